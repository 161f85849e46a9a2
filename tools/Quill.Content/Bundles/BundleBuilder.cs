/*
 * Turns the source files below "bundles/" into finished bundle bytes, held in memory and paired
 * with store paths. Build drives it: Collect groups and reads the sources, Resolve works out each
 * bundle's dependencies, the cycle and script checks run, and only then does Write pack anything,
 * so a refused build returns no partial output. The maps passed between the steps are sorted
 * ordinally, which fixes the order of bundles, assets and dependencies whatever order the files
 * arrive in. The name prefix is the only state an instance keeps.
 */
using Engine;
using Quill.Content.Build;
using Quill.FileSystems;

namespace Quill.Content.Bundles;

/// <summary>
/// Builds the bundles of a content directory: every folder "bundles/&lt;name&gt;/" becomes the bundle
/// &lt;name&gt; (prefixed with the package name and "/" when the content folder's name is dotted).
/// Each source is checked as its kind requires; the names it refers to are looked up in its own
/// bundle, then in the others, and a bundle found so becomes a dependency. The manifest bundle
/// "manifest.b" lists every bundle's direct dependencies. Mistakes stop the build, naming the file
/// and the field.
/// </summary>
sealed class BundleBuilder
{
    /// <summary>
    /// The trailing slash matters: IsSource must not match a sibling such as "bundles2/x", and
    /// Collect cuts exactly this many characters off a path to reach the bundle folder.
    /// </summary>
    public const string SOURCE_FOLDER = "bundles/";
    public const string STORE_FOLDER = "assetbundles/";
    public const string MANIFEST_NAME = "manifest.b";

    /// <summary>
    /// Either empty or ending in "/". With "games.chess" as the content folder, "bundles/ui/a.png"
    /// goes to bundle "games.chess/ui", stored at "assetbundles/games.chess/ui". An empty prefix
    /// also tells Build to run the script path check.
    /// </summary>
    readonly string mPrefix;

    /// <param name="packageFolderName">The content folder's name; a dotted one ("com.marlow.xiangqi") names a game package.</param>
    public BundleBuilder(string packageFolderName)
    {
        mPrefix = packageFolderName.Contains('.', StringComparison.Ordinal) ? packageFolderName + "/" : "";
    }

    public static bool IsSource(string logicalPath) => logicalPath.StartsWith(SOURCE_FOLDER, StringComparison.Ordinal);

    /// <summary>The store path and bytes of every bundle and of the manifest bundle; none when there are no sources.</summary>
    public IReadOnlyList<(string StorePath, byte[] Bytes)> Build(IEnumerable<ContentFile> files)
    {
        // Listed once because the files are walked twice: by Collect for the sources and by
        // ScriptPathCheck for everything outside the source folder.
        var all = files.ToList();
        var bundles = Collect(all);
        if (bundles.Count == 0)
        {
            return [];
        }
        // Maps bundle to dependency to the text of the reference that caused it. The text serves
        // only the cycle message; bundles and manifest take just the keys.
        var dependencies = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var (bundle, assets) in bundles)
        {
            dependencies[bundle] = Resolve(bundle, assets.Values, bundles);
        }
        // Needs the completed map, since the walk looks up every dependency as a key. Resolve
        // takes dependencies only from the keys of the collected bundles, so each lookup succeeds.
        CheckCycles(dependencies);
        // The bundle check cannot stand in for this one: references within a bundle add no
        // dependency, so two prefabs of one bundle that copy each other would pass it.
        CheckPrefabCycles(bundles);
        if (mPrefix.Length == 0)
        {
            ScriptPathCheck.Check(bundles.Values.SelectMany(assets => assets.Values).Where(asset => asset.Kind is AssetKind.Prefab or AssetKind.Scene), all);
        }

        var output = new List<(string, byte[])>();
        foreach (var (bundle, assets) in bundles)
        {
            output.Add((STORE_FOLDER + bundle, Write(bundle, [.. dependencies[bundle].Keys], assets.Values)));
        }
        var manifest = new AssetBundleManifest(dependencies.ToDictionary(
            pair => pair.Key, pair => (IReadOnlyList<string>)[.. pair.Value.Keys], StringComparer.Ordinal));
        output.Add((STORE_FOLDER + mPrefix + MANIFEST_NAME, WriteManifest(mPrefix + MANIFEST_NAME, manifest)));
        return output;
    }

    /// <summary>A manifest bundle holding <paramref name="manifest"/> under its object name.</summary>
    public static byte[] WriteManifest(string bundleName, AssetBundleManifest manifest) =>
        Write(bundleName, [], [new BundleAssetSource(bundleName, AssetBundleManifest.OBJECT_NAME, AssetKind.Manifest, bundleName, manifest.ToJson())]);

    static byte[] Write(string bundle, IReadOnlyList<string> dependencies, IEnumerable<BundleAssetSource> assets)
    {
        // The contents list and the entries after it both follow this order, so equal assets are
        // laid out alike for any caller.
        var ordered = assets.OrderBy(asset => asset.Name, StringComparer.Ordinal).ToList();
        var contents = new AssetBundleContents(bundle, dependencies, [.. ordered.Select(asset => new AssetBundleEntry(asset.Name, asset.Kind))]);
        var writer = new PkgFileWriter(2);
        writer.Add(AssetBundleContents.PathKey(AssetBundleContents.CONTENTS_NAME), contents.ToJson(), compress: true);
        foreach (var asset in ordered)
        {
            // Images are compressed already; inflating them again would only cost load time.
            writer.Add(AssetBundleContents.PathKey(asset.Name), asset.Bytes, compress: asset.Kind != AssetKind.Texture);
        }
        var bytes = new MemoryStream();
        writer.Write(bytes);
        return bytes.ToArray();
    }

    SortedDictionary<string, SortedDictionary<string, BundleAssetSource>> Collect(IEnumerable<ContentFile> files)
    {
        var bundles = new SortedDictionary<string, SortedDictionary<string, BundleAssetSource>>(StringComparer.Ordinal);
        // Maps a bundle and path key to the file that claimed it. Write stores assets under the
        // key, not the name, so two names sharing a key within one bundle could not be told apart;
        // the same key in different bundles is harmless.
        var keys = new Dictionary<(string, ulong), string>();
        foreach (var file in files.Where(file => IsSource(file.LogicalPath)))
        {
            var inside = file.LogicalPath[SOURCE_FOLDER.Length..];
            // For "bundles/ui/icons/a.png" the inside part is "ui/icons/a.png" and the slash is at
            // 2, giving folder "ui" and "icons/a.png" to classify. No slash gives -1, and an empty
            // folder name gives 0; both are refused.
            var slash = inside.IndexOf('/', StringComparison.Ordinal);
            if (slash <= 0)
            {
                throw new ContentBuildException($"'{file.LogicalPath}' lies directly in {SOURCE_FOLDER}: put it in a bundle folder, {SOURCE_FOLDER}<name>/");
            }
            var bundle = mPrefix + inside[..slash];
            // Compared without the prefix, because the manifest bundle is stored under the same
            // prefix and would share the store path.
            if (inside[..slash] == MANIFEST_NAME)
            {
                throw new ContentBuildException($"'{file.LogicalPath}': the bundle name {MANIFEST_NAME} is the manifest's own");
            }
            var (name, kind) = BundleAssetSource.Classify(inside[(slash + 1)..]);
            if (!bundles.TryGetValue(bundle, out var assets))
            {
                assets = new SortedDictionary<string, BundleAssetSource>(StringComparer.Ordinal);
                bundles.Add(bundle, assets);
            }
            // Tested before the path keys: equal names have equal keys, so the other order would
            // report a plain duplicate name as a key clash.
            if (assets.TryGetValue(name, out var other))
            {
                throw new ContentBuildException($"'{other.LogicalPath}' and '{file.LogicalPath}' both give the asset name '{name}' in bundle '{bundle}'");
            }
            if (!keys.TryAdd((bundle, AssetBundleContents.PathKey(name)), file.LogicalPath))
            {
                throw new ContentBuildException($"'{keys[(bundle, AssetBundleContents.PathKey(name))]}' and '{file.LogicalPath}' have asset names with one path key");
            }
            assets.Add(name, new BundleAssetSource(bundle, name, kind, file.LogicalPath, ReadFile(file)));
        }
        return bundles;
    }

    /// <summary>The bundles one bundle depends on, each with the first reference that made it a dependency.</summary>
    static SortedDictionary<string, string> Resolve(string bundle, IEnumerable<BundleAssetSource> assets,
        SortedDictionary<string, SortedDictionary<string, BundleAssetSource>> bundles)
    {
        var dependencies = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            foreach (var reference in AssetSourceCheck.References(asset))
            {
                // A match in the own bundle settles the reference, even if other bundles hold the
                // name too, and adds no dependency.
                if (Holds(bundles[bundle], reference))
                {
                    continue;
                }
                var holders = bundles.Where(pair => pair.Key != bundle && Holds(pair.Value, reference)).Select(pair => pair.Key).ToList();
                var where = $"'{asset.LogicalPath}' field \"{reference.Field}\" names \"{reference.Name}\"";
                switch (holders.Count)
                {
                    case 1:
                        // TryAdd keeps the first reference as the reason when several lead to the
                        // same bundle.
                        dependencies.TryAdd(holders[0], where);
                        break;
                    // Must stand before the plain zero case. A shader the engine finds by name
                    // needs no bundle, but one held by a single other bundle still becomes a
                    // dependency through the case above.
                    case 0 when reference.Type == typeof(Shader) && Shader.Find(reference.Name) is not null:
                        break;
                    case 0:
                        throw new ContentBuildException($"missing dependency: {where}, which no bundle holds as a {reference.Type.Name}");
                    default:
                        throw new ContentBuildException($"ambiguous reference: {where}, which bundles {string.Join(" and ", holders.Select(h => "'" + h + "'"))} all hold");
                }
            }
        }
        return dependencies;
    }

    /// <summary>Whether the bundle has the name with a kind that serves the reference; a data asset must be of the type asked for.</summary>
    static bool Holds(SortedDictionary<string, BundleAssetSource> assets, AssetReference reference) =>
        assets.TryGetValue(reference.Name, out var asset) && AssetBundle.Serves(asset.Kind, reference.Type)
        && (asset.Kind != AssetKind.Data || reference.Type.IsAssignableFrom(DataTypeOf(asset)));

    /// <summary>
    /// Reached only for data assets, since Holds tests the kind first. A description that cannot be
    /// read stops the build with the asset's path in front of the message.
    /// </summary>
    static Type DataTypeOf(BundleAssetSource asset)
    {
        try
        {
            return DataAsset.TypeOf(asset.Bytes);
        }
        catch (AssetDescriptionException e)
        {
            throw new ContentBuildException($"'{asset.LogicalPath}' {e.Message}", e);
        }
    }

    /// <summary>Refuses prefabs and scenes that need themselves through the prefabs they copy, inside one bundle or across several.</summary>
    static void CheckPrefabCycles(SortedDictionary<string, SortedDictionary<string, BundleAssetSource>> bundles)
    {
        var documents = new Dictionary<string, ObjectDocument>(StringComparer.Ordinal);
        foreach (var asset in bundles.Values.SelectMany(assets => assets.Values).Where(asset => asset.Kind is AssetKind.Prefab or AssetKind.Scene))
        {
            documents.TryAdd(asset.Name, AssetSourceCheck.Document(asset));
        }
        try
        {
            ObjectDocument.CheckCycles(documents);
        }
        catch (ObjectDocumentException e)
        {
            throw new ContentBuildException(e.Message, e);
        }
    }

    static void CheckCycles(SortedDictionary<string, SortedDictionary<string, string>> dependencies)
    {
        // Holds bundles already entered, while the path list holds just the chain from the
        // starting bundle to the current one.
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        foreach (var bundle in dependencies.Keys)
        {
            Visit(bundle);
        }

        void Visit(string bundle)
        {
            // Looked up before the done set, because a bundle on the path is already in that set
            // and would otherwise return quietly, hiding the cycle.
            var open = path.IndexOf(bundle);
            if (open >= 0)
            {
                // Skip drops the bundles that merely lead to the cycle: with path x, a, b and a
                // met again, open is 1 and the result is a, b, a. Zipping it with itself shifted
                // by one gives the steps a to b and b to a, each with a recorded reason.
                var cycle = path.Skip(open).Append(bundle).ToList();
                var reasons = cycle.Zip(cycle.Skip(1), (from, to) => $"'{from}' needs '{to}': {dependencies[from][to]}");
                throw new ContentBuildException("dependency cycle " + string.Join(" -> ", cycle) + " (" + string.Join("; ", reasons) + ")");
            }
            if (!done.Add(bundle))
            {
                return;
            }
            path.Add(bundle);
            foreach (var dependency in dependencies[bundle].Keys)
            {
                Visit(dependency);
            }
            // Without this, two bundles sharing a dependency would look like a cycle, as the
            // shared one would still be on the path at the second visit.
            path.RemoveAt(path.Count - 1);
        }
    }

    static byte[] ReadFile(ContentFile file)
    {
        try
        {
            return File.ReadAllBytes(file.FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Rethrown as a build error that names the logical path, the form the other mistakes
            // here are reported in.
            throw new ContentBuildException($"cannot read '{file.LogicalPath}': {e.Message}", e);
        }
    }
}
