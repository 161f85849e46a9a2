using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Quill.Bench;

/// <summary>
/// One headless frame of 2,000 sprites in view, all staying visible, on a device that discards
/// draws: without visibility listeners (baseline: a component without the notification methods on
/// every sprite's object) and with a listener on every one.
/// Visibility is checked every frame, but only a change sends a notification, so listening
/// should cost nothing and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class VisibilityBenchmarks
{
    const int COUNT = 2_000;

    EngineLoop mEngine = null!;

    public sealed class Listener : Behaviour
    {
        public int Changes;

        void OnBecameVisible() => Changes++;

        void OnBecameInvisible() => Changes++;
    }

    public sealed class Deaf : Behaviour
    {
        public int Changes;
    }

    sealed class DiscardingDevice : IGraphicsDevice
    {
        public int ScreenWidth => 1280;
        public int ScreenHeight => 720;
        public void BeginFrame() { }
        public void EndFrame() { }
        public void SetRenderTarget(RenderTexture? target) { }
        public void SetViewport(RectInt viewport) { }
        public void Clear(bool color, bool depth, Color background) { }
        public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection) { }
        public void Draw(in DrawBatch batch) { }
        public void Blit(Texture source, RenderTexture? destination, Material? material) { }
        public void ReadPixels(RenderTexture? source, RectInt area, Span<Color32> destination) => destination.Clear();
        public void Release(GraphicsResource resource) { }
    }

    [GlobalSetup(Target = nameof(WithoutListeners))]
    public void SetupWithout() => Setup(false);

    [GlobalSetup(Target = nameof(WithListeners))]
    public void SetupWith() => Setup(true);

    void Setup(bool listening)
    {
        mEngine = new EngineLoop { RenderPipeline = new RenderPipeline() };
        Graphics.Device = new DiscardingDevice();
        Screen.SetSize(1280, 720);
        Time.FixedDeltaTime = 1000f;
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 10f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var sprite = Sprite.Create(new Texture2D(16, 16), new Rect(0, 0, 16, 16), new Vector2(0.5f), 16f);
        for (var i = 0; i < COUNT; i++)
        {
            var renderer = new GameObject("piece").AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Transform.Position = new Vector3(i % 50 * 0.3f - 7.5f, i / 50 * 0.3f - 6f, 0);
            // Both set-ups give each object one more component, so the objects lie alike in memory.
            if (listening)
            {
                renderer.GameObject.AddComponent<Listener>();
            }
            else
            {
                renderer.GameObject.AddComponent<Deaf>();
            }
        }
        mEngine.Step(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mEngine.Dispose();
        Graphics.Device = new RecordingGraphicsDevice();
    }

    [Benchmark(Baseline = true)]
    public void WithoutListeners() => mEngine.Step(0.016f);

    [Benchmark]
    public void WithListeners() => mEngine.Step(0.016f);
}
