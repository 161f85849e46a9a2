namespace Quill.Engines;

/// <summary>
/// A search running on its own thread. The main thread polls it once per frame and may cancel it; neither
/// call waits for the worker.
/// </summary>
public sealed class BackgroundSearch
{
    readonly SearchControl mControl;
    readonly Task<SearchResult> mTask;

    BackgroundSearch(SearchControl control, Func<SearchControl, SearchResult> work)
    {
        mControl = control;
        mTask = Task.Factory.StartNew(() => work(control), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Starts <paramref name="work"/> on a worker thread under <paramref name="control"/>.</summary>
    public static BackgroundSearch Start(SearchControl control, Func<SearchControl, SearchResult> work)
    {
        ArgumentNullException.ThrowIfNull(control);
        ArgumentNullException.ThrowIfNull(work);
        return new BackgroundSearch(control, work);
    }

    /// <summary>True once the worker has finished (after its limit, a cancel, or an error).</summary>
    public bool IsDone => mTask.IsCompleted;

    public bool IsCancelled { get; private set; }

    /// <summary>Stops the worker at its next check. The result keeps the best line found so far.</summary>
    public void Cancel()
    {
        IsCancelled = true;
        mControl.Stop();
    }

    /// <summary>The final result once done, otherwise the best line so far.</summary>
    public SearchResult Result => mTask.IsCompletedSuccessfully ? mTask.Result : mControl.Best;

    /// <summary>The worker's failure, or null.</summary>
    public string? Error => mTask.IsFaulted ? mTask.Exception!.GetBaseException().Message : null;

    /// <summary>Waits for the end (tools and tests only; the main thread polls instead).</summary>
    public SearchResult Wait()
    {
        mTask.Wait();
        return mTask.Result;
    }
}
