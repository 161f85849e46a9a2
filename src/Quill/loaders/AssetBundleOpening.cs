using System.Collections;
using Engine;

namespace Quill.Loaders;

/// <summary>What the stream and memory bundle loaders share: waiting for an open request, and not leaking a late bundle.</summary>
internal static class AssetBundleOpening
{
    /// <summary>Waits a frame at a time for the request, then hands it to <paramref name="done"/>.</summary>
    public static IEnumerator Wait(AssetBundleCreateRequest request, Action<AssetBundleCreateRequest> done)
    {
        while (!request.IsDone)
        {
            yield return null;
        }
        done(request);
    }

    /// <summary>A request still running when its loader goes: the bundle it opens is unloaded on arrival.</summary>
    public static void Abandon(AssetBundleCreateRequest? request)
    {
        if (request is { IsDone: false })
        {
            request.Completed += finished => ((AssetBundleCreateRequest)finished).AssetBundle?.Unload(true);
        }
    }

    /// <summary>Unloads a loader's bundle with its objects, unless it was unloaded already.</summary>
    public static void Unload(AssetBundle? bundle, Quill.Logging.Log log, string loaderName)
    {
        if (bundle is { IsAlive: true })
        {
            log.Verbose("[" + loaderName + "]unloading assetbundle -> " + bundle);
            bundle.Unload(true);
        }
    }
}
