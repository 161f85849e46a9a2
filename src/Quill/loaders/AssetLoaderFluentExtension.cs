using Engine;

namespace Quill.Loaders;

/// <summary>Chainable set-up of a loader: each call returns the loader it was given.</summary>
public static class AssetLoaderFluentExtension
{
    public static T AsAsync<T>(this T loader) where T : AssetLoaderBase => loader.SetMode(LoadAssetMode.Async);

    public static T AsSync<T>(this T loader) where T : AssetLoaderBase => loader.SetMode(LoadAssetMode.Sync);

    public static T SetMode<T>(this T loader, LoadAssetMode mode) where T : AssetLoaderBase
    {
        loader.Mode = mode;
        return loader;
    }

    public static T FluentStart<T>(this T loader) where T : AssetLoaderBase
    {
        loader.Start();
        return loader;
    }

    public static T OnFinish<T>(this T loader, AssetLoaderCallback<T> callback) where T : AssetLoaderBase
    {
        loader.AddFinishCallback(callback);
        return loader;
    }

    public static T OnDisposing<T>(this T loader, AssetLoaderCallback<T> callback) where T : AssetLoaderBase
    {
        ArgumentNullException.ThrowIfNull(callback);
        loader.Disposing += disposed => callback((T)disposed);
        return loader;
    }

    /// <summary>Releases the loader when the scene object is destroyed.</summary>
    public static T SetLifecycle<T>(this T loader, GameObject gameObject) where T : AssetLoaderBase
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var lifecycle = gameObject.GetComponent<AssetLoaderLifecycle>() ?? gameObject.AddComponent<AssetLoaderLifecycle>();
        lifecycle.AddTarget(loader);
        return loader;
    }

    /// <summary>Sets how often a web loader retries after its first failed attempt.</summary>
    public static T SetMaxRetry<T>(this T loader, int maxRetry) where T : WebRequestLoader
    {
        loader.MaxRetry = maxRetry;
        return loader;
    }
}
