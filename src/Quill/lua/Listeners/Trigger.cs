/*
 * Re-raises the engine's 3D trigger callbacks as events with two arguments, this component's own
 * GameObject first and the other collider second.
 */
using LuaBridge;

namespace Quill.MonoEventListeners;

/// <summary>Forwards other 3D colliders entering, leaving and staying in its object's trigger volume.</summary>
[LuaExport]
public sealed class Trigger : global::Engine.Behaviour
{
    public event ColliderEventHandler? OnTriggerEnterEvent;

    public event ColliderEventHandler? OnTriggerExitEvent;

    public event ColliderEventHandler? OnTriggerStayEvent;

    /// <summary>
    /// The collider is passed on as received; without subscribers the callback does nothing.
    /// </summary>
    void OnTriggerEnter(global::Engine.Collider other) => OnTriggerEnterEvent?.Invoke(GameObject, other);

    void OnTriggerExit(global::Engine.Collider other) => OnTriggerExitEvent?.Invoke(GameObject, other);

    void OnTriggerStay(global::Engine.Collider other) => OnTriggerStayEvent?.Invoke(GameObject, other);
}
