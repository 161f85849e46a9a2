/*
 * Compares the easing curves with a table of known values and checks that each one runs from 0 to
 * 1. The table has two inputs per easing, 0.25 and 0.8, one in each half of the range, so both
 * branches of the in-out curves are covered. The back and elastic rows contain values below 0 and
 * above 1, which means that results must not be clamped to that range.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class EasingTests
{
    // Expected values worked out in double precision from the published easing formulas.
    public static TheoryData<Ease, float, float> Points => new()
    {
        { Ease.Linear, 0.25f, 0.250000f },
        { Ease.Linear, 0.8f, 0.800000f },
        { Ease.InQuad, 0.25f, 0.062500f },
        { Ease.InQuad, 0.8f, 0.640000f },
        { Ease.OutQuad, 0.25f, 0.437500f },
        { Ease.OutQuad, 0.8f, 0.960000f },
        { Ease.InOutQuad, 0.25f, 0.125000f },
        { Ease.InOutQuad, 0.8f, 0.920000f },
        { Ease.InCubic, 0.25f, 0.015625f },
        { Ease.InCubic, 0.8f, 0.512000f },
        { Ease.OutCubic, 0.25f, 0.578125f },
        { Ease.OutCubic, 0.8f, 0.992000f },
        { Ease.InOutCubic, 0.25f, 0.062500f },
        { Ease.InOutCubic, 0.8f, 0.968000f },
        { Ease.InQuart, 0.25f, 0.003906f },
        { Ease.InQuart, 0.8f, 0.409600f },
        { Ease.OutQuart, 0.25f, 0.683594f },
        { Ease.OutQuart, 0.8f, 0.998400f },
        { Ease.InOutQuart, 0.25f, 0.031250f },
        { Ease.InOutQuart, 0.8f, 0.987200f },
        { Ease.InSine, 0.25f, 0.076120f },
        { Ease.InSine, 0.8f, 0.690983f },
        { Ease.OutSine, 0.25f, 0.382683f },
        { Ease.OutSine, 0.8f, 0.951057f },
        { Ease.InOutSine, 0.25f, 0.146447f },
        { Ease.InOutSine, 0.8f, 0.904508f },
        { Ease.InExpo, 0.25f, 0.005524f },
        { Ease.InExpo, 0.8f, 0.250000f },
        { Ease.OutExpo, 0.25f, 0.823223f },
        { Ease.OutExpo, 0.8f, 0.996094f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InOutExpo, 0.8f, 0.992188f },
        { Ease.InBack, 0.25f, -0.064137f },
        { Ease.InBack, 0.8f, 0.294198f },
        { Ease.OutBack, 0.25f, 0.817410f },
        { Ease.OutBack, 0.8f, 1.046451f },
        { Ease.InOutBack, 0.25f, -0.099682f },
        { Ease.InOutBack, 0.8f, 1.092556f },
        { Ease.InElastic, 0.25f, -0.005524f },
        { Ease.InElastic, 0.8f, -0.125000f },
        { Ease.OutElastic, 0.25f, 0.911612f },
        { Ease.OutElastic, 0.8f, 1.001953f },
        { Ease.InOutElastic, 0.25f, 0.011969f },
        { Ease.InOutElastic, 0.8f, 1.003906f },
        { Ease.InBounce, 0.25f, 0.027344f },
        { Ease.InBounce, 0.8f, 0.697500f },
        { Ease.OutBounce, 0.25f, 0.472656f },
        { Ease.OutBounce, 0.8f, 0.940000f },
        { Ease.InOutBounce, 0.25f, 0.117188f },
        { Ease.InOutBounce, 0.8f, 0.886250f },
    };

    /// <summary>
    /// Compares to 5 decimals, one fewer than the table gives, which leaves room for float
    /// rounding.
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void Eased_progress_matches_the_standard_formula(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// Goes through the enum itself, so a newly added easing is tested here without a change,
    /// though it still needs its own rows in Points.
    /// </summary>
    [Fact]
    public void Every_easing_starts_at_0_and_ends_at_1()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // The ends need care in exponential curves: 2^(10t - 10), which gives the InExpo value
            // 0.005524 at 0.25, is about 0.00098 at 0 and would fail here.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        }
    }
}
