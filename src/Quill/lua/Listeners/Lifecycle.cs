/*
 * Re-raises the engine's lifecycle callbacks as events that pass this component's GameObject. The
 * three per-frame events keep their handlers in explicit fields, and each add or remove ends in
 * Relist, which tells ListFrameHooks which of those fields still hold a handler. The remaining
 * events are plain ones and leave that listing untouched.
 */
using LuaBridge;

namespace Quill.MonoEventListeners;

/// <summary>
/// Forwards the lifecycle of its object to subscribers. The per-frame hooks are called only while their event
/// has subscribers, so an event nobody listens to costs nothing.
/// </summary>
[LuaExport]
public sealed class Lifecycle : global::Engine.Behaviour
{
    EventHandler? mFixedUpdate;
    EventHandler? mLateUpdate;
    EventHandler? mUpdate;

    /// <summary>
    /// No handler is attached yet, so this passes false for all three frame hooks.
    /// </summary>
    public Lifecycle() => Relist();

    public static Lifecycle Get(global::Engine.GameObject obj) => ForwarderLookup.GetOrAdd<Lifecycle>(obj);

    public event EventHandler? FixedUpdateEvent
    {
        add
        {
            mFixedUpdate += value;
            Relist();
        }
        remove
        {
            // Removing the last handler leaves the field null, so Relist then passes false for
            // this hook.
            mFixedUpdate -= value;
            Relist();
        }
    }

    public event EventHandler? LateUpdateEvent
    {
        add
        {
            mLateUpdate += value;
            Relist();
        }
        remove
        {
            mLateUpdate -= value;
            Relist();
        }
    }

    public event EventHandler? OnDestroyEvent;

    public event EventHandler? OnDisableEvent;

    public event EventHandler? OnEnableEvent;

    /// <summary>
    /// Nothing is replayed: a handler added after Start has run misses that call.
    /// </summary>
    public event EventHandler? StartEvent;

    public event EventHandler? UpdateEvent
    {
        add
        {
            mUpdate += value;
            Relist();
        }
        remove
        {
            mUpdate -= value;
            Relist();
        }
    }

    protected override void Start() => StartEvent?.Invoke(GameObject);

    protected override void Update() => mUpdate?.Invoke(GameObject);

    protected override void FixedUpdate() => mFixedUpdate?.Invoke(GameObject);

    protected override void LateUpdate() => mLateUpdate?.Invoke(GameObject);

    protected override void OnEnable() => OnEnableEvent?.Invoke(GameObject);

    protected override void OnDisable() => OnDisableEvent?.Invoke(GameObject);

    protected override void OnDestroy() => OnDestroyEvent?.Invoke(GameObject);

    /// <summary>
    /// The order is update, late update, fixed update; swapped flags would still compile.
    /// </summary>
    void Relist() => ListFrameHooks(mUpdate is not null, mLateUpdate is not null, mFixedUpdate is not null);
}
