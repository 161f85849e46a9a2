/*
 * Checks the counting animation that DONumberScroll starts on a Text or a RichText. The call
 * returns a tween and leaves an effect component on the object; the tests advance time in fixed
 * steps through the script host and then read the displayed Content. Passing null as the formatter
 * selects the built-in number format.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quill.Tests.Lua;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Effects;

[Collection(GlobalStateCollection.NAME)]
public sealed class NumberScrollTests : IDisposable
{
    readonly ScriptHost mScripts = new();

    public void Dispose() => mScripts.Dispose();

    /// <summary>
    /// 1234567.8 has eight digits and is rounded to 1234568, while 100 and 0.5 get no padding
    /// zeros. The 30 steps of 0.02 make 0.6 seconds, past the duration of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, "100")]
    [InlineData(0f, 0.5f, "0.5")]
    [InlineData(10f, 1234567.8f, "1234568")]
    [InlineData(0f, -2.25f, "-2.25")]
    public void A_count_ends_on_its_target_shown_with_seven_significant_digits_in_the_invariant_culture(float from, float to, string shown)
    {
        var text = Text();
        var tween = text.DONumberScroll(null, from, to, 0.5f);
        mScripts.Step(30, 0.02f);

        Assert.False(tween.IsPlaying);
        Assert.Equal(shown, text.Content);
    }

    [Fact]
    public void The_formatter_shows_each_value_on_the_way()
    {
        var text = Text();
        var seen = new List<string>();
        text.DONumberScroll(v => $"{v:F0} 金币", 0f, 100f, 1f).SetEase(Ease.Linear);
        // With linear easing each quarter second adds 25. The count is complete after four steps,
        // and the fifth shows that the text then stays put.
        for (var i = 0; i < 5; i++)
        {
            mScripts.Step(1, 0.25f);
            seen.Add(text.Content);
        }

        Assert.Equal(["25 金币", "50 金币", "75 金币", "100 金币", "100 金币"], seen);
    }

    [Fact]
    public void A_second_call_on_one_text_reuses_the_effect_kills_the_first_count_and_starts_from_its_own_start()
    {
        var text = Text();
        var first = text.DONumberScroll(null, 0f, 100f, 1f);
        mScripts.Step(10, 0.02f);

        var second = text.DONumberScroll(null, 500f, 600f, 1f);
        second.SetEase(Ease.Linear);
        // The first count is 0.2 seconds into its run when it is replaced. One hundredth of a
        // second into a linear run from 500 to 600 gives 501; a start from the number then on
        // display would give something else.
        mScripts.Step(1, 0.01f);

        Assert.Single(text.GetComponents<NumberScrollEffect>());
        Assert.False(first.IsActive);
        Assert.Equal(501f, text.GetComponent<NumberScrollEffect>()!.Number, 0.01f);
        Assert.StartsWith("501", text.Content, StringComparison.Ordinal);
    }

    [Fact]
    public void Hiding_a_counter_half_way_shows_its_final_value_at_once()
    {
        var text = Text();
        var tween = text.DONumberScroll(v => v.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), 0f, 80f, 1f);
        mScripts.Step(25, 0.02f);
        Assert.NotEqual("80.0", text.Content);

        // 25 steps of 0.02 are half of the one second run. No step follows, so disabling the
        // effect must itself write the final value and end the tween.
        text.GetComponent<NumberScrollEffect>()!.Enabled = false;

        Assert.Equal("80.0", text.Content);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_rich_text_gets_the_rich_text_effect_also_from_scripts()
    {
        var rect = new GameObject("gold").AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200, 40);
        var rich = rect.GameObject.AddComponent<RichText>();
        mScripts.Env.SetGlobal("gold", rich);

        // Called as a method on the global, so the extension has to be reachable from Lua for a
        // RichText as well. The 20 steps cover 0.4 seconds, twice the duration, so the script's
        // formatter last runs at the target of 42.
        mScripts.Run("gold:DONumberScroll(function(v) return '<b>' .. math.floor(v) .. '</b>' end, 0, 42, 0.2)");
        mScripts.Step(20, 0.02f);

        Assert.NotNull(rich.GetComponent<RichTextNumberScrollEffect>());
        Assert.Equal("<b>42</b>", rich.Content);
    }

    static Text Text()
    {
        var rect = new GameObject("counter").AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200, 40);
        return rect.GameObject.AddComponent<Text>();
    }
}
