using Engine;

namespace Quill.Loaders;

/// <summary>Binds loaders to a scene object: when it is destroyed, each bound loader is released once.</summary>
public sealed class AssetLoaderLifecycle : Behaviour
{
    readonly HashSet<AssetLoaderBase> mAssetLoaders = [];

    public void AddTarget(AssetLoaderBase loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        mAssetLoaders.Add(loader);
    }

    public void RemoveTarget(AssetLoaderBase loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        mAssetLoaders.Remove(loader);
    }

    protected override void OnDestroy()
    {
        foreach (var loader in mAssetLoaders)
        {
            AssetLoaderPool.Put(loader);
        }
        mAssetLoaders.Clear();
    }
}
