/*
 * Evaluates one gradient at several times in both modes and compares each channel to four decimal
 * places. Every case uses the same keys, with colour and alpha keys at different times.
 */
namespace Engine.Tests.Animation;

public sealed class GradientTests
{
    /// <summary>
    /// At 0.25 Blend is halfway from red to blue and halfway from alpha 0 to 1, while Fixed takes
    /// the next key whole. Past the last key its value holds.
    /// </summary>
    public static TheoryData<GradientMode, float, Color> Cases => new()
    {
        { GradientMode.Blend, 0f, new Color(1f, 0f, 0f, 0f) },
        { GradientMode.Blend, 0.25f, new Color(0.5f, 0f, 0.5f, 0.5f) },
        { GradientMode.Blend, 0.5f, new Color(0f, 0f, 1f, 1f) },
        { GradientMode.Blend, 0.75f, new Color(0f, 0.5f, 0.5f, 1f) },
        { GradientMode.Blend, 2f, new Color(0f, 1f, 0f, 1f) },
        { GradientMode.Fixed, 0.25f, new Color(0f, 0f, 1f, 1f) },
        { GradientMode.Fixed, 0.75f, new Color(0f, 1f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Colour_and_alpha_keys_blend_apart(GradientMode mode, float time, Color expected)
    {
        var gradient = new Gradient { Mode = mode };
        // The colour keys are given out of time order, so the cases pass only if evaluation orders
        // them.
        gradient.SetKeys(
            [new GradientColorKey(Color.Green, 1f), new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 0.5f)],
            [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.5f)]);
        var actual = gradient.Evaluate(time);
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }
}
