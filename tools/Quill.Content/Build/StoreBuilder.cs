/*
 * Turns a content directory into a content-addressed store: bytes are filed under their SHA-1, and
 * an index maps path keys to those hashes. Build drives it all in a fixed order: check the output
 * locations, load the manifest, list files, build bundles, resolve pack folders, check keys, and
 * after that open the store and write. Store adds one object and returns its index entry, while
 * the shared objects dictionary gathers the distinct contents for the summary and the optional
 * application package. Problems with the input surface as ContentBuildException, which the command
 * reports to the user.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Quill.Content.Bundles;
using Quill.FileSystems;
using Quill.Utilities;

namespace Quill.Content.Build;

/// <summary>
/// Stores every file of a content directory as an object, packs the manifest's folders into one
/// package object each, builds the bundles of its "bundles/" folder into "assetbundles/", and
/// writes the index of them. Files are visited in ordinal path order,
/// so the same directory always gives the same bytes.
/// </summary>
sealed class StoreBuilder
{
    readonly BuildRequest mRequest;
    /// <summary>
    /// Maps a logical path to the key used both in the index and inside packages, so both must go
    /// through this one function.
    /// </summary>
    readonly Func<string, ulong> mPathKey;

    public StoreBuilder(BuildRequest request) : this(request, path => XXHash64.Hash(path, 0))
    {
    }

    /// <summary>A builder with its own path key function, so key collisions can be provoked.</summary>
    internal StoreBuilder(BuildRequest request, Func<string, ulong> pathKey)
    {
        mRequest = request;
        mPathKey = pathKey;
    }

    public BuildSummary Build()
    {
        var watch = Stopwatch.StartNew();
        var directory = Path.GetFullPath(mRequest.ContentDirectory);
        if (!Directory.Exists(directory))
        {
            throw new ContentBuildException("content directory not found: " + mRequest.ContentDirectory);
        }
        RefuseInside(directory, mRequest.StoreRoot, "store");
        if (mRequest.PackagePath is not null)
        {
            RefuseInside(directory, mRequest.PackagePath, "application package");
        }
        var manifest = BuildManifest.Load(mRequest.ManifestPath, directory);
        var files = ListFiles(directory, manifest);
        var bundles = new BundleBuilder(Path.GetFileName(directory)).Build(files);
        // Bundle sources reach the store inside their built bundles, so they leave the list once
        // BundleBuilder has seen it. Anything after this, including the summary's file count,
        // works without them.
        files.RemoveAll(file => BundleBuilder.IsSource(file.LogicalPath));
        var packs = PackFolders(directory, manifest);
        // Covers the files inside pack folders too, since their keys are used within the package,
        // and the bundle paths, so a content file with the same path as a built bundle is refused
        // here.
        CheckPathKeys(files, packs, bundles.Select(bundle => bundle.StorePath));

        // Opened after the checks above, so a build they refuse never gets as far as the store.
        var store = OpenStore();
        var objects = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var entries = new List<(string Path, IndexEntry Entry)>();
        var newObjects = 0;
        // GroupBy keeps the sorted order inside each group, which fixes the order of entries in a
        // package. The null key gathers the files that lie in no pack folder.
        foreach (var group in files.GroupBy(file => PackOf(file.LogicalPath, packs)))
        {
            if (group.Key is null)
            {
                foreach (var file in group)
                {
                    entries.Add((file.LogicalPath, Store(store, file.LogicalPath, ReadFile(file), IndexEntryType.Plain, objects, ref newObjects)));
                }
                continue;
            }
            var writer = new PkgFileWriter(2);
            foreach (var file in group)
            {
                // Keyed by the full logical path, not the path below the pack folder:
                // "ui/atlas/a.png" keeps that whole name within package "ui/atlas".
                writer.Add(mPathKey(file.LogicalPath), ReadFile(file), compress: true);
            }
            var package = new MemoryStream();
            writer.Write(package);
            entries.Add((group.Key, Store(store, group.Key, package.ToArray(), IndexEntryType.Pkg, objects, ref newObjects)));
        }
        foreach (var (storePath, bytes) in bundles)
        {
            entries.Add((storePath, Store(store, storePath, bytes, IndexEntryType.Plain, objects, ref newObjects)));
        }
        // A pack folder without remaining files formed no group above. It still gets a package
        // with no entries, so the index holds every folder the manifest names.
        foreach (var pack in packs.Where(pack => entries.All(e => e.Path != pack)))
        {
            var empty = new MemoryStream();
            new PkgFileWriter(2).Write(empty);
            entries.Add((pack, Store(store, pack, empty.ToArray(), IndexEntryType.Pkg, objects, ref newObjects)));
        }
        // Packages, bundles and empty packs were appended out of path order. Sorting makes the
        // index bytes, and so the index's own hash, repeatable; the key check has already ruled
        // out equal paths.
        entries.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));

        var indexBytes = new MemoryStream();
        new IndexFile(entries.Select(e => e.Entry)).Write(indexBytes);
        var indexObject = indexBytes.ToArray();
        var indexHashedPath = IndexFile.GetHashedPath(SHA1.HashData(indexObject));
        // The index counts as an object as well. It is looked up before WriteIndex runs, so a file
        // created by that call cannot be mistaken for one that was already there.
        if (!File.Exists(store.Root + "/objects/" + indexHashedPath))
        {
            newObjects++;
        }
        var reference = WriteIndex(store, indexBytes);
        // The package needs the index object besides the reference to it. TryAdd tolerates a
        // content file whose bytes happen to equal the index.
        objects.TryAdd(indexHashedPath, indexObject);

        var packageEntries = 0;
        if (mRequest.PackagePath is not null)
        {
            packageEntries = ApplicationPackageWriter.Write(mRequest.PackagePath, mRequest.IndexName, reference, objects, manifest.Assets);
        }
        // Objects and bytes count distinct contents, the index included. The cast to long keeps
        // the sum from overflowing once the contents pass 2 GB.
        return new BuildSummary(files.Count, bundles.Count, objects.Count, newObjects, objects.Values.Sum(o => (long)o.Length), packageEntries, watch.Elapsed);
    }

    // Output inside the content directory would become content of the next build.
    static void RefuseInside(string directory, string output, string what)
    {
        var full = Path.GetFullPath(output);
        // The added separator limits the match to whole folder names: for /work/data it refuses
        // /work/data/out but lets /work/data2 pass.
        if (full == directory || full.StartsWith(directory + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ContentBuildException($"the {what} '{output}' lies inside the content directory {directory}");
        }
    }

    static List<ContentFile> ListFiles(string directory, BuildManifest manifest)
    {
        var files = new List<ContentFile>();
        foreach (var fullPath in Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories))
        {
            // A manifest lying in the content directory steers the build and is not content, so it
            // is left out of the store.
            if (manifest.Path is not null && Path.GetFullPath(fullPath) == manifest.Path)
            {
                continue;
            }
            files.Add(new ContentFile(PathUtility.FormatSeperator(Path.GetRelativePath(directory, fullPath)), fullPath));
        }
        // The file system promises no order of enumeration; this sort is what makes builds
        // repeatable.
        files.Sort((a, b) => string.CompareOrdinal(a.LogicalPath, b.LogicalPath));
        return files;
    }

    static List<string> PackFolders(string directory, BuildManifest manifest)
    {
        var packs = new List<string>();
        foreach (var raw in manifest.Pack)
        {
            // Without the trim a leading slash would make the path rooted, and Path.Combine would
            // then drop the content directory.
            var pack = PathUtility.FormatSeperator(raw).Trim('/');
            var full = Path.GetFullPath(Path.Combine(directory, pack));
            // GetFullPath has resolved any ".." by now, so "../other" fails the prefix test, and
            // so does "ui/..", which is the content directory itself.
            if (pack.Length == 0 || !full.StartsWith(directory + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                throw new ContentBuildException($"pack folder '{raw}' is not a folder inside the content directory");
            }
            if (!Directory.Exists(full))
            {
                throw new ContentBuildException($"pack folder '{raw}' not found in {directory}");
            }
            // Refuses equal folders and folders nested either way, such as "ui" with "ui/atlas",
            // so that a file belongs to at most one pack.
            var overlap = packs.FirstOrDefault(other => pack == other || pack.StartsWith(other + "/", StringComparison.Ordinal) || other.StartsWith(pack + "/", StringComparison.Ordinal));
            if (overlap is not null)
            {
                throw new ContentBuildException($"pack folders '{overlap}' and '{pack}' overlap");
            }
            packs.Add(pack);
        }
        return packs;
    }

    /// <summary>
    /// Gives null for a file outside the pack folders. The slash keeps "ui/atlas2/a.png" out of
    /// pack "ui/atlas".
    /// </summary>
    static string? PackOf(string logicalPath, List<string> packs) =>
        packs.FirstOrDefault(pack => logicalPath.StartsWith(pack + "/", StringComparison.Ordinal));

    // Two logical paths with one key would shadow each other in the store; the build refuses them.
    void CheckPathKeys(List<ContentFile> files, List<string> packs, IEnumerable<string> bundles)
    {
        var seen = new Dictionary<ulong, string>();
        foreach (var path in files.Select(f => f.LogicalPath).Concat(packs).Concat(bundles))
        {
            var key = mPathKey(path);
            if (!seen.TryAdd(key, path))
            {
                throw new ContentBuildException($"duplicate path key {key:x16}: '{seen[key]}' and '{path}'");
            }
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
            throw new ContentBuildException($"cannot read '{file.LogicalPath}': {e.Message}", e);
        }
    }

    FileSystem OpenStore()
    {
        try
        {
            return new FileSystem(Path.GetFullPath(mRequest.StoreRoot));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException($"cannot create the store at '{mRequest.StoreRoot}': {e.Message}", e);
        }
    }

    /// <summary>
    /// Files content under its hash and returns the index entry for the path. Two files with the
    /// same bytes give two entries but one object, and raise newObjects by one at most.
    /// </summary>
    IndexEntry Store(FileSystem store, string path, byte[] content, IndexEntryType type, SortedDictionary<string, byte[]> objects, ref int newObjects)
    {
        var hash = SHA1.HashData(content);
        var hashedPath = IndexFile.GetHashedPath(hash);
        if (!objects.ContainsKey(hashedPath))
        {
            // This lookup feeds the count alone; WriteObject is called whether or not the file
            // exists.
            if (!File.Exists(store.Root + "/objects/" + hashedPath))
            {
                newObjects++;
            }
            store.WriteObject(new MemoryStream(content, writable: false));
            objects.Add(hashedPath, content);
        }
        return new IndexEntry(hash, mPathKey(path), (uint)content.Length, type);
    }

    byte[] WriteIndex(FileSystem store, MemoryStream index)
    {
        // Writing the index left the stream at its end, so it is rewound for the store to read
        // from the first byte.
        index.Position = 0;
        try
        {
            return store.WriteIndex(mRequest.IndexName, index, overwrite: true);
        }
        catch (ArgumentException e)
        {
            throw new ContentBuildException($"index name '{mRequest.IndexName}' is not a relative path inside the store: {e.Message}", e);
        }
    }
}
