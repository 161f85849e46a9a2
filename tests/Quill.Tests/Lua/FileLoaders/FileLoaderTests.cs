/*
 * Checks four script loaders that turn a Lua module name into the bytes of a file. They share one
 * convention: `ReadFile` takes the module name by reference, returns null when nothing matches,
 * and on success replaces the name with the chunk name of the file it read. The tests therefore
 * assign `path` anew before each lookup. Files come from an in-memory store, a loose directory or
 * a package written into the sandbox.
 */
using System.Text;
using Quill.FileSystems;
using Quill.LuaExtensions.FileLoaders;
using Quill.Tests.Support;

namespace Quill.Tests.Lua;

[Collection(GlobalStateCollection.NAME)]
public sealed class FileLoaderTests : IDisposable
{
    readonly ShellSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    /// <summary>
    /// Writes the files below a `loose` directory, creating parents as needed, and returns that
    /// root. The text is written as UTF-8 without a byte order mark, so the loaders' bytes decode
    /// to the same text.
    /// </summary>
    string LooseFiles(params (string Path, string Text)[] files)
    {
        var root = mSandbox.PersistentDataPath + "/loose";
        foreach (var (path, text) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(root + "/" + path)!);
            File.WriteAllText(root + "/" + path, text);
        }
        return root;
    }

    /// <summary>
    /// `a.b` matches both `a/b.lua` and `a/b/init.lua`, and the plain file wins; `c` has just an
    /// init file, so that one is used.
    /// </summary>
    [Fact]
    public void FromFileSystem_prefers_the_file_over_init_and_names_it_fs()
    {
        var loader = new FromFileSystem(ScriptStore.Create(("a/b.lua", "file"), ("a/b/init.lua", "init"), ("c/init.lua", "c init")));
        string path = "a.b";
        Assert.Equal("file", Encoding.UTF8.GetString(loader.ReadFile(ref path)!));
        Assert.Equal("fs://a/b.lua", path);
        path = "c";
        Assert.Equal("c init", Encoding.UTF8.GetString(loader.ReadFile(ref path)!));
        Assert.Equal("fs://c/init.lua", path);
        path = "missing";
        Assert.Null(loader.ReadFile(ref path));
    }

    [Fact]
    public void FromDirectory_prefers_the_file_over_init_and_names_it_by_full_path()
    {
        var root = LooseFiles(("a/b.lua", "file"), ("a/b/init.lua", "init"), ("c/init.lua", "c init"));
        var loader = new FromDirectory(root);
        string path = "a.b";
        Assert.Equal("file", Encoding.UTF8.GetString(loader.ReadFile(ref path)!));
        Assert.Equal(root + "/a/b.lua", path);
        Assert.True(Path.IsPathRooted(path));
        path = "c";
        Assert.Equal("c init", Encoding.UTF8.GetString(loader.ReadFile(ref path)!));
        Assert.Equal(root + "/c/init.lua", path);
        // This file exists one level above the root, so the null result shows that a name with
        // leading dots does not lead out of it.
        File.WriteAllText(mSandbox.PersistentDataPath + "/secret.lua", "outside");
        path = "..secret";
        Assert.Null(loader.ReadFile(ref path));
    }

    /// <summary>
    /// The leading `configs` is dropped before the lookup: `configs.shop.items` reads
    /// `shop/items.lua`. Files matching the second and third names do exist under the root, so
    /// their null results come from the prefix rule, while `configs.none` has the prefix but no
    /// file.
    /// </summary>
    [Theory]
    [InlineData("configs.shop.items", "items")]
    [InlineData("config.x", null)]
    [InlineData("x.configs.y", null)]
    [InlineData("configs.none", null)]
    public void ConfigRedirector_serves_only_configs_modules(string module, string? expected)
    {
        var root = LooseFiles(("shop/items.lua", "items"), ("x.lua", "x"), ("x/configs/y.lua", "y"));
        var loader = new ConfigRedirector(root);
        string path = module;
        var bytes = loader.ReadFile(ref path);
        Assert.Equal(expected, bytes is null ? null : Encoding.UTF8.GetString(bytes));
        if (expected is not null)
        {
            Assert.Equal(root + "/shop/items.lua", path);
        }
    }

    /// <summary>
    /// `ui.lua` exists but is empty, so the lookup moves on to `ui/init.lua`. Chunk names are
    /// relative to the assets folder and include the loader's root, as in `lua/ui/init.lua`. The
    /// last row finds a file whose own name contains the dot.
    /// </summary>
    [Theory]
    [InlineData("", "ui", "ui/init.lua", "ui init")]
    [InlineData("", "main", "main.lua", "main")]
    [InlineData("lua", "ui", "lua/ui/init.lua", "lua ui init")]
    [InlineData("", "a.b", "a.b.lua", "dotted")]
    public void FromStreamingAssets_treats_empty_files_as_absent(string root, string module, string chunk, string text)
    {
        mSandbox.WritePackageText(("assets/ui.lua", ""), ("assets/ui/init.lua", "ui init"), ("assets/main.lua", "main"),
            ("assets/lua/ui.lua", ""), ("assets/lua/ui/init.lua", "lua ui init"), ("assets/a.b.lua", "dotted"));
        StreamingAssets.Reset();
        var loader = new FromStreamingAssets(root);
        string path = module;
        Assert.Equal(text, Encoding.UTF8.GetString(loader.ReadFile(ref path)!));
        Assert.Equal(chunk, path);
        path = "missing";
        Assert.Null(loader.ReadFile(ref path));
    }
}
