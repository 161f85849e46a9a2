using System.Reflection;

namespace Quill.Loaders;

public sealed partial class AssetLoaderPool
{
    /// <summary>The shared loaders of one loader type by uri, and how to make another.</summary>
    sealed class AssetLoaderCache
    {
        readonly Dictionary<string, AssetLoaderBase> mLoaders = [];
        readonly ConstructorInfo mConstructor;

        public AssetLoaderCache(Type assetLoaderType)
        {
            if (!typeof(AssetLoaderBase).IsAssignableFrom(assetLoaderType) || assetLoaderType.IsAbstract)
            {
                throw new ArgumentException(assetLoaderType.Name + " is not a concrete loader type.", nameof(assetLoaderType));
            }
            mConstructor = assetLoaderType.GetConstructor(Type.EmptyTypes)
                ?? throw new ArgumentException(assetLoaderType.Name + " has no public parameterless constructor.", nameof(assetLoaderType));
        }

        public IEnumerable<AssetLoaderBase> Loaders => mLoaders.Values;

        public AssetLoaderBase Construct() => (AssetLoaderBase)mConstructor.Invoke(null);

        public bool TryGet(string uri, out AssetLoaderBase loader) => mLoaders.TryGetValue(uri, out loader!);

        public void Add(string uri, AssetLoaderBase loader) => mLoaders.Add(uri, loader);

        /// <summary>Drops the loader's entry; a loader of its own with the same uri leaves the shared one in place.</summary>
        public void Remove(AssetLoaderBase loader)
        {
            if (mLoaders.TryGetValue(loader.Uri, out var cached) && cached == loader)
            {
                mLoaders.Remove(loader.Uri);
            }
        }
    }
}
