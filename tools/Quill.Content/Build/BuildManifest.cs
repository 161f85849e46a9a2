using System.Text.Json;

namespace Quill.Content.Build;

/// <summary>
/// The build manifest, a small JSON file:
/// <c>{ "pack": ["ui/atlas"], "assets": { "app.config": "../config/app.config" } }</c>.
/// "pack" lists content folders stored as one package entry each; "assets" maps names below
/// "assets/" in the application package to files, relative to the manifest.
/// </summary>
sealed class BuildManifest
{
    public const string FILE_NAME = "quill-build.json";

    public static readonly BuildManifest Empty = new(null, [], new Dictionary<string, string>());

    BuildManifest(string? path, IReadOnlyList<string> pack, IReadOnlyDictionary<string, string> assets)
    {
        Path = path;
        Pack = pack;
        Assets = assets;
    }

    /// <summary>Full path of the manifest file, or none when the build has no manifest.</summary>
    public string? Path { get; }

    /// <summary>Content folders (relative, "/" separated) that become package entries.</summary>
    public IReadOnlyList<string> Pack { get; }

    /// <summary>Name below "assets/" to the full path of its source file.</summary>
    public IReadOnlyDictionary<string, string> Assets { get; }

    /// <summary>The given manifest, else the default one in the content directory, else none.</summary>
    public static BuildManifest Load(string? path, string contentDirectory)
    {
        if (path is null)
        {
            var implicitPath = System.IO.Path.Combine(contentDirectory, FILE_NAME);
            if (!File.Exists(implicitPath))
            {
                return Empty;
            }
            path = implicitPath;
        }
        path = System.IO.Path.GetFullPath(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException($"cannot read the build manifest '{path}': {e.Message}", e);
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            return Parse(path, document.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new ContentBuildException($"build manifest '{path}' is not valid: {e.Message}", e);
        }
    }

    static BuildManifest Parse(string path, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new ContentBuildException($"build manifest '{path}' must be a JSON object");
        }
        var pack = new List<string>();
        var assets = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var directory = System.IO.Path.GetDirectoryName(path)!;
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "pack":
                    pack.AddRange(member.Value.EnumerateArray().Select(item => item.GetString()!));
                    break;
                case "assets":
                    foreach (var asset in member.Value.EnumerateObject())
                    {
                        assets[asset.Name] = System.IO.Path.GetFullPath(System.IO.Path.Combine(directory, asset.Value.GetString()!));
                    }
                    break;
                default:
                    throw new ContentBuildException($"build manifest '{path}' has an unknown member \"{member.Name}\" (known: pack, assets)");
            }
        }
        return new BuildManifest(path, pack, assets);
    }
}
