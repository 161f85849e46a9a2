using System.Collections;
using Quill.Loaders;

namespace Quill.Tests.Loaders;

/// <summary>
/// Loads "loaded:" + uri: at once in sync mode, after <see cref="Frames"/> frames in async mode;
/// a uri starting with "bad" fails. Counts what the pool and the loader's users do to it.
/// </summary>
public class FrameLoader : AssetLoaderBase
{
    public int Frames = 2;
    public int Starts;
    public int Gets;
    public int Puts;
    public int Disposals;
    public readonly List<string> Events = [];

    public override void OnGet() => Gets++;

    public override void OnPut() => Puts++;

    protected override void OnStart()
    {
        Starts++;
        if (Mode == LoadAssetMode.Sync)
        {
            Complete();
        }
        else
        {
            CoroutineManager.StartNew(Load());
        }
    }

    protected override void OnDispose()
    {
        Disposals++;
        Events.Add("OnDispose");
        base.OnDispose();
    }

    IEnumerator Load()
    {
        for (var i = 0; i < Frames; i++)
        {
            yield return null;
        }
        if (!IsDisposed)
        {
            Complete();
        }
    }

    void Complete()
    {
        if (Uri.StartsWith("bad", StringComparison.Ordinal))
        {
            Finish("not found", null, Uri.Contains("minor", StringComparison.Ordinal));
        }
        else
        {
            Finish(null, "loaded:" + Uri);
        }
    }
}

/// <summary>A second loader type, to show that the pool keys by type as well as by uri.</summary>
public sealed class OtherLoader : FrameLoader
{
}

/// <summary>Holds another loader and releases it when disposed, as bundle loaders hold their dependencies.</summary>
public sealed class HoldingLoader : AssetLoaderBase
{
    public static readonly List<string> Disposed = [];

    public AssetLoaderBase? Held;

    protected override void OnDispose()
    {
        Disposed.Add(Uri);
        AssetLoaderPool.Put(Held);
        base.OnDispose();
    }
}

public sealed class UnbuildableLoader : AssetLoaderBase
{
    public UnbuildableLoader(int size) => Size = size;

    public int Size { get; }
}
