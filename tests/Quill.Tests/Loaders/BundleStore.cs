using Engine;
using Quill.Content.Build;
using Quill.FileSystems;
using Quill.Utilities;

namespace Quill.Tests.Loaders;

/// <summary>
/// Content folders built by the content tool into one store that becomes <see cref="FileSystem.Default"/>,
/// with each built index mounted. Files for the debug directory land under the persistent data path.
/// </summary>
sealed class BundleStore : IDisposable
{
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "quill-bundle-store-" + Guid.NewGuid().ToString("N"));

    public BundleStore()
    {
        Store = new FileSystem(StoreRoot);
        FileSystem.Default = Store;
    }

    public string StoreRoot => Path.Combine(mRoot, "store");

    public FileSystem Store { get; }

    public static byte[] Png(byte green) => ImageCodec.EncodePng(2, 2, Enumerable.Repeat(new Color32(0, green, 0, 255), 4).ToArray());

    /// <summary>Builds a content folder of that name into the store and mounts its index.</summary>
    public void Build(string folder, params (string Path, byte[] Bytes)[] files)
    {
        var content = WriteTree(folder, files);
        new StoreBuilder(new BuildRequest(content, StoreRoot, folder + "/1", null, null)).Build();
        Store.Mount(folder + "/1", false);
    }

    /// <summary>Builds a content folder and returns its store entries' bytes without mounting anything.</summary>
    public Dictionary<string, byte[]> BuildBytes(string folder, params (string Path, byte[] Bytes)[] files)
    {
        var content = WriteTree(folder, files);
        var store = Path.Combine(mRoot, "side-" + Guid.NewGuid().ToString("N"));
        new StoreBuilder(new BuildRequest(content, store, "side", null, null)).Build();
        var side = new FileSystem(store);
        side.Mount("side", false);
        return files.Select(f => f.Path).Where(p => p.StartsWith("bundles/", StringComparison.Ordinal))
            .Select(p => p.Split('/')[1]).Distinct()
            .Select(name => "assetbundles/" + (folder.Contains('.') ? folder + "/" : "") + name)
            .Append("assetbundles/" + (folder.Contains('.') ? folder + "/" : "") + "manifest.b")
            .ToDictionary(path => path, path => side.ReadAllBytes(path)!);
    }

    /// <summary>Removes the object of a file built from <paramref name="folder"/>, as a lost download would.</summary>
    public void Lose(string folder, string path)
    {
        var reference = File.ReadAllBytes(Path.Combine(StoreRoot, "indexes", folder, "1"));
        var index = IndexFile.Read(Path.Combine(StoreRoot, "objects", IndexFile.GetHashedPath(reference)));
        var entry = index.GetEntry(path) ?? throw new InvalidOperationException(path + " is not in " + folder);
        File.Delete(Path.Combine(StoreRoot, "objects", entry.HashedPath));
    }

    /// <summary>Puts a file where debug mode looks first.</summary>
    public static void PutDebugFile(string relativePath, byte[] bytes)
    {
        var path = PathUtility.GetPersistentDataPath(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static void SetDebugMode(bool on)
    {
        File.WriteAllText(PathUtility.GetPersistentDataPath("app.config"), "{\"log_level\":0,\"debug_mode\":" + (on ? "true" : "false") + "}");
        AppConfigManager.ResetCache();
    }

    string WriteTree(string folder, (string Path, byte[] Bytes)[] files)
    {
        var content = Path.Combine(mRoot, Guid.NewGuid().ToString("N"), folder);
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        return content;
    }

    public void Dispose()
    {
        FileSystem.Default = null!;
        Store.UnmountAll();
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
            // A stream still open by a failing test; the temporary directory is cleaned by the system.
        }
    }
}
