using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Quill.Bench;

/// <summary>
/// A screen of 1,000 graphics: 500 images and 500 Chinese texts of eight characters. A frame in
/// which nothing changed, a frame in which every graphic rebuilds its mesh, and the baseline: the
/// same vertex data (each image's quad, each text's glyph quads from the same atlas, in canvas
/// space, with the two triangles of each quad) built by a hand-written loop.
/// </summary>
[MemoryDiagnoser]
public class CanvasBenchmarks
{
    const int COUNT = 1000;

    EngineLoop mEngine = null!;
    readonly List<Graphic> mGraphics = [];
    readonly List<(Vector3 Origin, Color32 Color, string Text)> mPlain = [];
    Font mFont = null!;
    BatchVertex[] mVertices = new BatchVertex[64 * 1024];
    ushort[] mIndices = new ushort[96 * 1024];

    [GlobalSetup]
    public void Setup()
    {
        mEngine = new EngineLoop();
        Graphics.Device = new NullDevice();
        mEngine.RenderPipeline = new RenderPipeline();
        Screen.SetSize(1280, 720);
        mFont = BuiltinFonts.Default;
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        for (var i = 0; i < COUNT; i++)
        {
            var rect = new GameObject($"g{i}").AddComponent<RectTransform>();
            rect.SetParent(canvas.Transform, false);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            var position = new Vector2(i % 25 * 50, i / 25 * 18);
            rect.AnchoredPosition = position;
            rect.SizeDelta = new Vector2(200, 18);
            var color = new Color32((byte)i, 200, 100, 255);
            if (i % 2 == 0)
            {
                var image = rect.GameObject.AddComponent<Image>();
                image.Color = color;
                mGraphics.Add(image);
                mPlain.Add((new Vector3(position, 0), color, ""));
            }
            else
            {
                var text = rect.GameObject.AddComponent<Text>();
                text.Font = mFont;
                text.FontSize = 14;
                text.Color = color;
                text.HorizontalOverflow = HorizontalWrapMode.Overflow;
                text.Content = $"第{i % 10}行玩家名称{i % 7}";
                mGraphics.Add(text);
                mPlain.Add((new Vector3(position, 0), color, text.Content));
            }
        }
        mEngine.Step(0.016f);
        mEngine.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => mEngine.Dispose();

    [Benchmark(Baseline = true)]
    public int HandWrittenVertexLoop()
    {
        var count = 0;
        var vertices = mVertices;
        var indices = mIndices;
        var indexCount = 0;
        var atlas = mFont.Atlas;
        var lineHeight = mFont.LineHeight(14);
        foreach (var (origin, color, text) in mPlain)
        {
            if (text.Length == 0)
            {
                vertices[count++] = new BatchVertex(origin, color, Vector2.Zero);
                vertices[count++] = new BatchVertex(origin + new Vector3(0, 18, 0), color, Vector2.UnitY);
                vertices[count++] = new BatchVertex(origin + new Vector3(200, 18, 0), color, Vector2.One);
                vertices[count++] = new BatchVertex(origin + new Vector3(200, 0, 0), color, Vector2.UnitX);
                indexCount = AddQuadIndices(indices, indexCount, count - 4);
                continue;
            }
            var pen = origin.X;
            var top = origin.Y + 18;
            foreach (var c in text)
            {
                if (!atlas.TryGetCached(c, 14, out var glyph))
                {
                    continue;
                }
                if (glyph.Width > 0)
                {
                    var x0 = pen + glyph.OffsetX;
                    var y1 = top - (18 - lineHeight) - glyph.OffsetY;
                    var x1 = x0 + glyph.Width;
                    var y0 = y1 - glyph.Height;
                    vertices[count++] = new BatchVertex(new Vector3(x0, y0, 0), color, glyph.UVMin);
                    vertices[count++] = new BatchVertex(new Vector3(x0, y1, 0), color, new Vector2(glyph.UVMin.X, glyph.UVMax.Y));
                    vertices[count++] = new BatchVertex(new Vector3(x1, y1, 0), color, glyph.UVMax);
                    vertices[count++] = new BatchVertex(new Vector3(x1, y0, 0), color, new Vector2(glyph.UVMax.X, glyph.UVMin.Y));
                    indexCount = AddQuadIndices(indices, indexCount, count - 4);
                }
                pen += glyph.Advance;
            }
        }
        return count + indexCount;
    }

    /// <summary>The two triangles of a quad, as the canvas batch holds them.</summary>
    static int AddQuadIndices(ushort[] indices, int at, int start)
    {
        var s = (ushort)start;
        indices[at] = s;
        indices[at + 1] = (ushort)(s + 1);
        indices[at + 2] = (ushort)(s + 2);
        indices[at + 3] = (ushort)(s + 2);
        indices[at + 4] = (ushort)(s + 3);
        indices[at + 5] = s;
        return at + 6;
    }

    [Benchmark]
    public void FullRebuildFrame()
    {
        foreach (var graphic in mGraphics)
        {
            graphic.SetVerticesDirty();
        }
        mEngine.Step(0.016f);
    }

    [Benchmark]
    public void UnchangedFrame() => mEngine.Step(0.016f);
}
