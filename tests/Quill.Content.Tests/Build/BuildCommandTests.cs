/*
 * Runs the build command on a small content tree and inspects what it leaves in the store and the
 * application package. A store has two parts: a named file under indexes leads to the index
 * object, and the index entries lead to the content objects, all under objects. ReadIndex and
 * Object follow that path for the tests. Besides the layout, the tests cover packed folders,
 * repeatable output, the package's exact contents and the errors for bad input. Each test gets its
 * own tree, which Dispose removes.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Quill.Content.Build;
using Quill.FileSystems;

namespace Quill.Content.Tests.Build;

public sealed class BuildCommandTests : IDisposable
{
    /// <summary>
    /// Six files but five different contents: copy.lua and ui/login.lua are equal on purpose, to
    /// show that they share one object.
    /// </summary>
    readonly ContentTree mTree = new ContentTree()
        .With("main.lua", "require 'ui.login'")
        .With("ui/login.lua", "return {}")
        .With("ui/atlas/a.png", "png a")
        .With("ui/atlas/sub/b.png", "png b")
        .With("games/xiangqi/rules.lua", "象棋")
        .With("copy.lua", "return {}");

    public void Dispose() => mTree.Dispose();

    /// <summary>
    /// Extra options follow the index name, so a test that passes any has to spell out the index
    /// too.
    /// </summary>
    string[] Args(string index = "hall/1.0.0", params string[] more) =>
        ["build", mTree.Content, "--store", mTree.Store, "--index", index, .. more];

    IndexFile ReadIndex(string name)
    {
        // The file under indexes does not hold the index itself, only the bytes from which
        // GetHashedPath works out where the index object lies.
        var reference = File.ReadAllBytes(Path.Combine(mTree.Store, "indexes", name));
        return IndexFile.Read(Path.Combine(mTree.Store, "objects", IndexFile.GetHashedPath(reference)));
    }

    byte[] Object(IndexEntry entry) => File.ReadAllBytes(Path.Combine(mTree.Store, "objects", entry.HashedPath));

    [Fact]
    public void Every_file_becomes_an_object_named_by_its_digest_under_its_path_key()
    {
        var (code, output, error) = ContentTree.Run(Args());

        Assert.Equal(0, code);
        Assert.Empty(error);
        // Five distinct contents plus the index, itself stored as an object, make the 6 objects;
        // the store starts empty, so all are new.
        Assert.StartsWith("built index hall/1.0.0: 6 files, 6 objects (6 new),", output);
        var index = ReadIndex("hall/1.0.0");
        Assert.Equal(6, index.Count);
        foreach (var file in Directory.GetFiles(mTree.Content, "*", SearchOption.AllDirectories))
        {
            // Index paths use forward slashes on every platform.
            var path = Path.GetRelativePath(mTree.Content, file).Replace('\\', '/');
            var entry = index.GetEntry(path)!;
            var bytes = File.ReadAllBytes(file);
            Assert.Equal((IndexEntryType.Plain, (uint)bytes.Length), (entry.Type, entry.Size));
            Assert.Equal(SHA1.HashData(bytes), entry.Hash);
            Assert.Equal(bytes, Object(entry));
        }
        // Equal contents give equal entries, with the same type, size and hash, and so the same
        // object.
        Assert.Equal(index.GetEntry("copy.lua"), index.GetEntry("ui/login.lua"));
    }

    [Fact]
    public void Folders_named_by_the_manifest_are_packed_into_one_package_entry()
    {
        // A manifest lying in the content directory is picked up without --manifest, and must not
        // become an entry itself. The trailing slash is allowed; the entry is named ui/atlas.
        mTree.With(BuildManifest.FILE_NAME, """{ "pack": ["ui/atlas/"] }""");

        Assert.Equal(0, ContentTree.Run(Args()).Code);

        var index = ReadIndex("hall/1.0.0");
        Assert.Null(index.GetEntry(BuildManifest.FILE_NAME));
        Assert.Null(index.GetEntry("ui/atlas/a.png"));
        var pack = index.GetEntry("ui/atlas")!;
        Assert.Equal(IndexEntryType.Pkg, pack.Type);
        using var package = PkgFile.Read(new MemoryStream(Object(pack)), 4096);
        // Inside the package a file keeps its full content path, not one relative to the packed
        // folder.
        Assert.Equal("png b", Encoding.UTF8.GetString(package.Read("ui/atlas/sub/b.png")!.ToArray()));
        Assert.Equal(2, package.Hashes.Count);
        // Six files less the two packed ones, plus one entry for the package, make five.
        Assert.Equal(5, index.Count);
    }

    [Fact]
    public void Same_input_gives_the_same_bytes_in_store_and_package()
    {
        var config = Path.Combine(mTree.Root, "app.config");
        File.WriteAllText(config, """{"res_version":"hall/1.0.0"}""");
        // Asset sources are resolved against the manifest's folder. This manifest lies in the
        // content directory, so the file in the root is ../app.config; in the next test the
        // manifest is in the root and names it directly.
        mTree.With(BuildManifest.FILE_NAME, """{ "pack": ["ui/atlas"], "assets": { "app.config": "../app.config" } }""");
        var first = Path.Combine(mTree.Root, "first.apk");
        var second = Path.Combine(mTree.Root, "second.apk");

        Assert.Equal(0, ContentTree.Run(Args("hall/1.0.0", "--package", first)).Code);
        var firstStore = Snapshot(mTree.Store);
        // Without this the second build would find its objects already there, and would not show
        // that it writes the same ones.
        Directory.Delete(mTree.Store, recursive: true);
        var (code, output, _) = ContentTree.Run(Args("hall/1.0.0", "--package", second));

        Assert.Equal(0, code);
        Assert.Contains("entries", output);
        Assert.Equal(firstStore, Snapshot(mTree.Store));
        // Comparing whole archives covers entry order and headers as well as the contents.
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
    }

    [Fact]
    public void Package_holds_the_index_its_objects_and_the_listed_assets()
    {
        File.WriteAllText(Path.Combine(mTree.Root, "app.config"), "{}");
        var manifest = Path.Combine(mTree.Root, "build.json");
        File.WriteAllText(manifest, """{ "assets": { "app.config": "app.config" } }""");
        var apk = Path.Combine(mTree.Root, "out", "base.apk");
        // An object from an earlier version stays in the store but is not the package's business.
        Assert.Equal(0, ContentTree.Run(["build", mTree.Content, "--store", mTree.Store, "--index", "old/v"]).Code);
        // Changing main.lua leaves its earlier object in the store with no entry in the new index.
        // Deleting copy.lua strands nothing, since ui/login.lua has the same content.
        File.Delete(Path.Combine(mTree.Content, "copy.lua"));
        mTree.With("main.lua", "changed");

        Assert.Equal(0, ContentTree.Run(Args("hall/1.0.1", "--package", apk, "--manifest", manifest)).Code);

        using var zip = ZipFile.OpenRead(apk);
        var names = zip.Entries.Select(e => e.FullName).ToList();
        var index = ReadIndex("hall/1.0.1");
        // Distinct is needed because files with equal contents share an object. The index lists
        // only content, so its own object is appended separately.
        var expected = new[] { "assets/app.config", "assets/bfs/indexes/hall/1.0.1" }
            .Concat(index.Select(e => "assets/bfs/objects/" + e.HashedPath).Distinct())
            .Append("assets/bfs/objects/" + IndexFile.GetHashedPath(File.ReadAllBytes(Path.Combine(mTree.Store, "indexes/hall/1.0.1"))));
        // Only the expected names are sorted: the archive itself must hold its entries in ordinal
        // order.
        Assert.Equal(expected.Order(StringComparer.Ordinal), names);
    }

    /// <summary>
    /// The rows are static and cannot know a test's temporary paths, so {root} and {content} are
    /// filled in later, in the arguments and the message alike.
    /// </summary>
    public static TheoryData<string, string[], string> BadInputs => new()
    {
        { "missing directory", ["build", "{root}/none", "--store", "{root}/store", "--index", "a/v"], "content directory not found: {root}/none" },
        { "index outside the store", ["build", "{content}", "--store", "{root}/store", "--index", "../escape"], "index name '../escape' is not a relative path inside the store" },
        { "missing pack folder", ["build", "{content}", "--store", "{root}/store", "--index", "a/v", "--manifest", "{root}/pack-missing.json"], "pack folder 'nowhere' not found" },
        { "overlapping packs", ["build", "{content}", "--store", "{root}/store", "--index", "a/v", "--manifest", "{root}/pack-overlap.json"], "pack folders 'ui' and 'ui/atlas' overlap" },
        { "pack outside", ["build", "{content}", "--store", "{root}/store", "--index", "a/v", "--manifest", "{root}/pack-outside.json"], "pack folder '../' is not a folder inside the content directory" },
        { "broken manifest", ["build", "{content}", "--store", "{root}/store", "--index", "a/v", "--manifest", "{root}/broken.json"], "is not valid" },
        { "unknown member", ["build", "{content}", "--store", "{root}/store", "--index", "a/v", "--manifest", "{root}/unknown.json"], "unknown member \"packs\"" },
        { "missing asset", ["build", "{content}", "--store", "{root}/store", "--index", "a/v", "--package", "{root}/x.apk", "--manifest", "{root}/asset-missing.json"], "cannot read asset 'app.config'" },
        { "store inside the content", ["build", "{content}", "--store", "{content}/bfs", "--index", "a/v"], "the store '{content}/bfs' lies inside the content directory" },
        { "package inside the content", ["build", "{content}", "--store", "{root}/store", "--index", "a/v", "--package", "{content}/base.apk"], "the application package '{content}/base.apk' lies inside" },
        { "missing manifest", ["build", "{content}", "--store", "{root}/store", "--index", "a/v", "--manifest", "{root}/none.json"], "cannot read the build manifest" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_fails_with_a_clear_error(string situation, string[] args, string message)
    {
        // Every case writes all the manifests, and its row chooses one with --manifest. They lie
        // in the root, outside the content, so none is picked up by itself.
        File.WriteAllText(Path.Combine(mTree.Root, "pack-missing.json"), """{ "pack": ["nowhere"] }""");
        File.WriteAllText(Path.Combine(mTree.Root, "pack-overlap.json"), """{ "pack": ["ui", "ui/atlas"] }""");
        File.WriteAllText(Path.Combine(mTree.Root, "pack-outside.json"), """{ "pack": ["../"] }""");
        File.WriteAllText(Path.Combine(mTree.Root, "broken.json"), """{ "pack": [""");
        File.WriteAllText(Path.Combine(mTree.Root, "unknown.json"), """{ "packs": [] }""");
        File.WriteAllText(Path.Combine(mTree.Root, "asset-missing.json"), """{ "assets": { "app.config": "nope.config" } }""");
        string Fill(string text) => text.Replace("{root}", mTree.Root).Replace("{content}", mTree.Content);

        var (code, output, error) = ContentTree.Run([.. args.Select(Fill)]);

        // Assert.True is used so that a failure prints which situation it was.
        Assert.True(code == 1, situation);
        Assert.Empty(output);
        Assert.StartsWith("quill-content build: error: ", error);
        Assert.Contains(Fill(message), error);
        // Matters for the missing asset row, which asks for x.apk: a failed build must not leave a
        // package behind.
        Assert.False(File.Exists(Path.Combine(mTree.Root, "x.apk")));
    }

    [Fact]
    public void Unreadable_file_is_named_in_the_error()
    {
        // A link to nothing is still listed among the folder's files but cannot be opened, which
        // gives a read error without changing permissions.
        File.CreateSymbolicLink(Path.Combine(mTree.Content, "ui", "dangling.lua"), Path.Combine(mTree.Root, "gone"));
        var (code, _, error) = ContentTree.Run(Args());
        Assert.Equal(1, code);
        Assert.Contains("cannot read 'ui/dangling.lua'", error);
    }

    [Fact]
    public void Paths_with_one_key_are_refused()
    {
        var request = new BuildRequest(mTree.Content, mTree.Store, "a/v", null, null);
        // The second argument replaces the function that turns a path into its key. All three
        // files under ui/ get key 7, shown as 16 hex digits, and the error names the first two in
        // ordinal order, so ui/login.lua is not mentioned.
        var builder = new StoreBuilder(request, path => path.StartsWith("ui/", StringComparison.Ordinal) ? 7UL : Quill.Utilities.XXHash64.Hash(path));
        var error = Assert.Throws<ContentBuildException>(builder.Build);
        Assert.Equal("duplicate path key 0000000000000007: 'ui/atlas/a.png' and 'ui/atlas/sub/b.png'", error.Message);
    }

    [Fact]
    public void Missing_required_options_are_usage_errors()
    {
        var (code, _, error) = ContentTree.Run("build", mTree.Content);
        // Any non-zero code will do here, unlike the failed builds above, which must return
        // exactly 1.
        Assert.NotEqual(0, code);
        Assert.Contains("--store", error);
    }

    /// <summary>
    /// Paths are relative to the root and contents are hex strings, so two snapshots are equal
    /// exactly when the same files hold the same bytes.
    /// </summary>
    static Dictionary<string, string> Snapshot(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), f => Convert.ToHexString(File.ReadAllBytes(f)));
}
