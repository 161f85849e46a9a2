using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The table of contents of a bundle: its name, the bundles its assets refer to, and every asset
/// with its kind. It is the block stored under the path key of <see cref="CONTENTS_NAME"/>, as JSON:
/// <c>{"name":"ui","dependencies":["common"],"assets":[{"name":"coin","kind":"texture"}]}</c>.
/// </summary>
public sealed class AssetBundleContents
{
    /// <summary>The name whose path key holds the table; no asset file can have an empty name.</summary>
    public const string CONTENTS_NAME = "";

    public AssetBundleContents(string name, IReadOnlyList<string> dependencies, IReadOnlyList<AssetBundleEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(dependencies);
        ArgumentNullException.ThrowIfNull(entries);
        Name = name;
        Dependencies = dependencies;
        Entries = entries;
    }

    public string Name { get; }

    /// <summary>Bundles whose assets this one refers to, as the manifest names them.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    public IReadOnlyList<AssetBundleEntry> Entries { get; }

    /// <summary>The path key of an asset name: XXH64 (seed 0) of its UTF-16LE code units.</summary>
    public static ulong PathKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return XxHash64.HashToUInt64(MemoryMarshal.AsBytes(name.AsSpan()));
    }

    /// <summary>The JSON text of a kind: its name with a lower-case first letter.</summary>
    public static string KindName(AssetKind kind)
    {
        var name = kind.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    public byte[] ToJson()
    {
        var output = new MemoryStream();
        using (var writer = new Utf8JsonWriter(output))
        {
            writer.WriteStartObject();
            writer.WriteString("name", Name);
            writer.WriteStartArray("dependencies");
            foreach (var dependency in Dependencies)
            {
                writer.WriteStringValue(dependency);
            }
            writer.WriteEndArray();
            writer.WriteStartArray("assets");
            foreach (var entry in Entries)
            {
                writer.WriteStartObject();
                writer.WriteString("name", entry.Name);
                writer.WriteString("kind", KindName(entry.Kind));
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return output.ToArray();
    }

    /// <summary>Reads a table; <paramref name="bundle"/> names the bundle in errors until the table names it.</summary>
    public static AssetBundleContents Parse(ReadOnlyMemory<byte> json, string bundle)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            var name = root.GetProperty("name").GetString() ?? throw Invalid(bundle, "\"name\" is not a text");
            var dependencies = new List<string>();
            if (root.TryGetProperty("dependencies", out var list))
            {
                foreach (var item in list.EnumerateArray())
                {
                    dependencies.Add(item.GetString() ?? throw Invalid(name, "a \"dependencies\" item is not a text"));
                }
            }
            var entries = new List<AssetBundleEntry>();
            foreach (var item in root.GetProperty("assets").EnumerateArray())
            {
                var assetName = item.GetProperty("name").GetString() ?? throw Invalid(name, "an asset \"name\" is not a text");
                var kindText = item.GetProperty("kind").GetString();
                if (!TryParseKind(kindText, out var kind))
                {
                    throw new AssetBundleException(name, assetName, $"unknown kind \"{kindText}\" in the table of contents");
                }
                entries.Add(new AssetBundleEntry(assetName, kind));
            }
            return new AssetBundleContents(name, dependencies, entries);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw Invalid(bundle, e.Message, e);
        }
    }

    public static bool TryParseKind(string? text, out AssetKind kind)
    {
        foreach (var candidate in Enum.GetValues<AssetKind>())
        {
            if (KindName(candidate) == text)
            {
                kind = candidate;
                return true;
            }
        }
        kind = default;
        return false;
    }

    static AssetBundleException Invalid(string bundle, string message, Exception? inner = null) =>
        new(bundle, null, "the table of contents is not valid: " + message, inner);
}
