/*
 * Runs the store's two maintenance jobs, Prune and SelfRepair, over a sandboxed store and checks
 * which references and objects remain on disk and what was logged. The fixture writes objects and
 * index references, a test ages or damages some of them, and Finished awaits the job before
 * anything is asserted. A job reports failure through its Error property, so the tests check that
 * property instead of expecting the await to throw. The class belongs to the global-state
 * collection because the fixture replaces process-wide state such as the console.
 */
using Engine;
using Quill.FileSystems;
using Quill.Tests.Support;

namespace Quill.Tests.FileSystems;

[Collection(GlobalStateCollection.NAME)]
public sealed class MaintenanceJobTests : IDisposable
{
    /// <summary>
    /// A fixed base time keeps the order of versions independent of how fast the files are written.
    /// </summary>
    static readonly DateTime mEpoch = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    readonly StoreFixture mFixture = new();

    FileSystem Store => mFixture.Store;

    public void Dispose() => mFixture.Dispose();

    /// <summary>
    /// The one-minute limit turns a job that hangs into a test failure. Job.Error is left to the
    /// caller, since one test expects it to be set.
    /// </summary>
    static async Task<FileSystem.Job> Finished(FileSystem.Job job)
    {
        await job.Completion.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.True(job.IsDone);
        return job;
    }

    // Writes one index version with one object of its own and returns that object's entry.
    IndexEntry Version(string name, int age)
    {
        var entry = mFixture.Put(name + ".lua", name);
        mFixture.PutIndex(name, entry);
        // Prune ranks versions by the reference file's write time, so a greater age in minutes
        // means an older version. The time must be set after PutIndex, which writes the file.
        File.SetLastWriteTimeUtc(mFixture.ReferencePath(name), mEpoch.AddMinutes(-age));
        return entry;
    }

    /// <summary>
    /// Returns reference names relative to the indexes directory, with forward slashes and in
    /// ordinal order, so they compare with literal lists on any platform.
    /// </summary>
    string[] References() =>
        [.. Directory.GetFiles(mFixture.Root + "/indexes", "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(mFixture.Root + "/indexes", f).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    [Fact]
    public async Task Prune_keeps_the_newest_versions_of_each_group_and_their_objects()
    {
        var shared = mFixture.Put("shared.lua", "in every version");
        var old = Version("hall/v1", age: 30);
        var middle = Version("hall/v2", age: 20);
        var newest = mFixture.Put("hall/v3.lua", "hall/v3");
        mFixture.PutIndex("hall/v3", newest, shared);
        File.SetLastWriteTimeUtc(mFixture.ReferencePath("hall/v3"), mEpoch.AddMinutes(-10));
        var otherGame = Version("games/xiangqi/v1", age: 40);

        // With one version kept per group, hall keeps v3 (10 minutes old) and drops v2 (20) and v1
        // (30). The version in games/xiangqi is the oldest at 40 minutes but stays, being the
        // newest of its own group.
        var job = await Finished(Store.Prune(1));

        Assert.Null(job.Error);
        Assert.Equal(1f, job.Progress);
        Assert.Equal(["games/xiangqi/v1", "hall/v3"], References());
        Assert.True(File.Exists(mFixture.ObjectPath(newest)));
        // The shared object survives because the retained hall/v3 lists it.
        Assert.True(File.Exists(mFixture.ObjectPath(shared)));
        Assert.True(File.Exists(mFixture.ObjectPath(otherGame)));
        Assert.False(File.Exists(mFixture.ObjectPath(old)));
        Assert.False(File.Exists(mFixture.ObjectPath(middle)));
        var lines = mFixture.Console.Messages(LogType.Log).ToList();
        Assert.Contains("[FileSystem]开始清理文件系统，保留版本数=1", lines);
        Assert.Contains("[FileSystem]删除低版本索引：hall/v1", lines);
        Assert.Contains("[FileSystem]删除低版本索引：hall/v2", lines);
        // Two objects and two index objects of the dropped versions.
        Assert.Contains("[FileSystem]共4个文件待清理", lines);
        Assert.Equal("[FileSystem]文件系统清理完成", lines[^1]);
    }

    [Fact]
    public async Task Prune_keeping_nothing_deletes_every_reference_and_object()
    {
        Version("hall/v1", 2);
        Version("hall/v2", 1);

        var job = await Finished(Store.Prune(0));

        Assert.Null(job.Error);
        Assert.Empty(References());
        Assert.Empty(Directory.GetFiles(mFixture.Root + "/objects", "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Prune_deletes_objects_that_only_a_built_in_index_lists()
    {
        // The object is stored persistently, but the only index naming it is in the built-in
        // package, so no persistent reference protects it from pruning.
        var builtInOnly = StoreFixture.Entry("boot.lua", StoreFixture.Bytes("boot"));
        mFixture.BuiltInIndex("hall/builtin", builtInOnly);
        mFixture.Put("boot.lua", "boot");
        var kept = Version("hall/v1", 1);

        // Keeping five versions exceeds the single one present, so no reference is dropped and the
        // deletion can only come from the object being unlisted.
        var job = await Finished(Store.Prune(5));

        Assert.Null(job.Error);
        Assert.False(File.Exists(mFixture.ObjectPath(builtInOnly)));
        Assert.True(File.Exists(mFixture.ObjectPath(kept)));
    }

    [Fact]
    public async Task Prune_stops_before_deleting_anything_when_a_reference_has_no_group()
    {
        var grouped = Version("hall/v1", 2);
        Version("hall/v2", 1);
        // A name without a slash has no group. The job must fail on it before deleting, although
        // hall/v1 is beyond the limit of one and the stray object is listed nowhere.
        Version("ungrouped", 3);
        var stray = mFixture.Put("stray", "unlisted");

        var job = await Finished(Store.Prune(1));

        Assert.NotNull(job.Error);
        Assert.NotNull(job.StackTrace);
        Assert.Equal(["hall/v1", "hall/v2", "ungrouped"], References());
        Assert.True(File.Exists(mFixture.ObjectPath(grouped)));
        Assert.True(File.Exists(mFixture.ObjectPath(stray)));
    }

    [Fact]
    public async Task Prune_logs_an_unreadable_index_and_skips_a_reference_to_a_missing_one()
    {
        Version("hall/v1", 1);
        // Two bytes are too few for a 20-byte SHA-1 hash, so this reference cannot be read and
        // must be logged. The next one has the right length but names an index that was not
        // stored, and Assert.Single proves that it adds no error of its own.
        File.WriteAllBytes(mFixture.ReferencePath("hall/short"), [1, 2]);
        File.WriteAllBytes(mFixture.ReferencePath("hall/gone"), new byte[20]);

        var job = await Finished(Store.Prune(5));

        Assert.Null(job.Error);
        var error = Assert.Single(mFixture.Console.Messages(LogType.Error));
        Assert.StartsWith("[FileSystem]加载索引文件失败：" + mFixture.ReferencePath("hall/short") + " e=", error.Replace('\\', '/'));
    }

    [Fact]
    public async Task Repair_deletes_exactly_the_altered_object_and_keeps_the_references()
    {
        var shared = mFixture.Put("shared", "shared by both");
        var altered = mFixture.Put("altered", "original");
        var intact = mFixture.Put("intact", "intact");
        mFixture.PutIndex("hall/v1", shared, altered);
        mFixture.PutIndex("hall/v2", shared, intact);
        // The file keeps its hashed name while its content changes, so only rehashing the bytes
        // can reveal the damage.
        File.WriteAllText(mFixture.ObjectPath(altered), "damaged");

        var job = await Finished(Store.SelfRepair());

        Assert.Null(job.Error);
        Assert.Equal(1f, job.Progress);
        // Repair removes the damaged object yet leaves hall/v1, which still lists it.
        Assert.Equal(["hall/v1", "hall/v2"], References());
        Assert.False(File.Exists(mFixture.ObjectPath(altered)));
        Assert.True(File.Exists(mFixture.ObjectPath(shared)));
        Assert.True(File.Exists(mFixture.ObjectPath(intact)));
        Assert.StartsWith("[FileSystem]移除已损坏的文件：" + altered.HashedPath, Assert.Single(mFixture.Console.Messages(LogType.Warning)));
        var lines = mFixture.Console.Messages(LogType.Log).ToList();
        Assert.Contains("[FileSystem]开始校验文件系统", lines);
        Assert.Equal("[FileSystem]文件系统校验完成", lines[^1]);
    }

    [Fact]
    public async Task Repair_deletes_references_it_cannot_read_from_the_persistent_tree()
    {
        var builtInOnly = StoreFixture.Entry("x", StoreFixture.Bytes("x"));
        mFixture.BuiltInIndex("hall/builtin", builtInOnly);
        var bytes = StoreFixture.IndexBytes(builtInOnly);
        Directory.CreateDirectory(mFixture.Root + "/indexes/hall");
        // Three kinds of bad reference are set up: this one names an index present only in the
        // built-in package, the next is too short to be a hash, and the third leads to stored
        // bytes that do not parse as an index.
        File.WriteAllBytes(mFixture.ReferencePath("hall/builtin"), System.Security.Cryptography.SHA1.HashData(bytes));
        File.WriteAllBytes(mFixture.ReferencePath("hall/short"), [1]);
        // Going through WriteIndex stores the garbage by its own hash, so the parse is what fails
        // and not the hash check.
        Store.WriteIndex("hall/garbage", new MemoryStream(StoreFixture.Bytes("not a package at all, but long")), false);
        Version("hall/good", 1);

        var job = await Finished(Store.SelfRepair());

        Assert.Null(job.Error);
        Assert.Equal(["hall/good"], References());
    }

    [Fact]
    public async Task A_job_starts_once()
    {
        // The job has already run to its end, so this shows that even a completed job refuses a
        // second Start.
        var job = await Finished(Store.SelfRepair());
        Assert.Equal("started", Assert.Throws<InvalidOperationException>(job.Start).Message);
    }
}
