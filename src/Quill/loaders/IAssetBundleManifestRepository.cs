using Engine;

namespace Quill.Loaders;

/// <summary>Finds the manifest that describes a bundle uri, and forgets what it has cached.</summary>
public interface IAssetBundleManifestRepository
{
    /// <summary>The manifest describing the bundle <paramref name="uri"/>, or null when none can be loaded.</summary>
    AssetBundleManifest? Get(string uri);

    /// <summary>Forgets every cached manifest; the next request loads again.</summary>
    void Invalidate();
}
