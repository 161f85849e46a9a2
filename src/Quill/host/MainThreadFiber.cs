using System.Collections;
using Quill.Logging;

namespace Quill;

/// <summary>
/// Hands work from any thread to the main thread. Off the main thread, actions queue and run in
/// posting order during a later frame; on the main thread they run at once.
/// </summary>
public static class MainThreadFiber
{
    static readonly List<Action> mDequeuedActions = new(8);
    static bool mIsInitialized;
    static readonly object mLockTarget = new();
    static readonly Log mLog = LogManager.GetLogger(typeof(MainThreadFiber));
    static int mMainThreadId;
    static readonly Queue<Action> mPendingActions = new();

    /// <summary>Whether the calling thread is the main thread; false on every thread before <see cref="Initialize"/>.</summary>
    public static bool IsInMainThread
    {
        get
        {
            var mainThreadId = Volatile.Read(ref mMainThreadId);
            return mainThreadId != 0 && mainThreadId == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Once, on the main thread: records it as the main thread and starts the per-frame drain.</summary>
    public static void Initialize()
    {
        if (mIsInitialized)
        {
            return;
        }
        mIsInitialized = true;
        Volatile.Write(ref mMainThreadId, Environment.CurrentManagedThreadId);
        CoroutineManager.StartNew(Drain());
    }

    /// <summary>Runs the action now on the main thread (a failure is logged), else queues it for the next frame.</summary>
    public static void Execute(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInMainThread)
        {
            Run(action);
            return;
        }
        lock (mLockTarget)
        {
            mPendingActions.Enqueue(action);
        }
    }

    /// <summary>Throws when called off the main thread.</summary>
    public static void EnsureContext()
    {
        if (!IsInMainThread)
        {
            throw new InvalidOperationException();
        }
    }

    /// <summary>Drops the queued actions; a batch already taken for this frame still runs.</summary>
    public static void Clear()
    {
        lock (mLockTarget)
        {
            mPendingActions.Clear();
        }
    }

    static IEnumerator Drain()
    {
        while (true)
        {
            lock (mLockTarget)
            {
                mDequeuedActions.EnsureCapacity(mPendingActions.Count);
                while (mPendingActions.TryDequeue(out var action))
                {
                    mDequeuedActions.Add(action);
                }
            }
            for (var i = 0; i < mDequeuedActions.Count; i++)
            {
                Run(mDequeuedActions[i]);
            }
            mDequeuedActions.Clear();
            yield return null;
        }
    }

    static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            mLog.ErrorFormat("execute failed -> {0} Stack={1}", e.Message, e.StackTrace);
        }
    }

    /// <summary>Back to the state before <see cref="Initialize"/> (a new engine run starts so).</summary>
    internal static void Reset()
    {
        lock (mLockTarget)
        {
            mPendingActions.Clear();
        }
        mDequeuedActions.Clear();
        mIsInitialized = false;
        Volatile.Write(ref mMainThreadId, 0);
    }
}
