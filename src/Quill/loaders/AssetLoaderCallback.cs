namespace Quill.Loaders;

/// <summary>Hears of a loader finishing or being disposed.</summary>
public delegate void AssetLoaderCallback(AssetLoaderBase loader);

/// <summary>The same, with the loader as its concrete type.</summary>
public delegate void AssetLoaderCallback<in T>(T loader) where T : AssetLoaderBase;
