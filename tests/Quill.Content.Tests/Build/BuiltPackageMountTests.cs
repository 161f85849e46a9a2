using Quill.Content.Build;
using Quill.FileSystems;

namespace Quill.Content.Tests.Build;

/// <summary>
/// The application package the build writes serves as the store's built-in copy: an empty
/// persistent store mounts the index from it and reads every file, plain and packed.
/// </summary>
public sealed class BuiltPackageMountTests : IDisposable
{
    readonly ContentTree mTree = new ContentTree()
        .With("main.lua", "print('大厅')")
        .With("ui/atlas/a.txt", "packed a")
        .With("ui/atlas/deep/b.txt", "packed b")
        .With(BuildManifest.FILE_NAME, """{ "pack": ["ui/atlas"] }""");

    public void Dispose()
    {
        Engine.Application.Reset();
        mTree.Dispose();
    }

    [Fact]
    public void Store_reads_the_built_package_as_its_built_in_content()
    {
        var apk = Path.Combine(mTree.Root, "app", "base.apk");
        Assert.Equal(0, ContentTree.Run("build", mTree.Content, "--store", mTree.Store, "--index", "hall/1.0.0", "--package", apk).Code);
        Engine.Application.PackagePath = apk;
        Engine.Application.PersistentDataPath = Path.Combine(mTree.Root, "data");

        var store = new FileSystem(Path.Combine(mTree.Root, "empty-store"));
        store.Mount("hall/1.0.0", check: true);

        Assert.Equal("print('大厅')", store.ReadAllText("main.lua"));
        Assert.Equal("packed a", store.ReadAllText("ui/atlas/a.txt"));
        Assert.Equal("packed b", store.ReadAllText("ui/atlas/deep/b.txt"));
        Assert.False(store.Exists(BuildManifest.FILE_NAME));
        store.UnmountAll();
    }
}
