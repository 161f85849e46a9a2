/*
 * Builds content whose bundles folder holds textures, materials, sprites and prefabs, then mounts
 * the resulting store and loads the bundles from it. Each subfolder of bundles becomes one bundle,
 * and a reference by asset name from one to another becomes a dependency in a generated manifest
 * bundle. The helpers form a chain: Tree creates the content, Build writes index v1, Mount opens
 * it, and Manifest reads the dependencies. The theory at the end feeds in faulty sources and
 * expects an error that names the file and field, with no index written.
 */
using Engine;
using Quill.FileSystems;

namespace Quill.Content.Tests.Build;

public sealed class BundleBuildTests : IDisposable
{
    /// <summary>
    /// A real one-pixel image, because the build decodes textures and rejects anything that is not
    /// a PNG or JPEG.
    /// </summary>
    static readonly string mPng = Convert.ToBase64String(ImageCodec.EncodePng(1, 1, [new Color32(1, 2, 3, 255)]));

    /// <summary>
    /// Every tree made through Tree is listed here, so Dispose removes it even when a test fails
    /// halfway.
    /// </summary>
    readonly List<ContentTree> mTrees = [];

    public void Dispose()
    {
        foreach (var tree in mTrees)
        {
            tree.Dispose();
        }
    }

    /// <summary>
    /// The folder name can matter to the result: a dotted one becomes a prefix of the bundle names.
    /// </summary>
    ContentTree Tree(string folder = "content")
    {
        var tree = new ContentTree(folder);
        mTrees.Add(tree);
        return tree;
    }

    /// <summary>
    /// Writes the file directly because its content is binary, and returns the tree so that calls
    /// can be chained.
    /// </summary>
    static ContentTree WithPng(ContentTree tree, string path)
    {
        var full = Path.Combine(tree.Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, Convert.FromBase64String(mPng));
        return tree;
    }

    static (int Code, string Output, string Error) Build(ContentTree tree) =>
        ContentTree.Run("build", tree.Content, "--store", tree.Store, "--index", "v1");

    static FileSystem Mount(ContentTree tree)
    {
        var store = new FileSystem(tree.Store);
        store.Mount("v1", true);
        return store;
    }

    static AssetBundleManifest Manifest(FileSystem store, string path)
    {
        // The manifest is itself an asset in a bundle. Unload(false) closes the bundle but keeps
        // the loaded manifest, which the caller goes on using; the finally block closes it even if
        // loading throws.
        var bundle = AssetBundle.LoadFromMemory(store.ReadAllBytes(path)!);
        try
        {
            return bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.OBJECT_NAME)!;
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    [Fact]
    public void Bundle_folders_become_bundles_under_assetbundles_with_a_manifest_of_their_references()
    {
        // Both files in ui refer to "coin", the texture's file name without its extension. That
        // name exists in common, so ui depends on common and common on nothing.
        var tree = WithPng(Tree(), "bundles/common/coin.png")
            .With("main.lua", "return {}")
            .With("bundles/ui/panel.mat.json", """{"shader":"Unlit/Texture","properties":{"_MainTex":"coin"}}""")
            .With("bundles/ui/login.prefab.json", """{"prefab":{"name":"Login","components":[{"$type":"Engine.UI.Image","Sprite":"coin"}]}}""");

        var (code, output, error) = Build(tree);

        Assert.Equal("", error);
        Assert.Equal(0, code);
        // The two folders plus the manifest's own bundle make three.
        Assert.Contains("built 3 bundles under assetbundles/", output);
        var store = Mount(tree);
        Assert.True(store.Exists("main.lua"));
        // Bundle sources do not enter the index as plain files, while main.lua outside the folder
        // does.
        Assert.False(store.Exists("bundles/ui/panel.mat.json"));
        var manifest = Manifest(store, "assetbundles/manifest.b");
        Assert.Equal(["common", "ui"], manifest.GetAllAssetBundles());
        Assert.Equal(["common"], manifest.GetDirectDependencies("ui"));
        Assert.Empty(manifest.GetDirectDependencies("common"));
        var ui = AssetBundle.LoadFromMemory(store.ReadAllBytes("assetbundles/ui")!);
        // Asset names drop the whole suffix, so login.prefab.json becomes login, and the suffix
        // decides the kind.
        Assert.Equal([new AssetBundleEntry("login", AssetKind.Prefab), new AssetBundleEntry("panel", AssetKind.Material)], ui.Entries);
        ui.Unload(true);
    }

    [Fact]
    public void A_dotted_package_folder_prefixes_its_bundles_and_has_its_own_manifest()
    {
        // The sprite in pieces names the texture in board, which gives one dependency inside the
        // package to check the prefix on.
        var tree = WithPng(Tree("com.marlow.xiangqi"), "bundles/board/board.png")
            .With("bundles/pieces/red.sprite.json", """{"texture":"board"}""");

        Assert.Equal(0, Build(tree).Code);

        var store = Mount(tree);
        // The prefix appears both in the path within the store and in the bundle names the
        // manifest records.
        var manifest = Manifest(store, "assetbundles/com.marlow.xiangqi/manifest.b");
        Assert.Equal(["com.marlow.xiangqi/board"], manifest.GetDirectDependencies("com.marlow.xiangqi/pieces"));
        Assert.True(store.Exists("assetbundles/com.marlow.xiangqi/board"));
    }

    /// <summary>
    /// Each row gives a file to add, its text and a part of the expected error. The rows build on
    /// fixed sources: folder a holds texture x, folder b holds texture t and a sprite that uses x.
    /// So b already needs a, and the first row's material in a, naming t, closes the cycle a -&gt;
    /// b -&gt; a.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "bundles/a/m.mat.json", """{"shader":"Unlit/Texture","properties":{"_MainTex":"t"}}""", "dependency cycle a -> b -> a ('a' needs 'b': 'bundles/a/m.mat.json' field \"properties._MainTex\" names \"t\"; 'b' needs 'a': 'bundles/b/y.sprite.json' field \"texture\" names \"x\")" },
        { "bundles/a/m.mat.json", """{"shader":"Unlit/Texture","properties":{"_MainTex":"nothing"}}""", "missing dependency: 'bundles/a/m.mat.json' field \"properties._MainTex\" names \"nothing\", which no bundle holds as a Texture2D" },
        { "bundles/a/m.mat.json", """{"shader":"No/Such"}""", "missing dependency: 'bundles/a/m.mat.json' field \"shader\" names \"No/Such\", which no bundle holds as a Shader" },
        { "bundles/a/broken.png", "not an image", "cannot read texture 'bundles/a/broken.png': not a PNG or JPEG image" },
        { "bundles/a/s.sprite.json", """{"texture":"x","pivot":[1]}""", "'bundles/a/s.sprite.json' field \"pivot\": must be an array of 2 numbers, not an array of 1" },
        { "bundles/a/s.sprite.json", """{"texture":"x","size":3}""", "'bundles/a/s.sprite.json' field \"size\": unknown field" },
        { "bundles/a/p.prefab.json", """{"prefab":{"name":"P","components":[{"$type":"NoSuchComponent"}]}}""", "bundles/a/p.prefab.json: $.prefab.components[0]" },
        { "bundles/a/p.prefab.json", """{"prefab":{"name":"P","components":[{"$type":"Engine.UI.Image","Sprite":"ghost"}]}}""", "missing dependency: 'bundles/a/p.prefab.json' field \"$.prefab.components[0].Sprite\" names \"ghost\"" },
        { "bundles/a/p.prefab.json", """{"prefab":{"name":"P","children":[{"prefab":"p"}]}}""", "bundles/a/p.prefab.json: $.prefab.children[0].prefab" },
        { "bundles/a/p.prefab.json", """{"prefab":{"name":"P","children":[{"components":[{"$type":"LuaBehaviour","LuaFilePath":"ui.missing"}]}]}}""", "bundles/a/p.prefab.json: $.prefab.children[0].components[0].LuaFilePath: no script module 'ui.missing' in the content (neither ui/missing.lua nor ui/missing/init.lua)" },
        { "bundles/loose.png", "x", "'bundles/loose.png' lies directly in bundles/" },
        { "bundles/a/x.txt", "duplicate of x.png", "'bundles/a/x.png' and 'bundles/a/x.txt' both give the asset name 'x' in bundle 'a'" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Mistakes_in_bundle_sources_stop_the_build_naming_the_file_and_the_field(string path, string text, string message)
    {
        // The row's file is written last, on top of a set of sources that has no mistake of its
        // own.
        var tree = WithPng(WithPng(Tree(), "bundles/a/x.png"), "bundles/b/t.png")
            .With("bundles/b/y.sprite.json", """{"texture":"x"}""")
            .With(path, text);

        var (code, _, error) = Build(tree);

        Assert.Equal(1, code);
        Assert.Contains(message, error);
        // Without an index nothing can be mounted, so a failed build never shows up as a usable
        // version.
        Assert.False(Directory.Exists(Path.Combine(tree.Store, "indexes")));
    }
}
