using System.Numerics;
using Engine;

namespace Quill.Bench;

/// <summary>A graphics device that takes draws and does nothing with them, so only the engine's side of a frame is measured.</summary>
public sealed class NullDevice : IGraphicsDevice
{
    public int ScreenWidth => Screen.Width;

    public int ScreenHeight => Screen.Height;

    public int Vertices { get; private set; }

    public int Indices { get; private set; }

    /// <summary>When set, the vertices of every draw are added to it (to check what a frame drew).</summary>
    public List<BatchVertex>? Captured { get; set; }

    public void BeginFrame()
    {
        Vertices = 0;
        Indices = 0;
    }

    public void EndFrame()
    {
    }

    public void SetRenderTarget(RenderTexture? target)
    {
    }

    public void SetViewport(RectInt viewport)
    {
    }

    public void Clear(bool color, bool depth, Color background)
    {
    }

    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
    }

    public void Draw(in DrawBatch batch)
    {
        Vertices += batch.Vertices.Length;
        Indices += batch.Indices.Length;
        Captured?.AddRange(batch.Vertices);
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material)
    {
    }

    public void ReadPixels(RenderTexture? source, RectInt area, Span<Color32> destination)
    {
    }

    public void Release(GraphicsResource resource)
    {
    }
}
