using LuaBridge;

namespace Quill.MonoEventListeners;

/// <summary>Forwards each event of the immediate GUI pass (several per frame).</summary>
[LuaExport]
public sealed class GUI : global::Engine.Behaviour
{
    public static GUI Get(global::Engine.GameObject obj) => ForwarderLookup.GetOrAdd<GUI>(obj);

    public event EventHandler? OnGUIEvent;

    protected override void OnGUI() => OnGUIEvent?.Invoke(GameObject);
}
