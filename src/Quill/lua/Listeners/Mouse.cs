/*
 * Re-raises the engine's pointer callbacks on this component as events that pass its own
 * GameObject, so one handler can serve several objects and tell them apart by the argument.
 */
using LuaBridge;

namespace Quill.MonoEventListeners;

/// <summary>Forwards the pointer over its object's collider: pressed, dragged, entering, leaving, hovering, released.</summary>
[LuaExport]
public sealed class Mouse : global::Engine.Behaviour
{
    public static Mouse Get(global::Engine.GameObject obj) => ForwarderLookup.GetOrAdd<Mouse>(obj);

    public event EventHandler? OnMouseDownEvent;

    public event EventHandler? OnMouseDragEvent;

    public event EventHandler? OnMouseEnterEvent;

    public event EventHandler? OnMouseExitEvent;

    public event EventHandler? OnMouseOverEvent;

    /// <summary>Released over the same collider it was pressed on.</summary>
    public event EventHandler? OnMouseUpAsButtonEvent;

    public event EventHandler? OnMouseUpEvent;

    /// <summary>
    /// Neither this nor the callbacks below are overrides, so the compiler does not flag a changed
    /// name or signature.
    /// </summary>
    void OnMouseDown() => OnMouseDownEvent?.Invoke(GameObject);

    void OnMouseDrag() => OnMouseDragEvent?.Invoke(GameObject);

    void OnMouseEnter() => OnMouseEnterEvent?.Invoke(GameObject);

    void OnMouseExit() => OnMouseExitEvent?.Invoke(GameObject);

    void OnMouseOver() => OnMouseOverEvent?.Invoke(GameObject);

    /// <summary>
    /// Independent of OnMouseUpEvent: a subscriber to both is called once for each callback that
    /// arrives.
    /// </summary>
    void OnMouseUpAsButton() => OnMouseUpAsButtonEvent?.Invoke(GameObject);

    void OnMouseUp() => OnMouseUpEvent?.Invoke(GameObject);
}
