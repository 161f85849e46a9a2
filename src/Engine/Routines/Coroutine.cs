using System.Collections;

namespace Engine;

/// <summary>
/// Handle of a running frame routine. Yielding it from another routine waits until it ends.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    List<Coroutine>? mWaiters;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine has run to its end or has been stopped.</summary>
    public bool IsDone { get; private set; }

    internal IEnumerator Routine { get; }

    internal RoutineWait Wait { get; set; }

    /// <summary>The frame in which the routine last yielded; resuming needs a later frame.</summary>
    internal int YieldFrame { get; set; }

    /// <summary>Scaled or real time at which a seconds wait ends.</summary>
    internal double WakeTime { get; set; }

    internal static Coroutine Finished(Behaviour owner, IEnumerator routine) => new(owner, routine) { IsDone = true };

    internal void AddWaiter(Coroutine waiter) => (mWaiters ??= []).Add(waiter);

    /// <summary>Marks the routine ended without resuming anything yet (several may stop together).</summary>
    internal void MarkStopped()
    {
        IsDone = true;
        Wait = RoutineWait.None;
    }

    /// <summary>Ends a stopped routine: disposes it (running its finally blocks) and resumes those waiting for it.</summary>
    internal void Release()
    {
        try
        {
            (Routine as IDisposable)?.Dispose();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception, Owner);
        }
        ResumeWaiters();
    }

    internal void Complete()
    {
        IsDone = true;
        Wait = RoutineWait.None;
        Owner.RemoveRoutine(this);
        ResumeWaiters();
    }

    void ResumeWaiters()
    {
        var waiters = mWaiters;
        mWaiters = null;
        if (waiters is null)
        {
            return;
        }
        var scheduler = EngineLoop.Current?.Routines;
        foreach (var waiter in waiters)
        {
            if (!waiter.IsDone)
            {
                scheduler?.Advance(waiter);
            }
        }
    }
}
