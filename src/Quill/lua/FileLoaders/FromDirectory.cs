namespace Quill.LuaExtensions.FileLoaders;

/// <summary>Finds modules as loose files under a directory; the chunk is named by the file's full path.</summary>
public sealed class FromDirectory
{
    readonly string mRootPath;

    public FromDirectory(string rootPath)
    {
        ArgumentNullException.ThrowIfNull(rootPath);
        mRootPath = rootPath;
    }

    public byte[]? ReadFile(ref string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        // Every "." becomes "/", so a module name cannot climb out of the root with "..".
        filePath = filePath.Replace('.', '/');
        foreach (var suffix in (ReadOnlySpan<string>)[".lua", "/init.lua"])
        {
            var path = mRootPath + "/" + filePath + suffix;
            if (File.Exists(path))
            {
                var bytes = File.ReadAllBytes(path);
                filePath = path;
                return bytes;
            }
        }
        return null;
    }
}
