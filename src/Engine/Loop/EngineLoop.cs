using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Tweening;

namespace Engine;

/// <summary>
/// The engine's frame loop and the state of one engine run (scenes, hook lists, routines). The
/// caller owns the clock: each <see cref="Step"/> is one frame of the given length, so the loop runs
/// the same with a window or headless in tests. Creating a loop makes it the current one and resets
/// the frame state (time, screen, input).
/// </summary>
public sealed class EngineLoop : IDisposable
{
    static EngineLoop? mCurrent;

    readonly List<Behaviour> mStartQueue = [];
    readonly List<EngineObject> mDestroyQueue = [];
    readonly List<SceneOperation> mSceneOperations = [];
    readonly ConcurrentQueue<WorkerOperation> mEndedWorkerOperations = new();
    readonly List<WorkerOperation> mReportingWorkerOperations = [];
    readonly List<WorkerOperation> mWorkerPollBatch = [];
    readonly List<Assembly> mInitializerAssemblies = [];
    double mFixedAccumulator;
    long mWorkerOperationCount;
    bool mInitializersRan;
    bool mIsDisposed;

    public EngineLoop()
    {
        mCurrent?.Dispose();
        Time.Reset();
        Screen.Reset();
        Input.Reset();
        SortingLayer.Reset();
        Application.ResetLifecycle();
        Tweening.Tweens.Reset();
        Scenes = new SceneRegistry(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        mCurrent = this;
    }

    /// <summary>The running engine, or null before one is created.</summary>
    public static EngineLoop? Current => mCurrent;

    /// <summary>The managed id of the thread that created the loop and steps it.</summary>
    public int MainThreadId { get; }

    /// <summary>The graphics device's part of the frame; none when headless.</summary>
    public IRenderPipeline? RenderPipeline { get; set; }

    /// <summary>The platform's input device, polled at the start of each frame; none when headless.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Raised each frame after the after-frame hooks, right before rendering (layout and canvas rebuilds).</summary>
    public event Action? BeforeRender;

    internal SceneRegistry Scenes { get; }

    internal HookTable Hooks { get; } = new();

    internal RoutineScheduler Routines { get; } = new();

    internal TweenRunner Tweens { get; } = new();

    internal AnimationRunner Animators { get; } = new();

    internal GUIPass Gui { get; } = new();

    internal PhysicsSimulation Simulation { get; } = new();

    internal Java.JavaMessageQueue JavaMessages { get; } = new();

    /// <summary>The cameras playing, which take their pictures at the start of each frame.</summary>
    internal List<WebCamTexture> Cameras { get; } = [];

    internal static EngineLoop Require() => mCurrent ?? throw new InvalidOperationException("No engine is running; create an EngineLoop first.");

    /// <summary>
    /// Adds an assembly whose <see cref="LoadTimeInitializerAttribute"/> methods run after the first
    /// scene has loaded; when that has already happened they run now.
    /// </summary>
    public void AddInitializers(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (mInitializerAssemblies.Contains(assembly))
        {
            return;
        }
        mInitializerAssemblies.Add(assembly);
        if (mInitializersRan)
        {
            RunInitializers(assembly);
        }
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> real seconds.</summary>
    public void Step(float deltaTime)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(deltaTime);
        ObjectDisposedException.ThrowIf(mIsDisposed, this);
        AdvanceClock(deltaTime);

        Input.BeginFrame();
        InputSource?.Poll();
        RunSceneOperations();
        PollWorkerOperations();
        EnsureInitializers();
        RunStarts();
        JavaMessages.DeliverDue(Time.UnscaledTimeAsDouble);
        TakeCameraPictures();
        RunFixedSteps();
        Simulation.UpdatePointer();
        Walk(Hook.Update);
        Routines.RunFrame();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Animators.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Walk(Hook.LateUpdate);
        BeforeRender?.Invoke();
        Gui.Run(Hooks[Hook.GUI]);
        RenderPipeline?.Render();
        Routines.RunEndOfFrame();
        RunDestroys();
        Hooks.Compact();
    }

    static void AdvanceClock(float deltaTime)
    {
        var scaled = Math.Min(deltaTime, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = deltaTime;
        Time.DeltaTime = scaled;
        Time.UnscaledTimeAsDouble += deltaTime;
        Time.RealtimeSinceStartupAsDouble += deltaTime;
        Time.ScaledTimeAsDouble += scaled;
    }

    void TakeCameraPictures()
    {
        for (var i = 0; i < Cameras.Count; i++)
        {
            try
            {
                Cameras[i].TakePicture(Time.RealtimeSinceStartupAsDouble);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception, Cameras[i]);
            }
        }
    }

    void RunFixedSteps()
    {
        var frameDelta = Time.DeltaTime;
        mFixedAccumulator += frameDelta;
        var step = Time.FixedDeltaTime;
        // The fixed step is a float; allow for its rounding so 0.1 s still makes five 0.02 s steps.
        var tolerance = step * 1e-4;
        while (mFixedAccumulator + tolerance >= step)
        {
            mFixedAccumulator = Math.Max(0, mFixedAccumulator - step);
            Time.InFixedTimeStep = true;
            Time.DeltaTime = step;
            Time.FixedTime += step;
            Walk(Hook.FixedUpdate);
            Simulation.FixedStep(step);
            Routines.RunFixedStep();
        }
        Time.InFixedTimeStep = false;
        Time.DeltaTime = frameDelta;
    }

    void Walk(Hook hook)
    {
        switch (hook)
        {
            case Hook.Update:
                Walk<UpdateCall>(Hooks[hook]);
                break;
            case Hook.LateUpdate:
                Walk<LateUpdateCall>(Hooks[hook]);
                break;
            default:
                Walk<FixedUpdateCall>(Hooks[hook]);
                break;
        }
    }

    /// <summary>
    /// Calls one hook on every listed behaviour. The hook is a type argument so the call is direct,
    /// and the guard sits outside the loop: a failure is logged and the walk resumes after it.
    /// The list may grow during the walk; newcomers are called in the same walk.
    /// </summary>
    static void Walk<TCall>(HookList list) where TCall : struct, IHookCall
    {
        var next = 0;
        while (next < list.Count)
        {
            var failed = -1;
            try
            {
                next = WalkFrom<TCall>(list, next, ref failed);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception, list.Items[failed]);
                next = failed + 1;
            }
        }
    }

    /// <summary>
    /// The unguarded walk; <paramref name="current"/> names the behaviour being called when a hook throws.
    /// Kept out of the guarded caller: hooks the runtime inlines here would otherwise sit inside a try
    /// region, where native calls (every script call) go through slow marshalling stubs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int WalkFrom<TCall>(HookList list, int start, ref int current) where TCall : struct, IHookCall
    {
        var items = list.Items;
        var i = start;
        for (; i < list.Count; i++)
        {
            if (items != list.Items)
            {
                items = list.Items;
            }
            var behaviour = items[i];
            if (behaviour is not null)
            {
                current = i;
                TCall.Call(behaviour);
            }
        }
        return i;
    }

    internal void QueueStart(Behaviour behaviour) => mStartQueue.Add(behaviour);

    void RunStarts()
    {
        for (var i = 0; i < mStartQueue.Count; i++)
        {
            var behaviour = mStartQueue[i];
            if (behaviour.IsAlive)
            {
                behaviour.RunStart(this);
            }
        }
        mStartQueue.Clear();
    }

    internal void QueueDestroy(EngineObject target) => mDestroyQueue.Add(target);

    void RunDestroys()
    {
        for (var i = 0; i < mDestroyQueue.Count; i++)
        {
            try
            {
                mDestroyQueue[i].DestroyNow();
            }
            catch (Exception exception)
            {
                Debug.LogException(exception, mDestroyQueue[i]);
            }
        }
        mDestroyQueue.Clear();
    }

    internal void QueueSceneOperation(SceneOperation operation) => mSceneOperations.Add(operation);

    void RunSceneOperations()
    {
        if (mSceneOperations.Count == 0)
        {
            return;
        }
        var operations = mSceneOperations.ToArray();
        mSceneOperations.Clear();
        foreach (var operation in operations)
        {
            operation.Run();
        }
    }

    /// <summary>Takes a worker operation as it begins; returns its place in the order of beginning.</summary>
    internal long QueueWorkerOperation(WorkerOperation operation)
    {
        if (operation.ReportsProgress)
        {
            mReportingWorkerOperations.Add(operation);
        }
        return ++mWorkerOperationCount;
    }

    /// <summary>From the thread that ended the work: the operation is completed at the start of the next frame.</summary>
    internal void AnnounceEnded(WorkerOperation operation) => mEndedWorkerOperations.Enqueue(operation);

    /// <summary>How many operations have announced the end of their work since the last frame took them.</summary>
    internal int AnnouncedWorkerOperationCount => mEndedWorkerOperations.Count;

    /// <summary>
    /// Completes the operations whose work has ended, and copies the progress of those that report it, in
    /// the order the operations began. Only those are looked at, so a frame costs the same however many
    /// operations are still running. Completion handlers may start further operations; they are looked at
    /// from the next frame on.
    /// </summary>
    void PollWorkerOperations()
    {
        var batch = mWorkerPollBatch;
        while (mEndedWorkerOperations.TryDequeue(out var ended))
        {
            ended.IsSeenEnded = true;
            batch.Add(ended);
        }
        if (mReportingWorkerOperations.Count > 0)
        {
            foreach (var reporting in mReportingWorkerOperations)
            {
                if (!reporting.IsSeenEnded)
                {
                    batch.Add(reporting);
                }
            }
            mReportingWorkerOperations.RemoveAll(static operation => operation.IsSeenEnded);
        }
        if (batch.Count == 0)
        {
            return;
        }
        if (batch.Count > 1)
        {
            batch.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        }
        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].Poll();
        }
        batch.Clear();
    }

    internal void OnSceneLoaded() => EnsureInitializers();

    void EnsureInitializers()
    {
        if (mInitializersRan)
        {
            return;
        }
        mInitializersRan = true;
        foreach (var assembly in mInitializerAssemblies.ToArray())
        {
            RunInitializers(assembly);
        }
    }

    static void RunInitializers(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            types = exception.Types;
        }
        const BindingFlags STATIC_METHODS = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type is null || type.ContainsGenericParameters)
            {
                continue;
            }
            foreach (var method in type.GetMethods(STATIC_METHODS))
            {
                if (method.GetParameters().Length != 0 || method.GetCustomAttribute<LoadTimeInitializerAttribute>() is null)
                {
                    continue;
                }
                try
                {
                    method.Invoke(null, null);
                }
                catch (TargetInvocationException exception)
                {
                    Debug.LogException(exception.InnerException ?? exception);
                }
            }
        }
    }

    /// <summary>Tells every listening behaviour that the application gained or lost focus.</summary>
    internal void BroadcastFocus(bool hasFocus) => Broadcast(Hook.ApplicationFocus, hasFocus);

    internal void BroadcastPause(bool isPaused) => Broadcast(Hook.ApplicationPause, isPaused);

    internal void BroadcastQuit() => Broadcast(Hook.ApplicationQuit, false);

    void Broadcast(Hook hook, bool value)
    {
        var list = Hooks[hook];
        for (var i = 0; i < list.Count; i++)
        {
            var behaviour = list.Items[i];
            if (behaviour is null)
            {
                continue;
            }
            try
            {
                switch (hook)
                {
                    case Hook.ApplicationFocus:
                        behaviour.OnApplicationFocus(value);
                        break;
                    case Hook.ApplicationPause:
                        behaviour.OnApplicationPause(value);
                        break;
                    default:
                        behaviour.OnApplicationQuit();
                        break;
                }
            }
            catch (Exception exception)
            {
                Debug.LogException(exception, behaviour);
            }
        }
    }

    /// <summary>Runs one lifecycle hook of a behaviour, logging a failure instead of letting it escape.</summary>
    internal static void Invoke(Behaviour behaviour, Action<Behaviour> hook)
    {
        try
        {
            hook(behaviour);
        }
        catch (Exception exception)
        {
            Debug.LogException(exception, behaviour);
        }
    }

    /// <summary>Ends the run: every scene is unloaded (their objects destroyed) and the loop stops being current.</summary>
    public void Dispose()
    {
        if (mIsDisposed)
        {
            return;
        }
        mIsDisposed = true;
        foreach (var camera in Cameras.ToArray())
        {
            camera.Stop();
        }
        foreach (var scene in Scenes.Loaded.ToArray())
        {
            Scenes.Unload(scene);
        }
        Scenes.DestroyPersistent();
        if (mCurrent == this)
        {
            mCurrent = null;
        }
    }
}
