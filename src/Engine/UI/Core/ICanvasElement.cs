namespace Engine.UI;

/// <summary>Something the canvas update rebuilds: layouts in the layout stages, graphics in the render stages.</summary>
public interface ICanvasElement
{
    /// <summary>The element's transform; layouts rebuild parents before children by its depth.</summary>
    Transform Transform { get; }

    void Rebuild(CanvasUpdate executing);

    /// <summary>Called once after all layout stages of the update in which it was rebuilt.</summary>
    void LayoutComplete();

    /// <summary>Called once after all render stages of the update in which it was rebuilt.</summary>
    void GraphicUpdateComplete();

    bool IsDestroyed();
}
