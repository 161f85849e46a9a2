/*
 * Runs one Lua chunk through the script module to check that the effect types can be constructed,
 * called and read from scripts, with a material handed over as a global.
 */
using Engine;
using Quill.Tests.Lua;
using Quill.Tests.Support;

namespace Quill.Tests.UI.Effects;

[Collection(GlobalStateCollection.NAME)]
public sealed class EffectScriptTests : IDisposable
{
    readonly ScriptHost mScripts = new();

    public void Dispose() => mScripts.Dispose();

    [Fact]
    public void Scripts_feed_pieces_to_a_fast_transform_and_read_the_blur_and_dice_components()
    {
        mScripts.Env.SetGlobal("material", new Material(Shader.Find("Unlit/Texture")!));

        object?[] r = mScripts.Module.DoString("""
            local fast = Quill.UI.FastTransform(material, 4)
            local a = Engine.GameObject('a').Transform
            local b = Engine.GameObject('b').Transform
            fast:AddTransform(a)
            fast:AddTransform(b)
            fast:RemoveTransform(a)
            fast:Update()
            local dice = Engine.GameObject('dice'):AddComponent(Quill.UI.DiceAnimator)
            local level = Marlow.Hall.ScreenBlurEffect.SampleLevel
            return fast:Count(), dice.StyleCount, level, Quill.UI.ScreenBlurSource.Shader.Name
            """);

        // Two transforms added and one removed leave a count of 1. Lua integers arrive as long and
        // its floats as double, hence 1L and 3L beside 0.125.
        Assert.Equal([1L, 3L, 0.125, "Hidden/Quill/SimpleBlur"], r);
    }
}
