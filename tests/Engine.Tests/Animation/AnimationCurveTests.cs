namespace Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    /// <summary>Two keys: (0, 0) leaving with slope 2, (2, 1) arriving with slope -1.</summary>
    static AnimationCurve Sloped() => new(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 1f, -1f, 0f));

    public static TheoryData<string, float, float> HermiteCases => new()
    {
        // Flat ends: the smoothstep 3s² - 2s³.
        { "flat", 0.25f, 0.15625f },
        { "flat", 0.5f, 0.5f },
        { "flat", 0.75f, 0.84375f },
        // Segment length 2 scales the slopes: s = 0.5 gives 0.125·2·2 + 0.5·1 + (-0.125)·2·(-1) = 1.25.
        { "sloped", 1f, 1.25f },
        // s = 0.25: 0.140625·2·2 + 0.15625·1 + (-0.046875)·2·(-1) = 0.8125.
        { "sloped", 0.5f, 0.8125f },
        { "sloped", 0f, 0f },
        { "sloped", 2f, 1f },
        // Three keys: the middle key is hit exactly and the second segment uses its own slopes.
        { "three", 1f, 4f },
        { "three", 1.5f, 3f },
        // A step holds the earlier key's value up to the next key.
        { "step", 0.99f, 1f },
        { "step", 1f, 5f },
    };

    [Theory]
    [MemberData(nameof(HermiteCases))]
    public void Evaluation_follows_the_hermite_spline_of_the_keys(string curve, float time, float expected)
    {
        var subject = curve switch
        {
            "flat" => new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f)),
            "sloped" => Sloped(),
            // (0,0) -> (1,4) -> (2,2); in the second segment slopes 0 and 0: 4 + (2 - 4)·0.5 = 3 at s = 0.5.
            "three" => new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 4f, 0f, 0f), new Keyframe(2f, 2f, 0f, 0f)),
            _ => new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f, float.PositiveInfinity, 0f)),
        };
        Assert.Equal(expected, subject.Evaluate(time), 5);
    }

    public static TheoryData<WrapMode, WrapMode, float, float> WrapCases => new()
    {
        // The straight line 0 -> 10 over one second, outside its keys.
        { WrapMode.Clamp, WrapMode.Clamp, 1.25f, 10f },
        { WrapMode.Clamp, WrapMode.Clamp, -3f, 0f },
        { WrapMode.Clamp, WrapMode.Loop, 1.25f, 2.5f },
        { WrapMode.Clamp, WrapMode.Loop, 3.75f, 7.5f },
        { WrapMode.Clamp, WrapMode.PingPong, 1.25f, 7.5f },
        { WrapMode.Clamp, WrapMode.PingPong, 2.25f, 2.5f },
        { WrapMode.Loop, WrapMode.Clamp, -0.25f, 7.5f },
        { WrapMode.PingPong, WrapMode.Clamp, -0.25f, 2.5f },
        { WrapMode.PingPong, WrapMode.Clamp, -1.25f, 7.5f },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Wrap_modes_decide_outside_the_keys(WrapMode pre, WrapMode post, float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        curve.PreWrapMode = pre;
        curve.PostWrapMode = post;
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Keys_stay_sorted_and_degenerate_curves_give_plain_values()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(2f, 7f)).Evaluate(-5f));
        var curve = new AnimationCurve(new Keyframe(2f, 2f), new Keyframe(0f, 0f));
        Assert.Equal(1, curve.AddKey(1f, 5f));
        Assert.Equal(-1, curve.AddKey(1f, 6f));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(5f, curve.Evaluate(1f));
        Assert.Equal(0f, curve.Evaluate(float.NaN));
    }
}
