using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Raylib_cs;
using Material = Engine.Material;
using RL = Raylib_cs.Raylib;

namespace Quill.Bench.Rendering;

/// <summary>
/// Drawing a 2,000-character Chinese text (570 different GB2312 hanzi, 40 lines): the engine's
/// dynamic atlas font (glyphs rasterized on first use, found by hash) against raylib's DrawTextEx
/// with a font preloaded with exactly those 570 glyphs (found by linear search). Both include
/// sending the frame's geometry to GL; presenting happens outside the timing. One frame per
/// iteration leaves too few calls for the JIT's optimizing tier, so the warm-up is long.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(60)]
[IterationCount(20)]
[Requires(Requirement.Display)]
public unsafe class ChineseTextBenchmarks
{
    const int SIZE = 24;
    const int GLYPHS = 570;
    const int CHARACTERS = 2000;

    RaylibWindow mWindow = null!;
    Engine.Font mFont = null!;
    Raylib_cs.Font mPreloaded;
    DrawBatcher mBatcher = null!;
    Material mMaterial = null!;
    string mText = "";
    byte[] mUtf8 = [];

    [GlobalSetup]
    public void Setup()
    {
        mWindow = BenchWindow.Open(1280, 720);
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var gb2312 = Encoding.GetEncoding("GB2312");
        var hanzi = Enumerable.Range(0, GLYPHS)
            .Select(i => gb2312.GetString([(byte)(0xB0 + i / 94), (byte)(0xA1 + i % 94)]))
            .ToArray();
        var text = new StringBuilder();
        for (var i = 0; i < CHARACTERS; i++)
        {
            text.Append(hanzi[i * 7 % GLYPHS]);
            if (i % 50 == 49)
            {
                text.Append('\n');
            }
        }
        mText = text.ToString();
        mUtf8 = [.. Encoding.UTF8.GetBytes(mText), 0];

        var fontBytes = File.ReadAllBytes(BuiltinFonts.ChineseFontPath);
        var codepoints = hanzi.Select(h => (int)h[0]).ToArray();
        mPreloaded = RL.LoadFontFromMemory(".ttf", fontBytes, SIZE, codepoints, codepoints.Length);
        mFont = BuiltinFonts.Default;
        mMaterial = new Material(Engine.Shader.Find("UI/Default")!);
        mBatcher = new DrawBatcher(mWindow.Device);
        mWindow.Device.SetViewProjection(Matrix4x4.Identity, Matrix4x4.CreateOrthographicOffCenter(0, 1280, 0, 720, -1, 1));
        // Warm the atlas: the steady state is every glyph already placed.
        mFont.RequestCharacters(mText, SIZE);
    }

    [IterationSetup]
    public void BeginFrame() => RL.BeginDrawing();

    [IterationCleanup]
    public void EndFrame() => RL.EndDrawing();

    [Benchmark(Baseline = true)]
    public void RaylibPreloadedFont()
    {
        fixed (byte* utf8 = mUtf8)
        {
            RL.DrawTextEx(mPreloaded, (sbyte*)utf8, new Vector2(0, 0), SIZE, 0, Raylib_cs.Color.White);
        }
        Rlgl.DrawRenderBatchActive();
    }

    [Benchmark]
    public void EngineDynamicAtlas()
    {
        mFont.Draw(mBatcher, mMaterial, mText, SIZE, new Vector2(0, 720), Color32.White);
        mBatcher.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.UnloadFont(mPreloaded);
        mWindow.Dispose();
    }
}
