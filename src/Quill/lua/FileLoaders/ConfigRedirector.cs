namespace Quill.LuaExtensions.FileLoaders;

/// <summary>Serves the modules "configs.*" from loose files: configs.shop.items is shop/items.lua under the root.</summary>
public sealed class ConfigRedirector
{
    const string mPrefix = "configs.";

    readonly FromDirectory mInternalLoader;

    public ConfigRedirector(string rootPath) => mInternalLoader = new FromDirectory(rootPath);

    public byte[]? ReadFile(ref string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        if (!filePath.StartsWith(mPrefix, StringComparison.Ordinal))
        {
            return null;
        }
        filePath = filePath[mPrefix.Length..];
        return mInternalLoader.ReadFile(ref filePath);
    }
}
