/*
 * Takes bundles from source files through the content builder to loaded engine objects, and checks
 * what each load returns. The sources form two bundles, where "ui" refers to textures in "common",
 * so most tests of "ui" open "common" as well. Open records each bundle in a list that Dispose
 * unloads, because loaded bundles are visible to the whole process. The asynchronous tests drive
 * an engine loop through StepUntil, since their requests finish only as frames advance.
 */
using System.Numerics;

namespace Engine.Tests.Bundles;

/// <summary>
/// The scores source names this type by its full name, so renaming or moving the class means
/// changing that JSON too.
/// </summary>
public sealed class ScoreTable : DataAsset
{
    public int[] Scores = [];
    /// <summary>
    /// The source gives no title, so this default must survive loading.
    /// </summary>
    public string Title = "untitled";
}

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// Paths decide the layout: the folder after "bundles/" becomes the bundle, and the rest
    /// without its extensions becomes the asset name.
    /// </summary>
    readonly BundleSources mSources = new BundleSources()
        .With("bundles/common/coin.png", BundleSources.Png(4, 2, new Color32(0, 255, 0, 255)))
        .With("bundles/common/atlas.png", BundleSources.Png(8, 8, new Color32(0, 0, 255, 128)))
        .With("bundles/ui/button.sprite.json", """{"texture":"atlas","rect":[2,2,4,4],"pivot":[0,1],"border":[1,1,1,1],"pixelsPerUnit":2}""")
        .With("bundles/ui/fan.sprite.json", """{"texture":"atlas","vertices":[[0,0],[0,8],[8,0]],"triangles":[0,1,2]}""")
        .With("bundles/ui/panel.mat.json", """
            {"shader":"Unlit/Texture","keywords":["GRAY"],"renderQueue":2500,
             "properties":{"_Color":"#ff800040","_Strength":0.5,"_Offset":[1,2],"_MainTex":"coin","_Mask":{"texture":"atlas","scale":[2,3],"offset":[0.5,0]}}}
            """)
        .With("bundles/ui/glow.shader", "#version 330\n#ifdef VERTEX\nvoid main(){}\n#endif\n#ifdef FRAGMENT\nvoid main(){}\n#endif\n")
        .With("bundles/ui/quad.mesh.json", """{"vertices":[[0,0,0],[0,1,0],[1,0,0]],"triangles":[0,1,2],"uv":[[0,0],[0,1],[1,0]]}""")
        .With("bundles/ui/strings/zh.txt", "你好")
        .With("bundles/ui/click.bytes", [1, 2, 3])
        .With("bundles/ui/scores.asset.json", """{"type":"Engine.Tests.Bundles.ScoreTable","Scores":[3,1,2]}""")
        .With("bundles/ui/login.prefab.json", LOGIN)
        .With("bundles/ui/lobby.scene.json", """{"scene":[{"name":"Lobby","components":[{"$type":"Engine.UI.Image","Sprite":"button"}]}]}""");

    /// <summary>
    /// Kept as a constant so that a test can compare the loaded text with the exact source.
    /// </summary>
    const string LOGIN = """{"prefab":{"name":"Login","components":[{"$type":"Engine.UI.Image","Sprite":"coin"}]}}""";

    readonly List<AssetBundle> mOpened = [];

    public void Dispose()
    {
        foreach (var bundle in mOpened)
        {
            // A test may already have unloaded a bundle listed here, so Unload has to accept a
            // second call.
            bundle.Unload(true);
        }
        mSources.Dispose();
    }

    AssetBundle Open(Dictionary<string, byte[]> built, string name)
    {
        var bundle = AssetBundle.LoadFromMemory(built["assetbundles/" + name], name);
        mOpened.Add(bundle);
        return bundle;
    }

    [Fact]
    public void Every_kind_built_by_the_content_tool_loads_as_its_engine_object()
    {
        var built = mSources.Build();
        // The panel and the sprites in "ui" take their textures from this bundle, so it must be
        // open before they are loaded.
        Open(built, "common");
        var ui = Open(built, "ui");

        Assert.Equal("ui", ui.Name);
        Assert.Equal(["common"], ui.Dependencies);
        Assert.Equal(["button", "click", "fan", "glow", "lobby", "login", "panel", "quad", "scores", "strings/zh"], ui.GetAllAssetNames());

        var button = ui.LoadAsset<Sprite>("button")!;
        // The source pivot is a fraction of the rectangle and the loaded one is in pixels: (0, 1)
        // on a 4 by 4 rectangle gives (0, 4).
        Assert.Equal((new Rect(2, 2, 4, 4), new Vector2(0, 4), new Vector4(1), 2f), (button.Rect, button.Pivot, button.Border, button.PixelsPerUnit));
        Assert.Equal("atlas", button.Texture.Name);
        Assert.Equal(3, ui.LoadAsset<Sprite>("fan")!.Triangles.Count);

        var panel = ui.LoadAsset<Material>("panel")!;
        Assert.Equal(("Unlit/Texture", 2500, true), (panel.Shader.Name, panel.RenderQueue, panel.IsKeywordEnabled("GRAY")));
        // The digits are read as red, green, blue, alpha: ff is 1, 80 is 128/255, 00 is 0 and 40
        // is 64/255.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 64 / 255f), panel.GetColor("_Color"));
        // A two-number array fills X and Y and leaves the other components zero.
        Assert.Equal((0.5f, new Vector4(1, 2, 0, 0)), (panel.GetFloat("_Strength"), panel.GetVector("_Offset")));
        Assert.Equal("coin", panel.MainTexture!.Name);
        // A texture property may be a plain name, as for _MainTex, or an object with scale and
        // offset, as here.
        Assert.Equal((new Vector2(2, 3), new Vector2(0.5f, 0)), (panel.GetTextureScale("_Mask"), panel.GetTextureOffset("_Mask")));

        var glow = ui.LoadAsset<Shader>("glow");
        // Loading the asset also makes the shader available to Shader.Find under the asset's name.
        Assert.Same(Shader.Find("glow"), glow);
        Assert.Equal(3, ui.LoadAsset<Mesh>("quad")!.VertexCount);
        Assert.Equal("你好", ui.LoadAsset<TextAsset>("strings/zh")!.Text);
        Assert.Equal([1, 2, 3], ui.LoadAsset<byte[]>("click"));
        var scores = ui.LoadAsset<ScoreTable>("scores")!;
        Assert.Equal([3, 1, 2], scores.Scores);
        // Title keeps its default, and Name comes from the asset rather than from a field in the
        // JSON.
        Assert.Equal(("untitled", "scores"), (scores.Title, scores.Name));
        // The same prefab asset can be read as text, which returns its JSON unchanged.
        Assert.Equal(LOGIN, ui.LoadAsset<TextAsset>("login")!.Text);
    }

    [Fact]
    public void Prefabs_become_templates_and_scenes_load_by_name_with_assets_from_dependencies()
    {
        using var engine = new EngineLoop();
        SceneManager.CreateScene("main");
        var built = mSources.Build();
        var common = Open(built, "common");
        var ui = Open(built, "ui");

        var template = ui.LoadAsset<GameObject>("login")!;
        // The template is built once, and later loads return the same object.
        Assert.Same(template, ui.LoadAsset<GameObject>("login"));
        // The reference leads to the very sprite that "common" hands out, not to a second one
        // built for "ui".
        Assert.Same(common.LoadAsset<Sprite>("coin"), template.GetComponent<Engine.UI.Image>()!.Sprite);
        var copy = EngineObject.Instantiate(template);
        Assert.NotSame(template, copy);
        // Instantiating copies the object and its components but shares the assets they point to.
        Assert.Same(template.GetComponent<Engine.UI.Image>()!.Sprite, copy.GetComponent<Engine.UI.Image>()!.Sprite);

        // An open bundle offers its scenes by asset name, and unloading it below withdraws them.
        Assert.True(SceneManager.CanLoad("lobby"));
        var lobby = SceneManager.LoadScene("lobby", LoadSceneMode.Additive);
        Assert.Same(ui.LoadAsset<Sprite>("button"), lobby.GetRootGameObjects()[0].GetComponent<Engine.UI.Image>()!.Sprite);

        ui.Unload(true);
        Assert.False(template.IsAlive);
        Assert.False(SceneManager.CanLoad("lobby"));
    }

    [Fact]
    public void Textures_decode_bottom_up_and_also_serve_as_whole_sprites_each_built_once()
    {
        var common = Open(mSources.Build(), "common");

        var coin = common.LoadAsset<Texture2D>("coin")!;
        Assert.Equal((4, 2, "coin"), (coin.Width, coin.Height, coin.Name));
        // The helper paints pixel 0 red, so red at (0, 0) shows that row 0 is the bottom. In this
        // 4 by 2 image (3, 1) is the opposite corner and keeps the green fill.
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)coin.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)coin.GetPixel(3, 1));
        Assert.Same(coin, common.LoadAsset("coin", typeof(Texture)));

        // No sprite source exists for the coin. The sprite is made from the texture and covers all
        // of it.
        var sprite = common.LoadAsset<Sprite>("coin")!;
        Assert.Same(coin, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);
        Assert.Same(sprite, common.LoadAsset<Sprite>("coin"));

        // A wrong type and an unknown name both give null, not an exception.
        Assert.Null(common.LoadAsset<Material>("coin"));
        Assert.Null(common.LoadAsset<Texture2D>("nothing"));
        // Both a texture and a sprite now exist under this name, and a request for object gets the
        // texture.
        Assert.Same(coin, common.LoadAsset("coin", typeof(object)));
    }

    [Fact]
    public void References_into_a_dependency_that_is_not_loaded_name_the_bundle_asset_and_dependency()
    {
        // Opening succeeds without the dependency; the missing texture matters only when an asset
        // that uses it is loaded.
        var ui = Open(mSources.Build(), "ui");

        var error = Assert.Throws<AssetBundleException>(() => ui.LoadAsset<Material>("panel"));
        Assert.Equal(("ui", "panel"), (error.Bundle, error.Asset));
        Assert.Equal("bundle 'ui', asset 'panel': field \"properties._MainTex\": no texture named \"coin\" in the bundle; it may lie in bundle 'common', which is not loaded", error.Message);
    }

    [Fact]
    public void Unloading_keeps_or_destroys_the_loaded_objects()
    {
        var built = mSources.Build();
        var keep = AssetBundle.LoadFromMemory(built["assetbundles/common"]);
        var coin = keep.LoadAsset<Texture2D>("coin")!;
        // With false the bundle closes but the objects it created live on, now without a link to
        // it.
        keep.Unload(false);
        Assert.True(coin.IsAlive);
        Assert.False(keep.IsAlive);
        Assert.DoesNotContain(keep, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Throws<InvalidOperationException>(() => keep.LoadAsset<Texture2D>("atlas"));

        var drop = AssetBundle.LoadFromStream(new MemoryStream(built["assetbundles/common"]));
        Assert.Same(drop, AssetBundle.FindLoaded("common"));
        var again = drop.LoadAsset<Texture2D>("coin")!;
        // The new bundle does not pick up the coin that survived the first one, so two live copies
        // exist here.
        Assert.NotSame(coin, again);
        drop.Unload(true);
        Assert.False(again.IsAlive);
        Assert.Null(AssetBundle.FindLoaded("common"));
    }

    [Fact]
    public void Asynchronous_opens_and_loads_complete_on_a_later_frame_on_the_main_thread()
    {
        using var engine = new EngineLoop();
        var built = mSources.Build();
        var open = AssetBundle.LoadFromStreamAsync(new MemoryStream(built["assetbundles/common"]), "common");
        // Even with the bytes already in memory the request is not done on return, and the bundle
        // cannot be found yet.
        Assert.False(open.IsDone);
        Assert.Null(AssetBundle.FindLoaded("common"));
        // No managed thread has the id -1, so the comparison below fails if the callback never
        // ran.
        var completedOn = -1;
        open.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        StepUntil(engine, () => open.IsDone);
        Assert.Equal(engine.MainThreadId, completedOn);
        Assert.Null(open.Error);
        var common = open.AssetBundle!;
        // This bundle did not come through Open, so it is added by hand for Dispose to unload.
        mOpened.Add(common);
        Assert.Same(common, AssetBundle.FindLoaded("common"));
        Assert.Equal(1f, open.Progress);

        var load = common.LoadAssetAsync<Texture2D>("atlas");
        StepUntil(engine, () => load.IsDone);
        Assert.Same(common.LoadAsset<Texture2D>("atlas"), load.Asset);

        var missing = common.LoadAssetAsync<Texture2D>("nothing");
        StepUntil(engine, () => missing.IsDone);
        // As with a direct load, an unknown name is an empty result and not an error.
        Assert.Equal((null, null), (missing.Asset, missing.Error));
    }

    [Fact]
    public void A_failed_asynchronous_open_reports_an_error_naming_the_source()
    {
        using var engine = new EngineLoop();
        var bytes = mSources.Build()["assetbundles/common"];

        // Forty bytes cannot hold the bundle. The failure arrives as text on the request instead
        // of being thrown at the caller.
        var open = AssetBundle.LoadFromMemoryAsync(bytes[..40], "common");
        StepUntil(engine, () => open.IsDone);

        Assert.Null(open.AssetBundle);
        Assert.StartsWith("bundle 'common': ", open.Error);
    }

    /// <summary>
    /// Advances the engine by 0.02 seconds of game time per pass until the condition holds. The
    /// limit of 30 seconds is real time, so a request that never finishes fails the test instead of
    /// hanging it.
    /// </summary>
    static void StepUntil(EngineLoop engine, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the request never completed");
            engine.Step(0.02f);
            // Gives background work a chance to run between frames.
            Thread.Yield();
        }
    }
}
