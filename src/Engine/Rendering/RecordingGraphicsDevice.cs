using System.Numerics;

namespace Engine;

/// <summary>
/// The headless device for tests and servers: no GPU, every draw of the current frame is kept as
/// a <see cref="DrawRecord"/> so layout and batching can be checked. Reads give transparent black.
/// </summary>
public sealed class RecordingGraphicsDevice : IGraphicsDevice
{
    readonly List<DrawRecord> mDraws = [];
    RenderTexture? mTarget;

    /// <summary>The engine's screen size, which tests set through <see cref="Screen.SetSize"/>.</summary>
    public int ScreenWidth => Screen.Width;

    public int ScreenHeight => Screen.Height;

    /// <summary>Draws since the frame began, in submission order.</summary>
    public IReadOnlyList<DrawRecord> Draws => mDraws;

    /// <summary>Clears since the frame began, with the target each went to.</summary>
    public List<(RenderTexture? Target, Color Background)> Clears { get; } = [];

    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    public RectInt Viewport { get; private set; }

    public int FrameCount { get; private set; }

    public void BeginFrame()
    {
        mDraws.Clear();
        Clears.Clear();
        mTarget = null;
    }

    public void EndFrame() => FrameCount++;

    public void SetRenderTarget(RenderTexture? target) => mTarget = target;

    public void SetViewport(RectInt viewport) => Viewport = viewport;

    public void Clear(bool color, bool depth, Color background)
    {
        if (color)
        {
            Clears.Add((mTarget, background));
        }
    }

    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection) => ViewProjection = view * projection;

    public void Draw(in DrawBatch batch)
    {
        ConsumeUpload(batch.Texture);
        mDraws.Add(new DrawRecord(batch.Material, batch.Texture, batch.Vertices.Length, batch.Indices.Length, batch.Clip, mTarget,
            batch.Vertices.ToArray(), batch.Indices.ToArray()));
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        ConsumeUpload(source);
    }

    public void ReadPixels(RenderTexture? source, RectInt area, Span<Color32> destination) => destination.Clear();

    public void Release(GraphicsResource resource)
    {
    }

    /// <summary>Takes pending texture changes as a GPU device would, so unreadable textures let go of their pixels.</summary>
    static void ConsumeUpload(Texture? texture)
    {
        if ((texture as Texture2D ?? (texture as WebCamTexture)?.Picture) is { } image && image.TryTakeUpload(out var upload))
        {
            upload.Complete();
        }
    }
}
