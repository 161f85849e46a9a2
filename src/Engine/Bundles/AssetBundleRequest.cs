namespace Engine;

/// <summary>An asynchronous asset load: the block is read and decoded on a worker thread, the object built on the main thread.</summary>
public sealed class AssetBundleRequest : WorkerOperation
{
    readonly AssetBundle mBundle;
    readonly Func<object?, object?> mBuild;
    object? mPrepared;

    internal AssetBundleRequest(AssetBundle bundle, string name, Func<object?> prepare, Func<object?, object?> build)
    {
        mBundle = bundle;
        mBuild = build;
        Name = name;
        Begin(() => mPrepared = prepare());
    }

    /// <summary>The asset's name in its bundle.</summary>
    public string Name { get; }

    /// <summary>The asset once done; null when the bundle has none of that name and type, or on failure.</summary>
    public object? Asset { get; private set; }

    /// <summary>Why the asset could not be loaded, naming the bundle and the asset; null on success.</summary>
    public string? Error { get; private set; }

    private protected override void Complete(Exception? failure)
    {
        if (!mBundle.IsAlive)
        {
            Error = $"bundle '{mBundle.Name}' was unloaded before asset '{Name}' was read";
            return;
        }
        if (failure is not null)
        {
            Error = failure is AssetBundleException ? failure.Message : new AssetBundleException(mBundle.Name, Name, failure.Message).Message;
            return;
        }
        try
        {
            Asset = mBuild(mPrepared);
        }
        catch (AssetBundleException e)
        {
            Error = e.Message;
        }
    }
}
