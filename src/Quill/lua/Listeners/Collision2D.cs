using LuaBridge;

namespace Quill.MonoEventListeners;

/// <summary>Forwards the 2D collisions of its object (begin, end, each physics step while they last).</summary>
[LuaExport]
public sealed class Collision2D : global::Engine.Behaviour
{
    public event Collision2DEventHandler? OnCollisionEnter2DEvent;

    public event Collision2DEventHandler? OnCollisionExit2DEvent;

    public event Collision2DEventHandler? OnCollisionStay2DEvent;

    void OnCollisionEnter2D(global::Engine.Collision2D collision) => OnCollisionEnter2DEvent?.Invoke(GameObject, collision);

    void OnCollisionExit2D(global::Engine.Collision2D collision) => OnCollisionExit2DEvent?.Invoke(GameObject, collision);

    void OnCollisionStay2D(global::Engine.Collision2D collision) => OnCollisionStay2DEvent?.Invoke(GameObject, collision);
}
