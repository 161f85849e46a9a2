/*
 * Exercises FileSystem on a temporary store made by StoreFixture. A reference file under indexes/
 * holds the digest of an index object, and that index lists entries whose content lies under
 * objects/ at a path made from its hash. Mount follows this chain and puts a layer on top; reads
 * go through the layers from the newest down. Most tests write objects with Put, tie them to a
 * name with PutIndex, mount it and read back, some after deleting or altering a file on disk.
 */
using Engine;
using Quill.FileSystems;
using Quill.Tests.Support;
using Quill.Utilities;

namespace Quill.Tests.FileSystems;

[Collection(GlobalStateCollection.NAME)]
public sealed class FileSystemTests : IDisposable
{
    readonly StoreFixture mFixture = new();

    FileSystem Store => mFixture.Store;

    public void Dispose() => mFixture.Dispose();

    [Fact]
    public void Constructor_creates_both_persistent_directories()
    {
        Assert.Equal(mFixture.Root, Store.Root);
        Assert.True(Directory.Exists(mFixture.Root + "/indexes"));
        Assert.True(Directory.Exists(mFixture.Root + "/objects"));
    }

    [Fact]
    public void Default_lives_under_the_persistent_data_directory()
    {
        // Clearing the shared instance makes the next read build one from this sandbox's data
        // directory.
        FileSystem.Default = null!;
        try
        {
            Assert.Equal(mFixture.Sandbox.PersistentDataPath + "/bfs", FileSystem.Default.Root);
            Assert.Same(FileSystem.Default, FileSystem.Default);
        }
        finally
        {
            // Cleared again, or later tests would get a store in a directory that has been
            // deleted.
            FileSystem.Default = null!;
        }
    }

    [Fact]
    public void Later_mount_wins_until_it_is_unmounted()
    {
        // main.lua is in both indexes but only1.lua only in v1, so one read shows which layer wins
        // and the other that lower layers stay visible.
        mFixture.PutIndex("hall/v1", mFixture.Put("main.lua", "v1"), mFixture.Put("only1.lua", "one"));
        mFixture.PutIndex("hall/v2", mFixture.Put("main.lua", "v2"));
        Store.Mount("hall/v1", check: true);
        Store.Mount("hall/v2", check: true);

        Assert.Equal("v2", mFixture.Read("main.lua"));
        Assert.Equal("one", mFixture.Read("only1.lua"));
        Store.Unmount("hall/v2");
        Assert.Equal("v1", mFixture.Read("main.lua"));
        // Unmounting a name that is not mounted does nothing and does not throw.
        Store.Unmount("not mounted");
        Store.UnmountAll();
        Assert.Null(mFixture.Read("main.lua"));
        Assert.False(Store.Exists("only1.lua"));
    }

    [Fact]
    public void Missing_object_in_the_top_layer_falls_through_after_one_error_line()
    {
        mFixture.PutIndex("a/low", mFixture.Put("x.lua", "low"));
        var missing = mFixture.Put("x.lua", "top");
        mFixture.PutIndex("a/top", missing);
        Store.Mount("a/low", true);
        Store.Mount("a/top", true);
        // Deleted only after mounting, because a checked mount would have refused the missing
        // object.
        File.Delete(mFixture.ObjectPath(missing));

        Assert.True(Store.Exists("x.lua"));
        Assert.Equal("low", mFixture.Read("x.lua"));
        // Exists and the read both meet the gap, yet the two together log a single line.
        var error = Assert.Single(mFixture.Console.Messages(LogType.Error));
        // The message gives the hash of the path in hexadecimal, not the path itself.
        Assert.Equal($"[IndexLayer]文件系统异常 {XXHash64.Hash("x.lua"):x}索引项存在但文件流不存在", error);
    }

    [Fact]
    public void Package_blocks_are_found_and_a_direct_entry_beats_them()
    {
        // ui/a.lua is both packed and listed directly, while ui/b.lua exists only as a block in
        // the package.
        var package = mFixture.Put("ui", StoreFixture.PackageBytes(("ui/a.lua", "from package"), ("ui/b.lua", "packed b")), IndexEntryType.Pkg);
        mFixture.PutIndex("a/v", package, mFixture.Put("ui/a.lua", "direct"));
        Store.Mount("a/v", false);

        Assert.Equal("direct", mFixture.Read("ui/a.lua"));
        Assert.Equal("packed b", mFixture.Read("ui/b.lua"));
        Assert.True(Store.Exists("ui/b.lua"));
        Assert.False(Store.Exists("ui/c.lua"));
        using var block = Store.Open("ui/b.lua");
        // A block comes back as a stream in memory, not as a stream on the package file.
        Assert.IsType<MemoryStream>(block);
    }

    [Fact]
    public void Persistent_files_beat_built_in_ones_and_built_in_ones_fill_in()
    {
        mFixture.BuiltInIndex("a/v", mFixture.BuiltIn("main.lua", StoreFixture.Bytes("built-in")), mFixture.BuiltIn("extra.lua", StoreFixture.Bytes("built-in extra")));
        // Entry only describes extra.lua and stores nothing, so the persistent index names an
        // object found only among the built-in ones. The checked mount must accept that copy.
        mFixture.PutIndex("a/v", mFixture.Put("main.lua", "persistent"), StoreFixture.Entry("extra.lua", StoreFixture.Bytes("built-in extra")));
        Store.Mount("a/v", check: true);

        Assert.Equal("persistent", mFixture.Read("main.lua"));
        Assert.Equal("built-in extra", mFixture.Read("extra.lua"));
    }

    [Fact]
    public void Mount_of_a_mounted_name_does_not_read_its_reference_again()
    {
        mFixture.PutIndex("a/v", mFixture.Put("x", "1"));
        Store.Mount("a/v", false);
        // With the reference gone, a second mount that read it would fail with "index file not
        // found".
        File.Delete(mFixture.ReferencePath("a/v"));
        Store.Mount("a/v", false);
        Assert.Equal("1", mFixture.Read("x"));
    }

    [Fact]
    public void Empty_index_mounts_a_layer_that_resolves_nothing()
    {
        mFixture.PutIndex("a/empty");
        Store.Mount("a/empty", true);
        Assert.False(Store.Exists(""));
        Assert.Null(Store.ReadAllBytes("x"));
    }

    /// <summary>
    /// {pkg} and {plain} stand for hashed paths, known only once the test has written the objects,
    /// and are filled in before comparing.
    /// </summary>
    public static TheoryData<string, string> MountFailures => new()
    {
        { "reference missing", "index file not found:a/v" },
        { "index object missing", "index ref not found:a/v" },
        { "package missing", "pkg '{pkg}' in index file 'a/v' not exists" },
        { "plain object missing", "entry '{plain}' in index file 'a/v' not exists" },
    };

    [Theory]
    [MemberData(nameof(MountFailures))]
    public void Failed_mount_raises_an_io_error_and_leaves_the_layers_below(string situation, string message)
    {
        // This lower layer also holds x, so a half-mounted a/v would show through as "top".
        mFixture.PutIndex("a/base", mFixture.Put("x", "base"));
        Store.Mount("a/base", true);
        var package = mFixture.Put("p", StoreFixture.PackageBytes(("p/x", "packed")), IndexEntryType.Pkg);
        var plain = mFixture.Put("x", "top");
        var index = mFixture.PutIndex("a/v", package, plain);
        // Everything is written first and then one file is removed, so each situation breaks a
        // single link of the chain.
        switch (situation)
        {
            case "reference missing":
                File.Delete(mFixture.ReferencePath("a/v"));
                break;
            case "index object missing":
                // PutIndex returns the digest of the index object, from which its path is worked
                // out.
                File.Delete(mFixture.Root + "/objects/" + IndexFile.GetHashedPath(index));
                break;
            case "package missing":
                File.Delete(mFixture.ObjectPath(package));
                break;
            default:
                File.Delete(mFixture.ObjectPath(plain));
                break;
        }

        var error = Assert.ThrowsAny<IOException>(() => Store.Mount("a/v", check: true));
        Assert.Equal(message.Replace("{pkg}", package.HashedPath).Replace("{plain}", plain.HashedPath), error.Message);
        Assert.Equal("base", mFixture.Read("x"));
        Assert.False(Store.Exists("p/x"));
    }

    [Fact]
    public void Index_group_directory_is_no_index()
    {
        // Writing hall/v1 makes "hall" a directory under indexes/, so the name exists on disk but
        // is no reference.
        mFixture.PutIndex("hall/v1", mFixture.Put("x", "1"));
        Assert.Equal("index file not found:hall", Assert.Throws<FileNotFoundException>(() => Store.Mount("hall", false)).Message);
        Assert.Null(Store.ReadIndex("hall"));
    }

    [Fact]
    public void Reference_of_the_wrong_length_fails_the_mount_with_an_argument_error()
    {
        // Touching the store first makes sure its constructor has created indexes/ before a file
        // is written there.
        _ = Store.Root;
        // A reference is a 20-byte SHA-1 digest, so 19 bytes is one short.
        File.WriteAllBytes(mFixture.ReferencePath("short"), new byte[19]);
        Assert.Equal("bytes", Assert.Throws<ArgumentException>(() => Store.Mount("short", false)).ParamName);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("a\\..\\..\\outside")]
    [InlineData("/etc/passwd")]
    [InlineData("\\server\\share")]
    [InlineData("C:\\outside")]
    public void Index_names_that_leave_the_indexes_directory_are_refused(string name)
    {
        // ThrowsAny also accepts subclasses of ArgumentException; the parameter name shows that
        // the index name was what was refused.
        Assert.Equal("indexName", Assert.ThrowsAny<ArgumentException>(() => Store.Mount(name, false)).ParamName);
        Assert.Equal("indexName", Assert.ThrowsAny<ArgumentException>(() => Store.ReadIndex(name)).ParamName);
        Assert.Equal("indexName", Assert.ThrowsAny<ArgumentException>(() => Store.WriteIndex(name, new MemoryStream([1]), true)).ParamName);
        Assert.False(File.Exists(mFixture.Sandbox.PersistentDataPath + "/outside"));
    }

    [Fact]
    public void Names_with_dots_that_stay_inside_are_accepted()
    {
        mFixture.PutIndex("hall/1.0.3..x", mFixture.Put("x", "dots"));
        // Only a segment that is exactly two dots is refused; "..x" is an ordinary name and "."
        // stays where it is.
        mFixture.PutIndex("hall/..x/./v", mFixture.Put("y", "more dots"));
        Store.Mount("hall/1.0.3..x", false);
        Store.Mount("hall/..x/./v", false);
        Assert.Equal("more dots", mFixture.Read("y"));
    }

    [Fact]
    public void Read_index_reads_without_mounting_and_reports_damage_as_a_warning()
    {
        var entry = mFixture.Put("x", "1");
        var index = mFixture.PutIndex("a/good", entry);
        // Three kinds of damage: a reference too short, an empty one, and below a well-formed
        // reference to an object that is no index.
        File.WriteAllBytes(mFixture.ReferencePath("a/short"), [1, 2, 3]);
        File.WriteAllBytes(mFixture.ReferencePath("a/empty"), []);
        Store.WriteIndex("a/broken", new MemoryStream(StoreFixture.Bytes("PKX and more than a header of bytes")), false);

        Assert.Equal(entry, Assert.Single(Store.ReadIndex("a/good")!));
        // Reading an index adds no layer, so its entries stay invisible to lookups.
        Assert.False(Store.Exists("x"));
        Assert.Null(Store.ReadIndex("a/missing"));
        Assert.Null(Store.ReadIndex("a/empty"));
        // Checked before the damaged names are read: a missing or empty reference counts as no
        // index and is not worth a warning.
        Assert.Empty(mFixture.Console.Messages(LogType.Warning));
        Assert.Null(Store.ReadIndex("a/short"));
        Assert.Null(Store.ReadIndex("a/broken"));
        var warnings = mFixture.Console.Messages(LogType.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("[FileSystem]加载索引 a/short 失败，文件可能已损坏：", warnings[0]);
        Assert.Contains("invalid magic header -> PKX", warnings[1]);
        // The reference is still good but its object is gone, which also gives null rather than an
        // exception.
        File.Delete(mFixture.Root + "/objects/" + IndexFile.GetHashedPath(index));
        Assert.Null(Store.ReadIndex("a/good"));
    }

    [Fact]
    public void Check_object_hashes_persistent_copies_only_when_asked()
    {
        var builtIn = mFixture.BuiltIn("b", StoreFixture.Bytes("built-in"));
        // A built-in object whose bytes do not match its name still counts: built-in objects are never hashed.
        var lie = StoreFixture.Entry("lie", StoreFixture.Bytes("claimed"));
        mFixture.BuiltInFile("assets/bfs/objects/" + lie.HashedPath, StoreFixture.Bytes("other bytes"));
        var good = mFixture.Put("good", "intact");
        var broken = mFixture.Put("broken", "original");
        // The file keeps the path made from the hash of "original" while holding other bytes.
        File.WriteAllText(mFixture.ObjectPath(broken), "altered");

        Assert.True(Store.CheckObject(good.Hash, true));
        // Without hashing, being present is enough, so the altered copy passes.
        Assert.True(Store.CheckObject(broken.Hash, false));
        Assert.True(Store.Check(builtIn, true));
        Assert.True(Store.Check(lie, true));
        Assert.False(Store.Check(StoreFixture.Entry("none", [9]), false));
        // Shows that the one warning found below comes from the hashing check of the altered copy.
        Assert.Empty(mFixture.Console.Messages(LogType.Warning));

        Assert.False(Store.CheckObject(broken.Hash, true));
        // A copy that fails its hash is deleted, so a later check will report it as absent instead
        // of damaged.
        Assert.False(File.Exists(mFixture.ObjectPath(broken)));
        var actual = Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(StoreFixture.Bytes("altered")));
        Assert.Equal($"[FileSystem]移除已损坏的文件：{broken.HashedPath} expected={Convert.ToHexString(broken.Hash)} actual={actual}",
            Assert.Single(mFixture.Console.Messages(LogType.Warning)));
    }

    [Fact]
    public void Write_object_stores_the_rest_of_the_stream_once()
    {
        var stream = new MemoryStream(StoreFixture.Bytes("skipped|content"));
        // "skipped|" takes bytes 0 to 7, so writing from position 8 stores just "content".
        stream.Position = 8;
        var digest = Store.WriteObject(stream);
        var again = Store.WriteObject(new MemoryStream(StoreFixture.Bytes("content")));

        Assert.Equal(StoreFixture.Entry("", StoreFixture.Bytes("content")).Hash, digest);
        Assert.Equal(digest, again);
        var files = Directory.GetFiles(mFixture.Root + "/objects", "*", SearchOption.AllDirectories);
        // Both writes have the same content and so the same digest, which leaves one file.
        // Backslashes are replaced because Windows returns them.
        Assert.Equal(mFixture.Root + "/objects/" + IndexFile.GetHashedPath(digest), Assert.Single(files).Replace('\\', '/'));
        Assert.Equal("content", File.ReadAllText(files[0]));
    }

    [Fact]
    public void Write_index_refuses_an_existing_reference_unless_overwriting()
    {
        var first = Store.WriteIndex("hall/v1", new MemoryStream(StoreFixture.IndexBytes()), false);
        // The reference file is the raw digest of the index object, with nothing around it.
        Assert.Equal(first, File.ReadAllBytes(mFixture.ReferencePath("hall/v1")));

        var error = Assert.Throws<IOException>(() => Store.WriteIndex("hall/v1", new MemoryStream([1]), false));
        Assert.Equal("index file already exists:" + mFixture.ReferencePath("hall/v1"), error.Message);

        var second = Store.WriteIndex("hall/v1", new MemoryStream(StoreFixture.IndexBytes(StoreFixture.Entry("x", [1]))), true);
        Assert.Equal(second, File.ReadAllBytes(mFixture.ReferencePath("hall/v1")));
        // The two objects are the first and second index: overwriting moves the reference but
        // keeps the old object, and the refused write has stored nothing.
        Assert.Equal(2, Directory.GetFiles(mFixture.Root + "/objects", "*", SearchOption.AllDirectories).Length);
        Assert.Single(Directory.GetFiles(mFixture.Root + "/indexes", "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Read_all_text_follows_a_byte_order_mark_and_defaults_to_utf8()
    {
        // The first text has no byte order mark and the second starts with the UTF-16 one, so the
        // two reads cover the default and the detected encoding.
        mFixture.PutIndex("a/v",
            mFixture.Put("utf8.txt", "象棋"),
            mFixture.Put("utf16.txt", [.. System.Text.Encoding.Unicode.GetPreamble(), .. System.Text.Encoding.Unicode.GetBytes("围棋")]));
        Store.Mount("a/v", true);

        Assert.Equal("象棋", Store.ReadAllText("utf8.txt"));
        // The mark picks the encoding and is not part of the returned text.
        Assert.Equal("围棋", Store.ReadAllText("utf16.txt"));
        Assert.Equal(StoreFixture.Bytes("象棋"), Store.ReadAllBytes("utf8.txt"));
        Assert.Null(Store.ReadAllText("none"));
    }

    [Fact]
    public void Temp_path_is_the_cache_directory_or_below_it()
    {
        // Null asks for the cache directory itself.
        Assert.Equal(mFixture.Sandbox.TemporaryCachePath, Store.GetTempPath(null));
        Assert.Equal(mFixture.Sandbox.TemporaryCachePath + "/objects/ab", Store.GetTempPath("objects/ab"));
        Assert.Equal(0, Store.HttpReadTimeOut);
    }
}
