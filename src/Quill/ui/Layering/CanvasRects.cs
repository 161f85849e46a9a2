using Engine;
using Engine.UI;

namespace Quill.UI;

/// <summary>The rectangle of the canvas that encloses a component's object, and the moment it is sized.</summary>
static class CanvasRects
{
    public static RectTransform? Enclosing(Component component) =>
        component.GetComponentInParent<Canvas>(includeInactive: true)?.Transform as RectTransform;

    /// <summary>
    /// Runs the action once, right after the canvases of this frame took the screen's size: a root canvas is
    /// sized then, not when the screen changes or the canvas is created.
    /// </summary>
    public static void AfterCanvasesSized(Action action)
    {
        void Once()
        {
            Canvas.WillRenderCanvases -= Once;
            action();
        }
        Canvas.WillRenderCanvases += Once;
    }
}
