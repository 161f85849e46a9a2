using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Raylib_cs;
using Color = Engine.Color;
using RL = Raylib_cs.Raylib;

namespace Quill.Bench.Rendering;

/// <summary>
/// CPU time to submit one frame of 5,000 sprites of one texture: the engine's camera pass (cull,
/// sort, batch, upload and draw) against raylib's DrawTexturePro of the same sprites followed by
/// raylib's own batch flush. Each iteration is one frame; presenting it happens outside the timing.
/// One frame per iteration leaves too few calls for the JIT's optimizing tier, so the warm-up is long.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(60)]
[IterationCount(20)]
[Requires(Requirement.Display)]
public class SpriteSubmitBenchmarks
{
    const int SPRITES = 5000;
    const int WIDTH = 1280;
    const int HEIGHT = 720;

    RaylibWindow mWindow = null!;
    EngineLoop mEngine = null!;
    Camera mCamera = null!;
    Raylib_cs.Texture2D mRaylibTexture;
    Vector2[] mPositions = [];

    [GlobalSetup]
    public void Setup()
    {
        mWindow = BenchWindow.Open(WIDTH, HEIGHT);
        mEngine = new EngineLoop();
        mCamera = new GameObject("camera").AddComponent<Camera>();
        mCamera.Orthographic = true;
        mCamera.OrthographicSize = HEIGHT / 2f;
        mCamera.ClearFlags = CameraClearFlags.Nothing;
        mCamera.Transform.Position = new Vector3(WIDTH / 2f, HEIGHT / 2f, -10f);

        var texture = new Engine.Texture2D(32, 32);
        texture.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 32 * 32).ToArray());
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 1f);
        var random = new Random(5);
        mPositions = new Vector2[SPRITES];
        for (var i = 0; i < SPRITES; i++)
        {
            mPositions[i] = new Vector2(random.Next(WIDTH), random.Next(HEIGHT));
            var renderer = new GameObject("sprite").AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Color = new Color(1f, 0.5f, 0.25f, 1f);
            renderer.Transform.Position = new Vector3(mPositions[i], 0f);
        }

        var image = RL.GenImageColor(32, 32, Raylib_cs.Color.White);
        mRaylibTexture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
    }

    [IterationSetup]
    public void BeginFrame() => RL.BeginDrawing();

    [IterationCleanup]
    public void EndFrame() => RL.EndDrawing();

    [Benchmark(Baseline = true)]
    public void RaylibDrawTexturePro()
    {
        var source = new Rectangle(0, 0, 32, 32);
        var tint = new Raylib_cs.Color(255, 128, 64, 255);
        foreach (var p in mPositions)
        {
            RL.DrawTexturePro(mRaylibTexture, source, new Rectangle(p.X, HEIGHT - p.Y, 32, 32), new Vector2(16, 16), 0f, tint);
        }
        Rlgl.DrawRenderBatchActive();
    }

    [Benchmark]
    public void EngineSpriteRenderers() => mCamera.Render();

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.UnloadTexture(mRaylibTexture);
        mEngine.Dispose();
        mWindow.Dispose();
    }
}
