/*
 * Builds small app packages in a sandbox and looks files up through StreamingAssets, which reads
 * the package named by Application.PackagePath. The first lookup builds an index of the entries
 * under assets/, with that prefix removed, and later lookups use it, even when building it failed.
 * Package path and console output are process-wide, so the class joins the global state collection
 * to keep from running beside other tests in it.
 */
using System.Text;
using Engine;
using Quill.FileSystems;
using Quill.Tests.Support;

namespace Quill.Tests.FileSystems;

[Collection(GlobalStateCollection.NAME)]
public sealed class StreamingAssetsTests : IDisposable
{
    readonly ShellSandbox mSandbox = new();
    readonly ConsoleCapture mConsole = new();

    public void Dispose()
    {
        mConsole.Dispose();
        mSandbox.Dispose();
    }

    /// <summary>
    /// A file name ending in .apk is replaced by base.apk in the same directory, so
    /// split_config.apk leads to base.apk. A path whose last part does not end so is kept, even
    /// with base.apk.d in the middle. With no directory, or only the root, the result is null.
    /// </summary>
    [Theory]
    [InlineData("/data/app/com.marlow.hall-1/base.apk", "/data/app/com.marlow.hall-1/base.apk")]
    [InlineData("/data/app/com.marlow.hall-1/split_config.apk", "/data/app/com.marlow.hall-1/base.apk")]
    [InlineData("/opt/hall/base.apk.d/data", "/opt/hall/base.apk.d/data")]
    [InlineData("relative/hall.apk", "relative/base.apk")]
    [InlineData("/hall.apk", null)]
    [InlineData("hall.apk", null)]
    public void PackagePath_rule(string reported, string? expected) =>
        Assert.Equal(expected, StreamingAssets.ResolvePackagePath(reported));

    [Fact]
    public void StoredAndDeflatedEntries_LoadTheSameBytes()
    {
        // Repeated text, so the deflated entry really differs from the stored one inside the
        // package.
        var payload = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("象棋围棋五子棋麻将 ", 500)));
        mSandbox.WritePackage(("assets/stored.bin", payload, false), ("assets/bfs/deflated.bin", payload, true), ("lib/x.so", [1], false));

        Assert.Equal(payload, StreamingAssets.Load("stored.bin"));
        Assert.Equal(payload, StreamingAssets.Load("bfs/deflated.bin"));
        Assert.Null(StreamingAssets.Load("lib/x.so"));
        // The count is 2 because lib/x.so lies outside assets/. Only the start is compared, as a
        // measured time follows.
        Assert.Contains(mConsole.Messages(LogType.Log), m => m.StartsWith("[StreamingAssets]共加载2个文件索引 耗时", StringComparison.Ordinal));
    }

    /// <summary>
    /// The empty path exists because the entry "assets/" becomes empty once its prefix is removed;
    /// "bfs" does not, because the package has no directory entry for it.
    /// </summary>
    [Theory]
    [InlineData("bfs/indexes/v1", true)]
    [InlineData("bfs/Indexes/v1", false)]
    [InlineData("/bfs/indexes/v1", false)]
    [InlineData("assets/bfs/indexes/v1", false)]
    [InlineData("", true)]
    [InlineData("bfs", false)]
    public void Lookups_AreExactAndCaseSensitive(string path, bool exists)
    {
        mSandbox.WritePackage(("assets/", [], false), ("assets/bfs/indexes/v1", [7], true));

        Assert.Equal(exists, StreamingAssets.Exists(path));
        Assert.Equal(exists, StreamingAssets.Load(path) is not null);
    }

    [Fact]
    public void PackageWithNothingUnderAssets_ReportsAndListsEveryEntry()
    {
        mSandbox.WritePackage(("lib/a.so", [1], false), ("AndroidManifest.xml", [2], true));

        // This lookup triggers the indexing whose messages are checked below.
        Assert.False(StreamingAssets.Exists("a.so"));

        Assert.Contains("[StreamingAssets]加载文件索引异常，列出目录：" + mSandbox.PackagePath, mConsole.Messages(LogType.Error));
        var listing = mConsole.Messages(LogType.Log).Where(m => m.StartsWith("[StreamingAssets]", StringComparison.Ordinal)).ToList();
        // Entries are listed under their full names, in package order.
        Assert.Equal(["[StreamingAssets]lib/a.so", "[StreamingAssets]AndroidManifest.xml"], listing);
    }

    [Fact]
    public void UnusablePackagePath_ReportsAndFindsNothing()
    {
        // A bare file name has no directory to look in, so no package path can be derived.
        Application.PackagePath = "hall.apk";

        Assert.Null(StreamingAssets.Load("app.config"));
        Assert.False(StreamingAssets.Exists("app.config"));
        // One line for two lookups: the failed attempt is not repeated.
        Assert.Single(mConsole.Messages(LogType.Error), "[StreamingAssets]dataPath异常：hall.apk");
    }

    [Fact]
    public void CorruptPackage_FailsTheFirstCallerAndLeavesAnEmptyIndex()
    {
        // The bytes open like a zip entry but have no central directory, so reading them as a zip
        // throws InvalidDataException.
        File.WriteAllBytes(mSandbox.PackagePath, Encoding.ASCII.GetBytes("PK\u0003\u0004 this is not a zip archive at all"));

        Assert.ThrowsAny<InvalidDataException>(() => StreamingAssets.Exists("app.config"));
        // The second call gets a plain false, as the failed index stays in place, empty.
        Assert.False(StreamingAssets.Exists("app.config"));
    }
}
