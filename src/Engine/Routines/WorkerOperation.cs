namespace Engine;

/// <summary>
/// An operation whose work runs on a worker thread. The engine looks at it once per frame, on the
/// main thread: it copies the worker's progress and, once the work has ended, completes the
/// operation there, so handlers and results are only seen on the main thread.
/// </summary>
public abstract class WorkerOperation : AsyncOperation
{
    Task? mWork;
    float mWorkerProgress;

    /// <summary>Runs <paramref name="work"/> on the thread pool and has the running engine poll the operation.</summary>
    private protected void Begin(Action work)
    {
        var engine = EngineLoop.Require();
        mWork = Task.Run(work);
        engine.QueueWorkerOperation(this);
    }

    /// <summary>The same for work that waits on input and output rather than holding a thread.</summary>
    private protected void Begin(Func<Task> work)
    {
        var engine = EngineLoop.Require();
        mWork = Task.Run(work);
        engine.QueueWorkerOperation(this);
    }

    /// <summary>Called by the work, from its thread, as it goes.</summary>
    private protected void ReportProgress(float progress) => Volatile.Write(ref mWorkerProgress, Math.Clamp(progress, 0f, 0.99f));

    /// <summary>On the main thread once the work has ended: builds the results; the work's failure, if any, is given.</summary>
    private protected abstract void Complete(Exception? failure);

    /// <summary>One frame's look; true once the operation is done.</summary>
    internal bool Poll()
    {
        Progress = Volatile.Read(ref mWorkerProgress);
        if (mWork is not { IsCompleted: true } work)
        {
            return false;
        }
        try
        {
            Complete(work.Exception?.InnerException);
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
        Finish();
        return true;
    }
}
