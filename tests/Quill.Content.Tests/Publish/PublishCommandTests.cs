/*
 * Runs the content tool's publish command against a real store on disk and inspects the tree it
 * writes. xUnit makes a new instance for each test, so the constructor builds hall/1.0.0 from a
 * fresh temporary tree first, and Publish then copies from that store into a sibling directory.
 * The tests read back the objects, the index and the printed copy counts. A refused publish must
 * leave no index file behind, because the index is what makes a version visible.
 */
using System.Security.Cryptography;
using Quill.Content.Tests.Build;
using Quill.FileSystems;

namespace Quill.Content.Tests.Publish;

public sealed class PublishCommandTests : IDisposable
{
    const string INDEX = "hall/1.0.0";

    readonly ContentTree mTree = new ContentTree()
        .With("main.lua", "print('hall')")
        .With("ui/login.lua", "return {}")
        .With("games/xiangqi/board.lua", "return 9");

    string Out => Path.Combine(mTree.Root, "published");

    public PublishCommandTests()
    {
        // A failed build stops the test here with the tool's own error text, instead of surfacing
        // later as a confusing publish failure.
        var (code, _, error) = ContentTree.Run("build", mTree.Content, "--store", mTree.Store, "--index", INDEX);
        Assert.True(code == 0, error);
    }

    public void Dispose() => mTree.Dispose();

    (int Code, string Output, string Error) Publish(string index = INDEX) =>
        ContentTree.Run("publish", "--store", mTree.Store, "--index", index, "--out", Out);

    [Fact]
    public void Writes_the_served_tree_of_the_version()
    {
        var (code, output, error) = Publish();
        Assert.True(code == 0, error);
        Assert.Contains("4 objects, 4 copied", output, StringComparison.Ordinal);

        Assert.Equal(File.ReadAllBytes(Path.Combine(mTree.Store, "indexes", INDEX)), File.ReadAllBytes(Path.Combine(Out, "bfs/indexes", INDEX)));
        var served = new FileSystem(Path.Combine(Out, "bfs"));
        var index = served.ReadIndex(INDEX);
        Assert.NotNull(index);
        foreach (var entry in index)
        {
            // Objects are stored by content: the entry's hash gives the path, and the SHA-1 of the
            // bytes found there must give the same hash back.
            var bytes = File.ReadAllBytes(Path.Combine(Out, "bfs/objects", entry.HashedPath));
            Assert.Equal(entry.Hash, SHA1.HashData(bytes));
        }
        served.Mount(INDEX, check: true);
        Assert.Equal("return 9", served.ReadAllText("games/xiangqi/board.lua"));
        Assert.Empty(Directory.EnumerateFiles(Out, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Copies_only_what_the_tree_lacks()
    {
        Assert.Equal(0, Publish().Code);
        mTree.With("ui/shop.lua", "return 'new'");
        Assert.Equal(0, ContentTree.Run("build", mTree.Content, "--store", mTree.Store, "--index", "hall/1.0.1").Code);

        var again = Publish();
        var next = Publish("hall/1.0.1");
        Assert.Contains("0 copied", again.Output, StringComparison.Ordinal);
        // One added file takes the total from 4 to 5, yet 2 objects are copied: 3 of the old ones
        // are reused, and one more besides the new file's differs between the versions.
        Assert.Contains("5 objects, 2 copied", next.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Out, "bfs/indexes", INDEX)));
        Assert.True(File.Exists(Path.Combine(Out, "bfs/indexes/hall/1.0.1")));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("hall/../../x")]
    [InlineData("hall/9.9.9")]
    public void Refuses_index_names_outside_the_store_or_unknown(string index)
    {
        var (code, _, error) = Publish(index);
        Assert.Equal(1, code);
        Assert.StartsWith("quill-content publish: error:", error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(Out, "bfs/indexes")));
    }

    [Fact]
    public void Refuses_a_damaged_store_object_and_announces_no_version()
    {
        var objects = Path.Combine(mTree.Store, "objects");
        // Length is enough to find the board script: "return 9" has 8 characters, "return {}" 9
        // and "print('hall')" 13. The replacement is 8 long too, so only the content gives the
        // damage away, not the size.
        var victim = Directory.EnumerateFiles(objects, "*", SearchOption.AllDirectories).First(f => new FileInfo(f).Length == "return 9".Length);
        File.WriteAllText(victim, "return 8");

        var (code, _, error) = Publish();
        Assert.Equal(1, code);
        Assert.Contains("damaged", error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Out, "bfs/indexes", INDEX)));
        Assert.Empty(Directory.EnumerateFiles(Out, "*.tmp", SearchOption.AllDirectories));
    }
}
