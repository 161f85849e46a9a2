/*
 * Turns a dotted module name into a store path, tries two candidates in order and returns the
 * bytes of the first that opens, or null.
 */
using Quill.FileSystems;

namespace Quill.LuaExtensions.FileLoaders;

/// <summary>Finds modules in the content store: ui.login is "ui/login.lua" or "ui/login/init.lua", named "fs://" + that path.</summary>
public sealed class FromFileSystem
{
    readonly FileSystem mFileSystem;

    public FromFileSystem(FileSystem fileSystem)
    {
        ArgumentNullException.ThrowIfNull(fileSystem);
        mFileSystem = fileSystem;
    }

    public byte[]? ReadFile(ref string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        // The caller's variable changes even on a miss: ui.login comes back as ui/login with a
        // null result.
        filePath = filePath.Replace('.', '/');
        var path = filePath + ".lua";
        var stream = mFileSystem.Open(path);
        if (stream is null)
        {
            path = filePath + "/init.lua";
            stream = mFileSystem.Open(path);
            if (stream is null)
            {
                return null;
            }
        }
        using (stream)
        {
            var bytes = new byte[stream.Length];
            // Fills the whole array, or throws if the stream ends early.
            stream.ReadExactly(bytes);
            filePath = "fs://" + path;
            return bytes;
        }
    }
}
