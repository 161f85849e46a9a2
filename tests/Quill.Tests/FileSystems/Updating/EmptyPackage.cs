using System.IO.Compression;
using Quill.FileSystems;

namespace Quill.Tests.FileSystems.Updating;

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
            var path = Path.Combine(Path.GetTempPath(), "quill-empty-" + Environment.ProcessId + ".apk");
            using (ZipFile.Open(path, ZipArchiveMode.Create))
            {
            }
            Engine.Application.PackagePath = path;
            StreamingAssets.Reset();
        }
    }
}
