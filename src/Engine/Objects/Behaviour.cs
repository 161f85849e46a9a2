using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled flag, lifecycle hooks and frame routines. The frame loop calls only
/// the hooks a type overrides; the others cost nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    bool mEnabled = true;
    BehaviourState mState;
    List<Coroutine>? mRoutines;
    readonly BehaviourHooks mHooks;

    protected Behaviour()
    {
        mHooks = BehaviourHooks.Of(GetType());
    }

    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value)
            {
                return;
            }
            mEnabled = value;
            if (IsAttached && mState != BehaviourState.New)
            {
                RefreshEnabledState();
            }
        }
    }

    /// <summary>Enabled and its object active in the hierarchy: the state in which hooks run.</summary>
    public bool IsActiveAndEnabled => mState is BehaviourState.Enabled or BehaviourState.StartQueued or BehaviourState.Running;

    internal BehaviourHooks Hooks => mHooks;

    internal int[] HookSlots { get; private set; } = BehaviourHooks.NewSlots();

    int mSkippedFrameHooks;

    /// <summary>
    /// Which of the per-frame hooks its type overrides this behaviour is called for; one left out costs
    /// nothing per frame. For behaviours that learn only at run time whether they have work each frame.
    /// </summary>
    protected void ListFrameHooks(bool update, bool lateUpdate, bool fixedUpdate)
    {
        var skipped = (update ? 0 : 1 << (int)Hook.Update) | (lateUpdate ? 0 : 1 << (int)Hook.LateUpdate) | (fixedUpdate ? 0 : 1 << (int)Hook.FixedUpdate);
        if (skipped == mSkippedFrameHooks)
        {
            return;
        }
        mSkippedFrameHooks = skipped;
        if (mState == BehaviourState.Running && EngineLoop.Current is { } loop)
        {
            loop.Hooks.RefreshFrameHooks(this);
        }
    }

    internal bool SkipsHook(Hook hook) => (mSkippedFrameHooks & (1 << (int)hook)) != 0;

    /// <summary>Created: the first time the object is active (also when this behaviour is disabled).</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Before the first frame in which the behaviour is active and enabled.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Each event of the immediate GUI pass (layout, input, repaint; see <see cref="Event.Current"/>).</summary>
    protected internal virtual void OnGUI()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationPause(bool isPaused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a frame routine on this behaviour; its first step runs before this returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var loop = EngineLoop.Require();
        if (!IsAlive || !GameObject.ActiveInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{Name}' is inactive.", this);
            return Coroutine.Finished(this, routine);
        }
        return loop.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            EngineLoop.Current?.Routines.Stop(routine);
        }
    }

    public void StopAllCoroutines()
    {
        if (mRoutines is null || mRoutines.Count == 0)
        {
            return;
        }
        var routines = mRoutines.ToArray();
        foreach (var routine in routines)
        {
            routine.MarkStopped();
        }
        mRoutines.Clear();
        foreach (var routine in routines)
        {
            routine.Release();
        }
    }

    internal void AddRoutine(Coroutine routine) => (mRoutines ??= []).Add(routine);

    internal void RemoveRoutine(Coroutine routine) => mRoutines?.Remove(routine);

    internal override void HierarchyActivated()
    {
        if (mState == BehaviourState.New)
        {
            mState = BehaviourState.Idle;
            EngineLoop.Invoke(this, static b => b.Awake());
            if (!IsAlive || !GameObject.ActiveInHierarchy)
            {
                return;
            }
        }
        RefreshEnabledState();
    }

    internal override void HierarchyDeactivated()
    {
        RefreshEnabledState();
        StopAllCoroutines();
    }

    void RefreshEnabledState()
    {
        var shouldRun = mEnabled && mState != BehaviourState.Destroyed && IsAlive && GameObject.ActiveInHierarchy;
        if (shouldRun == IsActiveAndEnabled)
        {
            return;
        }
        if (!shouldRun)
        {
            mState = mState switch
            {
                BehaviourState.Running => BehaviourState.Stopped,
                BehaviourState.StartQueued => BehaviourState.StartQueuedIdle,
                _ => BehaviourState.Idle,
            };
            StopRunning();
            return;
        }
        mState = mState switch
        {
            BehaviourState.Stopped => BehaviourState.Running,
            BehaviourState.StartQueuedIdle => BehaviourState.StartQueued,
            _ => BehaviourState.Enabled,
        };
        var loop = EngineLoop.Current;
        EngineLoop.Invoke(this, static b => b.OnEnable());
        // OnEnable may have switched the behaviour off again (or on, through a nested refresh).
        if (!IsActiveAndEnabled || loop is null)
        {
            return;
        }
        loop.Hooks.AddEventHooks(this);
        if (mState == BehaviourState.Running)
        {
            loop.Hooks.AddFrameHooks(this);
        }
        else if (mHooks.IsEmpty)
        {
            mState = BehaviourState.Running;
        }
        else if (mState == BehaviourState.Enabled)
        {
            mState = BehaviourState.StartQueued;
            loop.QueueStart(this);
        }
    }

    void StopRunning()
    {
        EngineLoop.Current?.Hooks.Remove(this);
        EngineLoop.Invoke(this, static b => b.OnDisable());
    }

    /// <summary>Runs <see cref="Start"/> if the behaviour is still active, then admits it to the per-frame hooks.</summary>
    internal void RunStart(EngineLoop loop)
    {
        if (mState == BehaviourState.StartQueuedIdle)
        {
            mState = BehaviourState.Idle;
        }
        if (mState != BehaviourState.StartQueued)
        {
            return;
        }
        mState = BehaviourState.Running;
        if (mHooks.Has(Hook.Start))
        {
            EngineLoop.Invoke(this, static b => b.Start());
        }
        if (IsActiveAndEnabled)
        {
            loop.Hooks.AddFrameHooks(this);
        }
    }

    internal override void RunDestroyHooks()
    {
        var wasAwake = mState != BehaviourState.New;
        var wasRunning = IsActiveAndEnabled;
        mState = BehaviourState.Destroyed;
        if (wasRunning)
        {
            StopRunning();
        }
        StopAllCoroutines();
        if (wasAwake)
        {
            EngineLoop.Invoke(this, static b => b.OnDestroy());
        }
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mState = BehaviourState.New;
        mRoutines = null;
        HookSlots = BehaviourHooks.NewSlots();
    }
}
