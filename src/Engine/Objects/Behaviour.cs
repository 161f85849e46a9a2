using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled flag, lifecycle hooks and frame routines. The frame loop calls only
/// the hooks a type overrides; the others cost nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    bool mEnabled = true;
    bool mIsAwake;
    bool mIsStarted;
    bool mIsActiveAndEnabled;
    bool mIsStartPending;
    bool mIsDestroying;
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
            if (IsAttached && mIsAwake)
            {
                RefreshEnabledState();
            }
        }
    }

    /// <summary>Enabled and its object active in the hierarchy: the state in which hooks run.</summary>
    public bool IsActiveAndEnabled => mIsActiveAndEnabled;

    internal BehaviourHooks Hooks => mHooks;

    internal int[] HookSlots { get; private set; } = BehaviourHooks.NewSlots();

    internal bool IsStarted => mIsStarted;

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
        if (!mIsAwake)
        {
            mIsAwake = true;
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
        var shouldRun = mEnabled && !mIsDestroying && IsAlive && GameObject.ActiveInHierarchy;
        if (shouldRun == mIsActiveAndEnabled)
        {
            return;
        }
        mIsActiveAndEnabled = shouldRun;
        var loop = EngineLoop.Current;
        if (shouldRun)
        {
            EngineLoop.Invoke(this, static b => b.OnEnable());
            if (!mIsActiveAndEnabled || loop is null)
            {
                return;
            }
            loop.Hooks.AddEventHooks(this);
            if (mIsStarted)
            {
                loop.Hooks.AddFrameHooks(this);
            }
            else if (mHooks.IsEmpty)
            {
                mIsStarted = true;
            }
            else if (!mIsStartPending)
            {
                mIsStartPending = true;
                loop.QueueStart(this);
            }
        }
        else
        {
            loop?.Hooks.Remove(this);
            EngineLoop.Invoke(this, static b => b.OnDisable());
        }
    }

    /// <summary>Runs <see cref="Start"/> if the behaviour is still active, then admits it to the per-frame hooks.</summary>
    internal void RunStart(EngineLoop loop)
    {
        mIsStartPending = false;
        if (mIsStarted || !mIsActiveAndEnabled)
        {
            return;
        }
        mIsStarted = true;
        if (mHooks.Has(Hook.Start))
        {
            EngineLoop.Invoke(this, static b => b.Start());
        }
        if (mIsActiveAndEnabled)
        {
            loop.Hooks.AddFrameHooks(this);
        }
    }

    internal override void RunDestroyHooks()
    {
        var wasAwake = mIsAwake;
        mIsDestroying = true;
        RefreshEnabledState();
        StopAllCoroutines();
        if (wasAwake)
        {
            EngineLoop.Invoke(this, static b => b.OnDestroy());
        }
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        mIsAwake = false;
        mIsStarted = false;
        mIsActiveAndEnabled = false;
        mIsStartPending = false;
        mRoutines = null;
        HookSlots = BehaviourHooks.NewSlots();
    }
}
