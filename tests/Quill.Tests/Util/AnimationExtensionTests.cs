/*
 * Builds animation clips and a prefab with the content tool, then checks how their animation
 * states are looked up by name, played and faded. Each test first calls BuildFx to fill the
 * sandbox store, then Coin to load the prefab and instantiate it, because a load can only find
 * what the build has put there. The sandbox's host moves animation time on, so the expected
 * positions follow from the step lengths. The failure cases stop inside BuildFx and never reach a
 * loader.
 */
using System.Text;
using Engine;
using Quill.Content.Build;
using Quill.Loaders;
using Quill.Tests.Loaders;
using Quill.Tests.Support;

namespace Quill.Tests.Util;

/// <summary>Clip-based animations built from content by the content tool, reached by state name from code and scripts.</summary>
[Collection(GlobalStateCollection.NAME)]
public sealed class AnimationExtensionTests : IDisposable
{
    /// <summary>
    /// Starts with the rise clip and also lists hold. BadClips swaps the quoted hold for a clip
    /// that was not built, to break that reference.
    /// </summary>
    const string COIN = """
        { "prefab": { "name": "Coin", "components": [ { "$type": "Animation", "Clip": "rise", "Clips": ["rise", "hold"] } ] } }
        """;

    readonly LoaderSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    static (string, byte[]) File(string path, string text) => (path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Both clips are built every time, with the caller's files after them. The rise clip has no
    /// name field, yet the tests find its state as "rise"; hold states its name itself.
    /// </summary>
    void BuildFx(params (string, byte[])[] files) => mSandbox.Store.Build("fx",
    [
        File("bundles/fx/rise.clip.json", """{ "curves": [ { "property": "LocalPosition.x", "keys": [[0, 0], [1, 10]] } ] }"""),
        File("bundles/fx/hold.clip.json", """{ "name": "hold", "loop": true, "curves": [ { "property": "LocalPosition.x", "keys": [[0, 4], [1, 4]] } ] }"""),
        .. files,
    ]);

    GameObject Coin()
    {
        // The loader runs synchronously, so its result can be checked on the next line without
        // stepping the host.
        var loader = AssetLoaderPool.Get<AssetLoader>("fx:coin").AsSync().FluentStart();
        Assert.True(loader.IsOk, loader.Error);
        return EngineObject.Instantiate((GameObject)loader.Result!);
    }

    [Theory]
    [InlineData("rise", true)]
    [InlineData("hold", true)]
    [InlineData("Rise", false)]
    [InlineData("", false)]
    public void GetAnimationStateByName_finds_the_state_of_exactly_that_name(string name, bool found)
    {
        BuildFx(File("bundles/fx/coin.prefab.json", COIN));
        var animation = Coin().GetComponent<Engine.Animation>()!;

        var state = animation.GetAnimationStateByName(name);

        Assert.Equal(found, state is not null);
        // The indexer and the method must agree in the failing cases too: both give null for
        // "Rise", which shows that the match is case-sensitive.
        Assert.Same(animation[name], state);
        Assert.True(state is null || state.Name == name);
    }

    [Fact]
    public void A_script_plays_cross_fades_and_reads_states_of_an_animation_from_content()
    {
        BuildFx(File("bundles/fx/coin.prefab.json", COIN));
        var coin = Coin();
        var module = new LuaModule();
        module.Initialize();
        try
        {
            object?[] r = module.DoString("""
                anim = Engine.GameObject.Find('Coin'):GetComponent(Engine.Animation)
                anim:Play()
                local rise = anim:GetAnimationStateByName('rise')
                rise.Speed = 2
                return anim:IsPlaying('rise'), anim:GetAnimationStateByName('fall') == nil, rise.Length, anim.Clip.Name
                """);
            Assert.Equal(new object?[] { true, true, 1.0, "rise" }, r);

            // At speed 2, a 0.25 s step moves the one-second clip on by 0.5 s, halfway from 0 to
            // 10, hence 5.
            mSandbox.Host.Step(1, 0.25f);
            Assert.Equal(5f, coin.Transform.LocalPosition.X);

            // Right after the call the new state is enabled but still has weight 0, because the
            // fade only advances when the host steps.
            r = module.DoString("""
                anim:CrossFade('hold', 0.25)
                local hold = anim:GetAnimationStateByName('hold')
                hold.WrapMode = Engine.WrapMode.ClampForever
                return hold.Enabled, hold.Weight
                """);
            Assert.Equal(new object?[] { true, 0.0 }, r);

            // This step lasts exactly as long as the fade, so rise has stopped and hold has full
            // weight. Hold has run 0.25 s of its one second, and its curve stays at 4.
            mSandbox.Host.Step(1, 0.25f);
            r = module.DoString("""
                local hold = anim:GetAnimationStateByName('hold')
                return anim:IsPlaying('rise'), anim:IsPlaying(), hold.NormalizedTime, hold.Weight
                """);
            Assert.Equal(new object?[] { false, true, 0.25, 1.0 }, r);
            Assert.Equal(4f, coin.Transform.LocalPosition.X);
        }
        finally
        {
            module.Unload();
        }
    }

    /// <summary>
    /// Each row gives a file path, its content and a part of the expected message. The last row
    /// leaves the clips intact and breaks only the prefab's reference.
    /// </summary>
    public static TheoryData<string, string, string> BadClips => new()
    {
        { "bundles/fx/spin.clip.json", """{ "curves": [ { "property": "LocalEulerAngles.z", "keys": [[0, 0], [1]] } ] }""", "bundles/fx/spin.clip.json: curves[0].keys[1]: a key is [time, value]" },
        { "bundles/fx/spin.clip.json", """{ "lenght": 2 }""", "bundles/fx/spin.clip.json: lenght: unknown field" },
        { "bundles/fx/face.clip.json", """{ "sprites": [ { "component": "Image", "keys": [[0, "smile"]] } ] }""", "'bundles/fx/face.clip.json' field \"sprites\" names \"smile\", which no bundle holds as a Sprite" },
        { "bundles/fx/coin.prefab.json", COIN.Replace("\"hold\"", "\"fall\""), "names \"fall\", which no bundle holds as a AnimationClip" },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_bad_clip_or_a_missing_one_stops_the_build_naming_the_file_and_the_field(string path, string json, string expected)
    {
        var error = Assert.Throws<ContentBuildException>(() => BuildFx(File(path, json)));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
