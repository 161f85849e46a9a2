using System.Text;
using Quill.Content.Build;

namespace Quill.Desktop.Tests;

/// <summary>
/// A data directory, a cache directory and room for content variants of one start of the hall.
/// The application package is the one the build made beside the program unless a test builds its own.
/// </summary>
sealed class HallSandbox : IDisposable
{
    /// <summary>The installed version of the program (the solution's version).</summary>
    public const string INSTALLED_VERSION = "1.0.0";

    public const string BUILT_IN_INDEX = "hall/1.0.0";

    public HallSandbox()
    {
        Root = Path.Combine(Path.GetTempPath(), "quill-hall-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        DataDirectory = Path.Combine(Root, "data");
        CacheDirectory = Path.Combine(Root, "cache");
        Package = HallProcess.BuiltPackage;
    }

    public string Root { get; }

    public string DataDirectory { get; set; }

    public string CacheDirectory { get; }

    public string Package { get; set; }

    public string Store => Path.Combine(DataDirectory, "bfs");

    public string DataFile(string name) => Path.Combine(DataDirectory, name);

    public void WriteDataFile(string name, string text)
    {
        Directory.CreateDirectory(DataDirectory);
        File.WriteAllText(DataFile(name), text, new UTF8Encoding(false));
    }

    /// <summary>Writes the persisted "app.config" as the hall would after a download of <paramref name="resVersion"/>.</summary>
    public void PersistAppConfig(string? resVersion, string versionName = INSTALLED_VERSION) =>
        WriteDataFile("app.config", $"{{\"version_name\":\"{versionName}\",\"res_version\":\"{resVersion}\",\"log_level\":0}}");

    /// <summary>Stores a content version with the given files under the data directory, as an update would leave it.</summary>
    public void StoreVersion(string indexName, params (string Path, string Text)[] files) =>
        StoreVersion(indexName, [.. files.Select(f => (f.Path, Encoding.UTF8.GetBytes(f.Text)))]);

    /// <summary>Stores a content version whose files may be binary (pictures, fonts, bundles' sources).</summary>
    public void StoreVersion(string indexName, params (string Path, byte[] Bytes)[] files) =>
        Build(Content(indexName, files), Store, indexName, null);

    /// <summary>Builds an application package of the given scripts with the built-in configuration; returns its path.</summary>
    public string BuildPackage(string name, params (string Path, string Text)[] files)
    {
        var directory = Content(name, files);
        var config = Path.Combine(Root, "config-" + name);
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "app.config"), $"{{\"res_version\":\"{BUILT_IN_INDEX}\",\"log_level\":0}}");
        File.WriteAllText(Path.Combine(config, "hall.config"), "{}");
        var manifest = Path.Combine(Root, "manifest-" + name + ".json");
        var assets = Escape(config);
        File.WriteAllText(manifest, "{\"assets\":{\"app.config\":\"" + assets + "/app.config\",\"hall.config\":\"" + assets + "/hall.config\"}}");
        var package = Path.Combine(Root, "app-" + name, "base.apk");
        Build(directory, Path.Combine(Root, "store-" + name), BUILT_IN_INDEX, package, manifest);
        return package;
    }

    public HallResult Start(int frames = 10, params string[] options) =>
        HallProcess.Run(this, frames, options);

    string Content(string name, (string Path, string Text)[] files) =>
        Content(name, [.. files.Select(f => (f.Path, Encoding.UTF8.GetBytes(f.Text)))]);

    string Content(string name, (string Path, byte[] Bytes)[] files)
    {
        // The folder is named as the hall's own: the content tool reads a dotted folder name as a game package.
        var directory = Path.Combine(Root, "content-" + name.Replace('/', '-'), "hall");
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(directory, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        return directory;
    }

    static void Build(string directory, string store, string index, string? package, string? manifest = null) =>
        new StoreBuilder(new BuildRequest(directory, store, index, package, manifest)).Build();

    static string Escape(string path) => path.Replace("\\", "/", StringComparison.Ordinal);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A mount or open file left behind by a failing test; the system cleans its temporary directory.
        }
    }
}
