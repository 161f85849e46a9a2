using Engine;

namespace Quill.Loaders;

/// <summary>One manifest for every bundle: "manifest.b", loaded on first request and kept until invalidated.</summary>
public class AssetBundleManifestRepository : IAssetBundleManifestRepository
{
    public const string ManifestFileName = "manifest.b";

    AssetBundleManifest? mCachedManifest;

    /// <summary>The manifest, whatever the uri; a failed load is not cached, so the next request tries again.</summary>
    public AssetBundleManifest? Get(string uri) => mCachedManifest ??= Load(ManifestFileName);

    public void Invalidate() => mCachedManifest = null;

    /// <summary>Loads a manifest bundle synchronously through a pooled manifest loader; null on failure.</summary>
    internal static AssetBundleManifest? Load(string manifestUri)
    {
        var loader = AssetLoaderPool.Get<AssetBundleManifestLoader>(manifestUri);
        loader.Mode = LoadAssetMode.Sync;
        loader.Start();
        var manifest = loader.Manifest;
        AssetLoaderPool.Put(loader);
        return manifest;
    }
}
