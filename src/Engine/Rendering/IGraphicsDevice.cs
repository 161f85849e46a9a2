using System.Numerics;

namespace Engine;

/// <summary>
/// What the engine renders through. A frame is <see cref="BeginFrame"/>, then per camera a
/// target, viewport, clear and view-projection followed by its draws, then <see cref="EndFrame"/>.
/// The desktop device draws on the GPU; the headless one records.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Size of the screen (the window's drawable area) in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    void BeginFrame();

    void EndFrame();

    /// <summary>Directs the following clears and draws to a render texture, or the screen for null.</summary>
    void SetRenderTarget(RenderTexture? target);

    /// <summary>The area of the current target drawn into, in pixels from its bottom-left corner.</summary>
    void SetViewport(RectInt viewport);

    void Clear(bool color, bool depth, Color background);

    /// <summary>The matrices that take the following draws' vertices to clip space (row vectors: v * view * projection).</summary>
    void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection);

    void Draw(in DrawBatch batch);

    /// <summary>Draws the source over the whole destination (the screen for null) through a material, or a plain copy without one.</summary>
    void Blit(Texture source, RenderTexture? destination, Material? material);

    /// <summary>Reads pixels of a target (the screen for null), rows bottom up.</summary>
    void ReadPixels(RenderTexture? source, RectInt area, Span<Color32> destination);

    /// <summary>Frees what the device holds for a destroyed or released resource.</summary>
    void Release(GraphicsResource resource);
}
