/*
 * Builds curve and colour assets from hand-written JSON and follows them into a prefab's component
 * and into Lua, then checks the errors for malformed ones. BuildFx writes a fixed set of valid
 * files plus the ones a test adds, and Load fetches the built results by address. Loads of one
 * address share an instance, so a change made by a script shows up in the component as well. The
 * failure tests expect the build itself to throw, before anything is loaded.
 */
using System.Text;
using Engine;
using Quill.Content.Build;
using Quill.Loaders;
using Quill.Tests.Loaders;
using Quill.Tests.Support;
using Quill.Utilities;

namespace Quill.Tests.Util;

/// <summary>A component content gives a curve and a palette by asset name.</summary>
public sealed class CoinBounce : Behaviour
{
    /// <summary>
    /// The prefab in BuildFx fills this field with a bare asset name and Palette with an object
    /// holding "$asset", so both ways of writing a reference are covered.
    /// </summary>
    public AnimationCurveAsset? Bounce;
    public ColorArrayAsset? Palette;
}

[Collection(GlobalStateCollection.NAME)]
public sealed class DataAssetTests : IDisposable
{
    const string CURVE = "Quill.Utilities.AnimationCurveAsset";
    const string COLORS = "Quill.Utilities.ColorArrayAsset";

    readonly LoaderSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    static (string, byte[]) File(string path, string text) => (path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The files are lenient on purpose: a comment line, a trailing comma, and colours written as
    /// hex, as arrays and as named channels must all be accepted. The plain asset has no curve, to
    /// show the default.
    /// </summary>
    void BuildFx(params (string, byte[])[] extra) => mSandbox.Store.Build("fx",
    [
        File("bundles/fx/bounce.asset.json", $$"""
            // Up and back down, holding 0 before and after.
            { "type": "{{CURVE}}", "curve": { "keys": [[0, 0], [0.5, 2], [1, 0]], "tangents": "linear", "postWrap": "pingPong" } }
            """),
        File("bundles/fx/plain.asset.json", $$"""{ "type": "{{CURVE}}" }"""),
        File("bundles/fx/seats.asset.json", $$"""
            { "type": "{{COLORS}}", "colors": ["#ff0000", "#00ff0080", [0, 0, 1], [1, 1, 1, 0.25], { "R": 0.5, "G": 0.5 }, ] }
            """),
        File("bundles/fx/coin.prefab.json", """
            { "prefab": { "name": "Coin", "components": [ { "$type": "Quill.Tests.Util.CoinBounce", "Bounce": "bounce", "Palette": { "$asset": "seats" } } ] } }
            """),
        .. extra,
    ]);

    /// <summary>
    /// IsType demands exactly T, so a result of a derived type would fail as well.
    /// </summary>
    static T Load<T>(string uri) where T : class
    {
        var loader = AssetLoaderPool.Get<AssetLoader>(uri).AsSync().FluentStart();
        Assert.True(loader.IsOk, loader.Error);
        return Assert.IsType<T>(loader.Result);
    }

    [Fact]
    public void Hand_written_curve_and_colour_assets_reach_a_prefab_and_a_script_as_written()
    {
        BuildFx();

        var coin = Load<GameObject>("fx:coin").GetComponent<CoinBounce>()!;
        // The component must hold the very object the loader returns, not an equal copy; the
        // script part below relies on this.
        Assert.Same(Load<AnimationCurveAsset>("fx:bounce"), coin.Bounce);
        // The linear keys give 1 at 0.25 and at 0.75. Past the last key pingPong runs backwards,
        // so 1.25 reads as 0.75 and gives 1, and 2 reads as 0 and gives 0.
        Assert.Equal([0f, 1f, 2f, 1f, 0f, 1f, 0f], new[] { -1f, 0.25f, 0.5f, 0.75f, 1f, 1.25f, 2f }.Select(t => coin.Bounce!.curve.Evaluate(t)));
        // The hex alpha 80 is 128 of 255. Where channels are left out, blue becomes 0 and alpha
        // becomes 1.
        Assert.Equal(
            [new Color(1, 0, 0), new Color(0, 1, 0, 128 / 255f), new Color(0, 0, 1), new Color(1, 1, 1, 0.25f), new Color(0.5f, 0.5f, 0, 1)],
            coin.Palette!.colors);
        var plain = Load<AnimationCurveAsset>("fx:plain");
        // With no curve given, the asset evaluates as a straight line from 0 to 1 and stays at 1
        // beyond its end.
        Assert.Equal([0f, 0.25f, 1f, 1f], new[] { 0f, 0.25f, 1f, 3f }.Select(t => plain.curve.Evaluate(t)));

        // The asset and the curve convert implicitly in both directions, and the round trip must
        // keep the same curve object.
        AnimationCurve? asCurve = plain;
        AnimationCurveAsset asAsset = asCurve!;
        Assert.Same(plain.curve, asAsset.curve);

        var module = new LuaModule();
        module.Initialize();
        object?[] r;
        try
        {
            // The script reads the peak before replacing the curve, so it returns the built value
            // 2. The new line from 10 to 20 gives 15 at 0.5. Array indexes start at 0 here, and
            // the length comes back as a long while the other numbers are doubles.
            r = module.DoString("""
            local function load(uri)
              local loader = Quill.Loaders.AssetLoaderPool.Get(Quill.Loaders.AssetLoader, uri)
              loader:Start()
              return loader.Result
            end
            local bounce, seats = load("fx:bounce"), load("fx:seats")
            local peak = bounce.curve:Evaluate(0.5)
            bounce.curve = Engine.AnimationCurve.Linear(0, 10, 1, 20)
            local second = seats.colors[1].G
            seats.colors = { Engine.Color(0.25, 0, 0, 1) }
            local made = Quill.Utilities.AnimationCurveAsset()
            return peak, bounce.curve:Evaluate(0.5), second, seats.colors.Length, seats.colors[0].R, made.curve:Evaluate(0.5)
            """);
        }
        finally
        {
            module.Unload();
        }
        Assert.Equal(new object?[] { 2.0, 15.0, 1.0, 1L, 0.25, 0.5 }, r);
        // The coin was instantiated by no one; its component belongs to the loaded prefab and
        // shares the asset, so the script's new curve is visible here.
        Assert.Equal(15f, coin.Bounce!.curve.Evaluate(0.5f));
    }

    /// <summary>
    /// Each row gives the JSON, the path of the field to be blamed and a part of the problem text.
    /// Paths index into arrays, as in colors[1] when the first colour is valid. Two keys at time 0
    /// fail because times must strictly increase.
    /// </summary>
    public static TheoryData<string, string, string> BadAssets => new()
    {
        { $$"""{ "type": "{{COLORS}}", "colours": [] }""", "colours", "colours" },
        { $$"""{ "type": "{{COLORS}}", "colors": ["#ff00"] }""", "colors[0]", "\"#ff00\"" },
        { $$"""{ "type": "{{COLORS}}", "colors": ["#ff0000", [1, 0]] }""", "colors[1]", "an array of 2" },
        { $$"""{ "type": "{{COLORS}}", "colors": [{ "R": 1, "Gr": 0 }] }""", "colors[0]", "unknown colour channel 'Gr'" },
        { $$"""{ "type": "{{COLORS}}", "colors": [[1, 0, "1"]] }""", "colors[0]", "must be a number" },
        { $$"""{ "type": "{{CURVE}}", "curve": { "keys": [[0, 0], [0, 1]] } }""", "curve.keys[1]", "key times must increase" },
        { $$"""{ "type": "{{CURVE}}", "curve": { "keys": [] } }""", "curve.keys", "at least one key" },
        { $$"""{ "type": "{{CURVE}}", "curve": { "key": [[0, 0]] } }""", "curve.key", "unknown field" },
        { $$"""{ "type": "{{CURVE}}", "curve": { "keys": [[0, 0]], "postWrap": "bounce" } }""", "curve.postWrap", "unknown wrap mode 'bounce'" },
        { $$"""{ "type": "{{CURVE}}", "curve": { "keys": [[0, 0, 1]] } }""", "curve.keys[0]", "got 3 numbers" },
        { $$"""{ "type": "{{CURVE}}", "curve": [[0, 0]] }""", "curve", "a curve is an object" },
        { """{ "type": "Quill.Utilities.NoSuchAsset" }""", "type", "no type named" },
        { """{ "curve": {} }""", "type", "missing" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void A_bad_field_stops_the_build_naming_the_file_and_the_field(string json, string field, string problem)
    {
        // The bad asset joins files that build without errors in the other test, so the exception
        // comes from this file alone.
        var error = Assert.Throws<ContentBuildException>(() => BuildFx(File("bundles/fx/broken.asset.json", json)));

        Assert.Contains("'bundles/fx/broken.asset.json'", error.Message, StringComparison.Ordinal);
        Assert.Contains($"field \"{field}\"", error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("seats", "'bundles/fx/alpha.prefab.json' field \"$.prefab.components[0].Bounce\" names \"seats\", which no bundle holds as a AnimationCurveAsset")]
    [InlineData("nameless", "'bundles/fx/nameless.asset.json' field \"type\": no type named \"Quill.Utilities.NoSuchAsset\" is loaded")]
    public void A_prefab_naming_a_data_asset_of_another_type_or_of_none_stops_the_build(string asset, string expected)
    {
        // The prefab sorts first, so its reference is looked at before the data asset is checked itself.
        (string, byte[])[] files =
        [
            File("bundles/fx/alpha.prefab.json", $$"""
                { "prefab": { "name": "Alpha", "components": [ { "$type": "Quill.Tests.Util.CoinBounce", "Bounce": "{{asset}}" } ] } }
                """),
            File("bundles/fx/nameless.asset.json", """{ "type": "Quill.Utilities.NoSuchAsset" }"""),
        ];
        // The seats case needs only the prefab, since BuildFx already supplies that asset, but as
        // colours rather than a curve. The nameless case adds the second file, and the message
        // must then blame its type instead of the prefab's reference.
        var error = Assert.Throws<ContentBuildException>(() => BuildFx(asset == "nameless" ? files : files[..1]));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
