/*
 * Holds the dependency graph of a package's bundles, answers lookups on it and converts it to and
 * from JSON. Parse validates the text through AssetJson and passes a plain dictionary to the
 * constructor, which copies it into mDependencies, the one state that the queries and ToJson read.
 * Nothing changes the graph afterwards, and the query methods return new arrays, so callers can
 * alter their results freely.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The bundles of one package with their direct dependencies, as the manifest bundle holds them
/// under the name <see cref="OBJECT_NAME"/>: <c>{"bundles":{"ui":["common"],"common":[]}}</c>.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string OBJECT_NAME = "AssetBundleManifest";

    readonly SortedDictionary<string, string[]> mDependencies;

    public AssetBundleManifest(IReadOnlyDictionary<string, IReadOnlyList<string>> dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        // Ordinal sorting makes the listing and the JSON come out in the same order whatever order
        // the input had.
        mDependencies = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (bundle, list) in dependencies)
        {
            // Each list is copied, so later changes to the caller's lists do not reach the
            // manifest.
            mDependencies[bundle] = [.. list];
        }
        Name = OBJECT_NAME;
    }

    /// <summary>Every bundle the manifest knows, in ordinal order.</summary>
    public string[] GetAllAssetBundles() => [.. mDependencies.Keys];

    /// <summary>The bundles <paramref name="assetBundleName"/> needs directly, in the order written; none for an unknown name.</summary>
    public string[] GetDirectDependencies(string assetBundleName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        return mDependencies.TryGetValue(assetBundleName, out var list) ? [.. list] : [];
    }

    /// <summary>Every bundle reached through dependencies, nearest first, each once.</summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        // The starting bundle counts as seen, so a cycle does not list it: with a needing b and b
        // needing a, the result for a is just b.
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
        var order = new List<string>();
        // First in, first out gives nearest first: if ui needs common and fonts, and common needs
        // base, the order is common, fonts, base.
        var queue = new Queue<string>(GetDirectDependencies(assetBundleName));
        while (queue.TryDequeue(out var next))
        {
            // A bundle reached by two routes is queued twice and dropped here the second time,
            // which also ends the walk on cycles.
            if (!seen.Add(next))
            {
                continue;
            }
            order.Add(next);
            foreach (var dependency in GetDirectDependencies(next))
            {
                queue.Enqueue(dependency);
            }
        }
        return [.. order];
    }

    public byte[] ToJson()
    {
        var output = new MemoryStream();
        // Disposing the writer flushes it, so the bytes are taken only after this block.
        using (var writer = new Utf8JsonWriter(output))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("bundles");
            foreach (var (bundle, list) in mDependencies)
            {
                writer.WriteStartArray(bundle);
                foreach (var dependency in list)
                {
                    writer.WriteStringValue(dependency);
                }
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return output.ToArray();
    }

    public static AssetBundleManifest Parse(ReadOnlyMemory<byte> json)
    {
        using var document = AssetJson.Parse(json);
        var root = AssetJson.RootObject(document);
        AssetJson.CheckMembers(root, "", "bundles");
        if (!root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
        {
            throw new AssetDescriptionException("bundles", "must be an object of bundle names to dependency lists");
        }
        var dependencies = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var member in bundles.EnumerateObject())
        {
            // An absent or non-array value cannot slip through: the list must be an array of
            // non-empty texts, and an error names its place as in "ui[0]".
            dependencies[member.Name] = AssetJson.OptionalArray(bundles, member.Name, AssetJson.Text);
        }
        return new AssetBundleManifest(dependencies);
    }
}
