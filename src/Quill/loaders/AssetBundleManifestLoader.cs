using Engine;

namespace Quill.Loaders;

/// <summary>
/// Loads the manifest object of a manifest bundle, always synchronously: the bundle is opened
/// without a manifest of its own, the object read, and the bundle unloaded at once while the
/// manifest object stays usable.
/// </summary>
public class AssetBundleManifestLoader : AssetLoaderBase
{
    public AssetBundleManifest? Manifest => Result as AssetBundleManifest;

    protected override void OnStart()
    {
        var loader = AssetLoaderPool.Get<AssetBundleLoader>(Uri);
        loader.IgnoreManifest = true;
        loader.Mode = LoadAssetMode.Sync;
        loader.Start();
        if (!loader.IsOk)
        {
            var error = loader.Error;
            AssetLoaderPool.Put(loader);
            Finish(error, null);
            return;
        }
        var bundle = loader.AssetBundle;
        string? failure = null;
        AssetBundleManifest? manifest = null;
        if (bundle is { IsAlive: true })
        {
            try
            {
                manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.OBJECT_NAME);
            }
            catch (AssetBundleException e)
            {
                failure = e.Message;
            }
            bundle.Unload(false);
        }
        AssetLoaderPool.Put(loader);
        Finish(failure ?? (manifest is null ? "no " + AssetBundleManifest.OBJECT_NAME + " in " + Uri : null), manifest);
    }
}
