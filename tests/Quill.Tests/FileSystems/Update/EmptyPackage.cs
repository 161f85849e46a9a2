using System.IO.Compression;
using Quill.FileSystems;

namespace Quill.Tests.FileSystems.Update;

/// <summary>
/// Stores fall back to the application package for files they lack; the updater tests have no
/// built-in content, so when no package is in place they get an empty one.
/// </summary>
static class EmptyPackage
{
    static readonly object mLock = new();

    public static void Ensure()
    {
        lock (mLock)
        {
            if (File.Exists(Engine.Application.PackagePath))
            {
                return;
            }
            var directory = Path.Combine(Path.GetTempPath(), "quill-empty-package-" + Environment.ProcessId);
            Directory.CreateDirectory(directory);
            var path = Path.Combine(directory, "base.apk");
            File.Delete(path);
            using (ZipFile.Open(path, ZipArchiveMode.Create))
            {
            }
            Engine.Application.PackagePath = path;
            StreamingAssets.Reset();
        }
    }
}
