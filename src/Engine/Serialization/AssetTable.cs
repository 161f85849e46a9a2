namespace Engine;

/// <summary>A resolver over a fixed table of named assets, for documents whose assets are already loaded.</summary>
public sealed class AssetTable : IAssetResolver
{
    readonly Dictionary<string, object> mAssets = new(StringComparer.Ordinal);

    /// <summary>A resolver that knows no asset.</summary>
    public static IAssetResolver Empty { get; } = new AssetTable();

    public AssetTable Add(string name, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(asset);
        mAssets[name] = asset;
        return this;
    }

    public object? ResolveAsset(string name, Type type) =>
        mAssets.TryGetValue(name, out var asset) && type.IsInstanceOfType(asset) ? asset : null;
}
