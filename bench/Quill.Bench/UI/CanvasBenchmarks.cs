using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Quill.Bench;

/// <summary>
/// A screen of 1,000 graphics: 500 images and 500 Chinese texts of eight characters. A frame in
/// which nothing changed; a frame in which every graphic changes colour (between two sets of
/// colours, frame by frame), so every mesh is built again from its inputs and every text laid out
/// again; a frame in which every graphic is only marked dirty (a text laid out in several passes then
/// writes its last layout again; these one-line texts are drawn in their single pass either way);
/// and the baseline: the same vertex data of the frame's colours (each image's quad, each text's
/// glyph quads looked up in the same atlas, in canvas space, with the two triangles of each quad)
/// built by a hand-written loop. Setup checks that the baseline's vertices are the ones the canvas draws.
/// </summary>
[MemoryDiagnoser]
public class CanvasBenchmarks
{
    const int COUNT = 1000;

    EngineLoop mEngine = null!;
    readonly List<Graphic> mGraphics = [];
    readonly List<(Vector3 Origin, Color32 Color, string Text)> mPlain = [];
    // The second colour of each graphic, swapped with the first one every rebuild frame; and both as the graphics take them.
    readonly List<Color32> mOtherColors = [];
    readonly List<(Color First, Color Second)> mGraphicColors = [];
    bool mRecolored;
    bool mBaselineRecolored;
    Font mFont = null!;
    int mHeight;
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
        // Each rectangle is one line high, so every text shows its line (a shorter one would truncate it away).
        mHeight = mFont.LineHeight(14);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        for (var i = 0; i < COUNT; i++)
        {
            var rect = new GameObject($"g{i}").AddComponent<RectTransform>();
            rect.SetParent(canvas.Transform, false);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            var position = new Vector2(i % 25 * 50, i / 25 * mHeight);
            rect.AnchoredPosition = position;
            rect.SizeDelta = new Vector2(200, mHeight);
            var color = new Color32((byte)i, 200, 100, 255);
            mOtherColors.Add(new Color32((byte)i, 120, 160, 255));
            mGraphicColors.Add((color, mOtherColors[i]));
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
        CheckSameVertices();
    }

    /// <summary>The baseline must build what the canvas draws, in both colour sets: the same vertices in the same order, and as many triangles.</summary>
    void CheckSameVertices()
    {
        var device = (NullDevice)Graphics.Device;
        for (var round = 0; round < 2; round++)
        {
            device.Captured = [];
            FullRebuildFrame();
            var drawn = device.Captured;
            device.Captured = null;
            var indices = HandWrittenVertexLoop() - drawn.Count;
            if (drawn.Count == 0 || device.Indices != indices || !System.Runtime.InteropServices.CollectionsMarshal.AsSpan(drawn).SequenceEqual(mVertices.AsSpan(0, drawn.Count)))
            {
                throw new InvalidOperationException($"the baseline built other vertex data than the canvas drew ({drawn.Count} vertices and {device.Indices} indices drawn)");
            }
        }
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
        var height = mHeight;
        // Plain images draw from the white spot of the atlas page, in one batch with the text.
        var white = atlas.Pages[0].SolidWhiteUV!.Value;
        mBaselineRecolored = !mBaselineRecolored;
        var recolored = mBaselineRecolored;
        for (var i = 0; i < mPlain.Count; i++)
        {
            var (origin, color, text) = mPlain[i];
            if (recolored)
            {
                color = mOtherColors[i];
            }
            if (text.Length == 0)
            {
                vertices[count++] = new BatchVertex(origin, color, white);
                vertices[count++] = new BatchVertex(origin + new Vector3(0, height, 0), color, white);
                vertices[count++] = new BatchVertex(origin + new Vector3(200, height, 0), color, white);
                vertices[count++] = new BatchVertex(origin + new Vector3(200, 0, 0), color, white);
                indexCount = AddQuadIndices(indices, indexCount, count - 4);
                continue;
            }
            var pen = origin.X;
            var top = origin.Y + height;
            foreach (var c in text)
            {
                if (!atlas.TryGetCached(c, 14, out var glyph))
                {
                    continue;
                }
                if (glyph.Width > 0)
                {
                    var x0 = pen + glyph.OffsetX;
                    var y1 = top - glyph.OffsetY;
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
        mRecolored = !mRecolored;
        for (var i = 0; i < mGraphics.Count; i++)
        {
            var (first, second) = mGraphicColors[i];
            mGraphics[i].Color = mRecolored ? second : first;
        }
        mEngine.Step(0.016f);
    }

    [Benchmark]
    public void RemarkedFrame()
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
