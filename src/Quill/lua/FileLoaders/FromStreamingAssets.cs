using Quill.FileSystems;

namespace Quill.LuaExtensions.FileLoaders;

/// <summary>Finds modules in the application package's built-in content; the name is used as it is, and an empty file counts as absent.</summary>
public sealed class FromStreamingAssets
{
    readonly string mRootPath;

    public FromStreamingAssets(string? rootPath) => mRootPath = rootPath ?? string.Empty;

    public byte[]? ReadFile(ref string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var name = filePath;
        foreach (var suffix in (ReadOnlySpan<string>)[".lua", "/init.lua"])
        {
            var path = mRootPath.Length == 0 ? name + suffix : mRootPath + "/" + name + suffix;
            var bytes = StreamingAssets.Load(path);
            if (bytes is { Length: > 0 })
            {
                filePath = path;
                return bytes;
            }
        }
        return null;
    }
}
