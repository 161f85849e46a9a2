namespace Engine;

/// <summary>
/// A canvas as the renderer sees it: a sorting order, the camera it belongs to (none for an
/// overlay drawn over the screen in pixels), and its meshes added to a batcher when drawn.
/// </summary>
public interface IRenderCanvas
{
    /// <summary>The camera that draws it after its renderers; null draws it over the screen after every camera.</summary>
    Camera? WorldCamera { get; }

    int SortingOrder { get; }

    /// <summary>False skips it this frame (inactive or disabled).</summary>
    bool IsVisible { get; }

    /// <summary>
    /// Adds its geometry to the batcher: in world space for a camera canvas, in screen pixels
    /// (origin bottom-left) for an overlay. Clip rectangles are in target pixels.
    /// </summary>
    void Render(DrawBatcher batcher, in RenderContext context);
}
