using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A headless engine with the recording device and one overlay canvas of 800x600 pixels; the test
/// steps frames itself. Its font is monospaced so widths are easy to reckon: Chinese characters
/// are one em wide, everything else half an em, lines 1.25 em apart.
/// </summary>
public sealed class UiScene : IDisposable
{
    public const int WIDTH = 800;
    public const int HEIGHT = 600;

    /// <summary>Boxes of coverage sized by the em; counts how many glyphs it made.</summary>
    public sealed class MonoRasterizer : IGlyphRasterizer
    {
        public int Glyphs { get; private set; }

        public static int Advance(int codepoint, int size) => LineBreakRules.IsWide(codepoint) ? size : size / 2;

        public IReadOnlyList<GlyphBitmap> Rasterize(ReadOnlySpan<int> codepoints, int pixelSize)
        {
            var list = new List<GlyphBitmap>();
            foreach (var c in codepoints)
            {
                Glyphs++;
                var width = c == ' ' ? 0 : Math.Max(1, Advance(c, pixelSize) - 2);
                var height = c == ' ' ? 0 : pixelSize;
                list.Add(new GlyphBitmap(c, width, height, 1, pixelSize / 8, Advance(c, pixelSize), Enumerable.Repeat((byte)255, width * height).ToArray()));
            }
            return list;
        }

        public int LineHeight(int pixelSize) => pixelSize + pixelSize / 4;
    }

    public UiScene()
    {
        Engine = new EngineLoop();
        Device = new RecordingGraphicsDevice();
        Graphics.Device = Device;
        Engine.RenderPipeline = new RenderPipeline();
        Screen.SetSize(WIDTH, HEIGHT);
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Rasterizer = new MonoRasterizer();
        Font = new Font("mono", Rasterizer, 512);
        Step();
    }

    public EngineLoop Engine { get; }

    public RecordingGraphicsDevice Device { get; }

    public Canvas Canvas { get; }

    public Font Font { get; }

    public MonoRasterizer Rasterizer { get; }

    public RectTransform CanvasRect => (RectTransform)Canvas.Transform;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(1f / 60f);
        }
    }

    /// <summary>A child rectangle with the given anchors, pivot centred, at the given position and size.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rect = new GameObject(name).AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public T Add<T>(string name, Vector2 position, Vector2 size, Transform? parent = null) where T : Component
    {
        var rect = Rect(name, parent ?? Canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), position, size);
        var component = rect.GameObject.AddComponent<T>();
        if (component is Text text)
        {
            text.Font = Font;
        }
        return component;
    }

    public Text AddText(string name, string content, Vector2 position, Vector2 size, int fontSize = 20, Transform? parent = null)
    {
        var text = Add<Text>(name, position, size, parent);
        text.FontSize = fontSize;
        text.Content = content;
        return text;
    }

    public void Dispose() => Engine.Dispose();
}
