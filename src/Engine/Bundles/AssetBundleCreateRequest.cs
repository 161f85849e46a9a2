namespace Engine;

/// <summary>An asynchronous open: the file's tables are read on a worker thread; the bundle appears on the main thread.</summary>
public sealed class AssetBundleCreateRequest : WorkerOperation
{
    AssetBundle? mOpened;

    internal AssetBundleCreateRequest(Func<Action<float>, AssetBundle> open)
    {
        Begin(() => mOpened = open(ReportProgress), reportsProgress: true);
    }

    /// <summary>The bundle once done; null when it could not be opened (see <see cref="Error"/>).</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why the bundle could not be opened, naming it; null on success.</summary>
    public string? Error { get; private set; }

    private protected override void Complete(Exception? failure)
    {
        if (failure is not null)
        {
            Error = failure.Message;
            return;
        }
        AssetBundle = AssetBundle.Register(mOpened!);
    }
}
