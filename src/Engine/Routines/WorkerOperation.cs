namespace Engine;

/// <summary>
/// An operation whose work runs on a worker thread. Once the work has ended the operation tells the
/// engine, which completes it on the main thread at the start of the next frame, so handlers and results
/// are only seen there. The progress a worker reports is copied once per frame.
/// </summary>
public abstract class WorkerOperation : AsyncOperation
{
    Task? mWork;
    EngineLoop? mEngine;
    float mWorkerProgress;

    /// <summary>The order in which the operations were begun; those seen done in one frame complete in it.</summary>
    internal long Sequence { get; private set; }

    /// <summary>Whether the worker reports its progress, which the engine then copies every frame.</summary>
    internal bool ReportsProgress { get; private set; }

    /// <summary>Set on the main thread when the engine has taken the ended work for this frame's completions.</summary>
    internal bool IsSeenEnded { get; set; }

    /// <summary>Runs <paramref name="work"/> on the thread pool; <paramref name="reportsProgress"/> when it calls <see cref="ReportProgress"/>.</summary>
    private protected void Begin(Action work, bool reportsProgress = false)
    {
        Register(reportsProgress);
        Watch(Task.Run(work));
    }

    /// <summary>The same for work that waits on input and output rather than holding a thread.</summary>
    private protected void Begin(Func<Task> work)
    {
        Register(false);
        Watch(Task.Run(work));
    }

    void Register(bool reportsProgress)
    {
        var engine = EngineLoop.Require();
        ReportsProgress = reportsProgress;
        mEngine = engine;
        Sequence = engine.QueueWorkerOperation(this);
    }

    void Watch(Task work)
    {
        mWork = work;
        // Runs on the thread that ends the work.
        work.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(() => mEngine!.AnnounceEnded(this));
    }

    /// <summary>Called by the work, from its thread, as it goes.</summary>
    private protected void ReportProgress(float progress) => Volatile.Write(ref mWorkerProgress, Math.Clamp(progress, 0f, 0.99f));

    /// <summary>On the main thread once the work has ended: builds the results; the work's failure, if any, is given.</summary>
    private protected abstract void Complete(Exception? failure);

    /// <summary>One frame's look, for an operation whose work has ended or that reports progress: copies the progress, and completes the operation once the work is seen ended.</summary>
    internal void Poll()
    {
        Progress = Volatile.Read(ref mWorkerProgress);
        if (!IsSeenEnded)
        {
            return;
        }
        try
        {
            Complete(mWork!.Exception?.InnerException);
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
        Finish();
    }
}
