using System.Collections;

namespace Engine;

/// <summary>
/// Steps frame routines: a routine runs until it yields, then waits in the list for its kind of wait.
/// Each phase walks a snapshot of its list, so a routine that yields again waits for the next turn.
/// </summary>
internal sealed class RoutineScheduler
{
    List<Coroutine> mFramePending = [];
    List<Coroutine> mFrameSpare = [];
    List<Coroutine> mFixedPending = [];
    List<Coroutine> mFixedSpare = [];
    List<Coroutine> mEndPending = [];
    List<Coroutine> mEndSpare = [];
    // The frame turn's batch while it runs: an operation done meanwhile resumes its routine in this turn.
    List<Coroutine>? mRunningBatch;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        owner.AddRoutine(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    public void Stop(Coroutine coroutine)
    {
        if (coroutine.IsDone)
        {
            return;
        }
        coroutine.MarkStopped();
        coroutine.Owner.RemoveRoutine(coroutine);
        coroutine.Release();
    }

    /// <summary>Runs the routine up to its next wait (or its end) and files it under that wait.</summary>
    public void Advance(Coroutine coroutine)
    {
        while (true)
        {
            bool hasMore;
            try
            {
                hasMore = coroutine.Routine.MoveNext();
            }
            catch (Exception exception)
            {
                Debug.LogException(exception, coroutine.Owner);
                hasMore = false;
            }
            if (coroutine.IsDone)
            {
                return;
            }
            if (!hasMore)
            {
                coroutine.Complete();
                return;
            }
            if (Suspend(coroutine, coroutine.Routine.Current))
            {
                return;
            }
        }
    }

    /// <summary>Files the routine under what it yielded; false when the yield is already satisfied.</summary>
    bool Suspend(Coroutine coroutine, object? yielded)
    {
        coroutine.YieldFrame = Time.FrameCount;
        switch (yielded)
        {
            case WaitForSeconds wait:
                coroutine.Wait = RoutineWait.ScaledSeconds;
                coroutine.WakeTime = Time.ScaledTimeAsDouble + wait.Seconds;
                mFramePending.Add(coroutine);
                return true;
            case WaitForSecondsRealtime wait:
                coroutine.Wait = RoutineWait.RealSeconds;
                coroutine.WakeTime = Time.RealtimeSinceStartupAsDouble + wait.Seconds;
                mFramePending.Add(coroutine);
                return true;
            case WaitForFixedUpdate:
                coroutine.Wait = RoutineWait.FixedStep;
                mFixedPending.Add(coroutine);
                return true;
            case WaitForEndOfFrame:
                coroutine.Wait = RoutineWait.EndOfFrame;
                mEndPending.Add(coroutine);
                return true;
            case Coroutine child:
                return WaitFor(coroutine, child);
            case AsyncOperation operation:
                return WaitFor(coroutine, operation);
            case CustomYieldInstruction custom:
                if (!custom.KeepWaiting)
                {
                    return false;
                }
                coroutine.Wait = RoutineWait.Polled;
                mFramePending.Add(coroutine);
                return true;
            case IEnumerator nested:
                return WaitFor(coroutine, Start(coroutine.Owner, nested));
            default:
                coroutine.Wait = RoutineWait.NextFrame;
                mFramePending.Add(coroutine);
                return true;
        }
    }

    static bool WaitFor(Coroutine coroutine, Coroutine child)
    {
        if (child.IsDone)
        {
            return false;
        }
        coroutine.Wait = RoutineWait.Routine;
        child.AddWaiter(coroutine);
        return true;
    }

    /// <summary>
    /// Many routines may wait on operations at once (a download each): the operation's completion files the
    /// routine for the frame turn, so it resumes in the same turn as a poll would have, and a waiting routine
    /// costs nothing per frame.
    /// </summary>
    bool WaitFor(Coroutine coroutine, AsyncOperation operation)
    {
        if (operation.IsDone)
        {
            return false;
        }
        coroutine.Wait = RoutineWait.Operation;
        operation.Completed += _ => Wake(coroutine, operation);
        return true;
    }

    void Wake(Coroutine coroutine, AsyncOperation operation)
    {
        if (coroutine.IsDone || coroutine.Wait != RoutineWait.Operation || !ReferenceEquals(coroutine.Routine.Current, operation))
        {
            return;
        }
        coroutine.Wait = RoutineWait.Polled;
        (mRunningBatch ?? mFramePending).Add(coroutine);
    }

    /// <summary>The per-frame turn: resumes routines after null yields, expired waits and finished polls.</summary>
    public void RunFrame()
    {
        (mFramePending, mFrameSpare) = (mFrameSpare, mFramePending);
        var batch = mFrameSpare;
        var frame = Time.FrameCount;
        mRunningBatch = batch;
        try
        {
            for (var i = 0; i < batch.Count; i++)
            {
                var coroutine = batch[i];
                if (coroutine.IsDone || coroutine.Wait is RoutineWait.None or RoutineWait.Routine or RoutineWait.Operation)
                {
                    continue;
                }
                if (coroutine.YieldFrame < frame && IsReady(coroutine))
                {
                    Advance(coroutine);
                }
                else
                {
                    mFramePending.Add(coroutine);
                }
            }
        }
        finally
        {
            mRunningBatch = null;
        }
        batch.Clear();
    }

    public void RunFixedStep() => RunAll(ref mFixedPending, ref mFixedSpare, RoutineWait.FixedStep);

    public void RunEndOfFrame() => RunAll(ref mEndPending, ref mEndSpare, RoutineWait.EndOfFrame);

    void RunAll(ref List<Coroutine> pending, ref List<Coroutine> spare, RoutineWait kind)
    {
        (pending, spare) = (spare, pending);
        var batch = spare;
        for (var i = 0; i < batch.Count; i++)
        {
            var coroutine = batch[i];
            if (!coroutine.IsDone && coroutine.Wait == kind)
            {
                Advance(coroutine);
            }
        }
        batch.Clear();
    }

    static bool IsReady(Coroutine coroutine)
    {
        switch (coroutine.Wait)
        {
            case RoutineWait.ScaledSeconds:
                return Reached(Time.ScaledTimeAsDouble, coroutine.WakeTime);
            case RoutineWait.RealSeconds:
                return Reached(Time.RealtimeSinceStartupAsDouble, coroutine.WakeTime);
            case RoutineWait.Polled:
                return !((CustomYieldInstruction)coroutine.Routine.Current!).KeepWaiting;
            default:
                return true;
        }
    }

    /// <summary>Wait lengths arrive as floats (0.3f is a hair above 0.3), so allow for their rounding.</summary>
    static bool Reached(double now, double wake) => now >= wake - (1e-6 * Math.Max(1.0, Math.Abs(wake)));
}
