using LuaBridge;

namespace Quill.MonoEventListeners;

/// <summary>Forwards its object's renderer starting or stopping to be seen by any camera.</summary>
[LuaExport]
public sealed class Renderer : global::Engine.Behaviour
{
    public static Renderer Get(global::Engine.GameObject obj) => ForwarderLookup.GetOrAdd<Renderer>(obj);

    public event EventHandler? OnBecameInvisibleEvent;

    public event EventHandler? OnBecameVisibleEvent;

    void OnBecameInvisible() => OnBecameInvisibleEvent?.Invoke(GameObject);

    void OnBecameVisible() => OnBecameVisibleEvent?.Invoke(GameObject);
}
