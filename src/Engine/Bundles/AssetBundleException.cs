namespace Engine;

/// <summary>A bundle that cannot be opened, or an asset of it that cannot be loaded; the message names both.</summary>
public sealed class AssetBundleException : Exception
{
    public AssetBundleException(string bundle, string? asset, string message, Exception? inner = null)
        : base(Describe(bundle, asset, message), inner)
    {
        Bundle = bundle;
        Asset = asset;
    }

    public string Bundle { get; }

    public string? Asset { get; }

    static string Describe(string bundle, string? asset, string message) =>
        asset is null ? $"bundle '{bundle}': {message}" : $"bundle '{bundle}', asset '{asset}': {message}";
}
