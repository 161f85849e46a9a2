/*
 * Re-raises the engine's application callbacks as events that pass this component's own GameObject
 * first, then the flag where there is one; Get returns the object's existing forwarder or adds
 * one.
 */
using LuaBridge;

namespace Quill.MonoEventListeners;

/// <summary>Forwards the application's focus, pause and quit.</summary>
[LuaExport]
public sealed class App : global::Engine.Behaviour
{
    public static App Get(global::Engine.GameObject obj) => ForwarderLookup.GetOrAdd<App>(obj);

    /// <summary>The flag: has focus.</summary>
    public event BooleanEventHandler? OnApplicationFocusEvent;

    /// <summary>The flag: is paused.</summary>
    public event BooleanEventHandler? OnApplicationPauseEvent;

    public event EventHandler? OnApplicationQuitEvent;

    /// <summary>
    /// The event is null without subscribers, so the callback then does nothing.
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus) => OnApplicationFocusEvent?.Invoke(GameObject, hasFocus);

    protected override void OnApplicationPause(bool isPaused) => OnApplicationPauseEvent?.Invoke(GameObject, isPaused);

    protected override void OnApplicationQuit() => OnApplicationQuitEvent?.Invoke(GameObject);
}
