using LuaBridge;

namespace Quill.MonoEventListeners;

/// <summary>Forwards the 3D collisions of its object (begin, end, each physics step while they last).</summary>
[LuaExport]
public sealed class Collision : global::Engine.Behaviour
{
    public event CollisionEventHandler? OnCollisionEnterEvent;

    public event CollisionEventHandler? OnCollisionExitEvent;

    public event CollisionEventHandler? OnCollisionStayEvent;

    void OnCollisionEnter(global::Engine.Collision collision) => OnCollisionEnterEvent?.Invoke(GameObject, collision);

    void OnCollisionExit(global::Engine.Collision collision) => OnCollisionExitEvent?.Invoke(GameObject, collision);

    void OnCollisionStay(global::Engine.Collision collision) => OnCollisionStayEvent?.Invoke(GameObject, collision);
}
