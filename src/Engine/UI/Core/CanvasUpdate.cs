namespace Engine.UI;

/// <summary>The stages of the canvas update that runs once per frame before rendering, in order.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
}
