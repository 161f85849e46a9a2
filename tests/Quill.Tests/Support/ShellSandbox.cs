using System.IO.Compression;
using Quill.FileSystems;
using Quill.Logging;
using Quill.Utilities;

namespace Quill.Tests.Support;

/// <summary>
/// A fresh persistent directory, cache directory and application package for one test, with every
/// cached piece of process state forgotten before and after.
/// </summary>
public sealed class ShellSandbox : IDisposable
{
    public ShellSandbox()
    {
        Root = Path.Combine(Path.GetTempPath(), "quill-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(TemporaryCachePath);
        Directory.CreateDirectory(PackageDirectory);
        ResetState();
        Engine.Application.PersistentDataPath = PersistentDataPath;
        Engine.Application.TemporaryCachePath = TemporaryCachePath;
        Engine.Application.PackagePath = PackagePath;
    }

    public string Root { get; }

    public string PersistentDataPath => Path.Combine(Root, "data").Replace('\\', '/');

    public string TemporaryCachePath => Path.Combine(Root, "cache").Replace('\\', '/');

    public string PackageDirectory => Path.Combine(Root, "app").Replace('\\', '/');

    public string PackagePath => PackageDirectory + "/base.apk";

    /// <summary>Writes the application package with the given entries (name, bytes, compressed).</summary>
    public void WritePackage(params (string Name, byte[] Bytes, bool Deflate)[] entries)
    {
        using var zip = ZipFile.Open(PackagePath, ZipArchiveMode.Create);
        foreach (var (name, bytes, deflate) in entries)
        {
            var entry = zip.CreateEntry(name, deflate ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
            using var stream = entry.Open();
            stream.Write(bytes);
        }
    }

    public void WritePackageText(params (string Name, string Text)[] entries) =>
        WritePackage([.. entries.Select(e => (e.Name, System.Text.Encoding.UTF8.GetBytes(e.Text), true))]);

    public string PersistentFile(string name) => PersistentDataPath + "/" + name;

    public void Dispose()
    {
        ResetState();
        Engine.Application.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a failing test; the temporary directory is cleaned by the system.
        }
    }

    static void ResetState()
    {
        StreamingAssets.Reset();
        PathUtility.Reset();
        AppConfigManager.ResetCache();
        LogManager.ResetConfig();
    }
}
