/*
 * Re-raises the engine's hierarchy callbacks as events that pass this component's own GameObject.
 */
using LuaBridge;

namespace Quill.MonoEventListeners;

/// <summary>Forwards changes of its object's children and parent.</summary>
[LuaExport]
public sealed class Transform : global::Engine.Behaviour
{
    public static Transform Get(global::Engine.GameObject obj) => ForwarderLookup.GetOrAdd<Transform>(obj);

    /// <summary>
    /// Handlers learn only whose children changed, not which child, and must inspect the object
    /// themselves.
    /// </summary>
    public event EventHandler? OnTransformChildrenChangedEvent;

    public event EventHandler? OnTransformParentChangedEvent;

    void OnTransformChildrenChanged() => OnTransformChildrenChangedEvent?.Invoke(GameObject);

    void OnTransformParentChanged() => OnTransformParentChangedEvent?.Invoke(GameObject);
}
