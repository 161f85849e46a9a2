/*
 * Re-raises the engine's 2D trigger callbacks as events that pass this component's own GameObject,
 * then the other collider.
 */
using LuaBridge;

namespace Quill.MonoEventListeners;

/// <summary>Forwards other 2D colliders entering, leaving and staying in its object's trigger area.</summary>
[LuaExport]
public sealed class Trigger2D : global::Engine.Behaviour
{
    public event Collider2DEventHandler? OnTriggerEnter2DEvent;

    public event Collider2DEventHandler? OnTriggerExit2DEvent;

    public event Collider2DEventHandler? OnTriggerStay2DEvent;

    /// <summary>
    /// The 2D suffix and the Collider2D parameter set these callbacks apart from those of Trigger,
    /// which take a Collider.
    /// </summary>
    void OnTriggerEnter2D(global::Engine.Collider2D other) => OnTriggerEnter2DEvent?.Invoke(GameObject, other);

    void OnTriggerExit2D(global::Engine.Collider2D other) => OnTriggerExit2DEvent?.Invoke(GameObject, other);

    void OnTriggerStay2D(global::Engine.Collider2D other) => OnTriggerStay2DEvent?.Invoke(GameObject, other);
}
