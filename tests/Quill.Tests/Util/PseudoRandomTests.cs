/*
 * Pins down the exact output of the seeded generator, so that a given seed keeps producing the
 * same numbers. Besides fixed sequences, most tests run two generators from one seed: the
 * reference makes plain Next calls, while the other runs the operation under test. A final
 * matching Next then proves how many samples that operation consumed.
 */
using Quill.Utilities;

namespace Quill.Tests.Util;

public class PseudoRandomTests
{
    // First raw values per seed, computed by a separate implementation of the same arithmetic.
    public static TheoryData<int, int[]> Sequences => new()
    {
        { 0, [1559595546, 1755192844, 1649316166, 1198642031, 442452829] },
        { 1, [534011718, 237820880, 1002897798, 1657007234, 1412011072] },
        { 5, [726643700, 610783965, 564707973, 1342984399, 995276750] },
        { 42, [1434747710, 302596119, 269548474, 1122627734, 361709742] },
        { int.MaxValue, [1559595546, 1755192844, 1649316172, 1198642031, 442452829] },
        { int.MinValue, [534011718, 237820880, 1002897804, 1657007234, 1412011072] },
    };

    /// <summary>
    /// The rows include both ends of the int range; int.MinValue matters because its negation
    /// doesn't fit in an int.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Seeds_give_their_fixed_sequence(int seed, int[] expected)
    {
        var random = new PseudoRandom(seed);
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(_ => random.Next()));
    }

    [Theory]
    [InlineData(5, -5)]
    [InlineData(123456, -123456)]
    public void Opposite_seeds_give_the_same_sequence(int seed, int opposite)
    {
        var a = new PseudoRandom(seed);
        var b = new PseudoRandom(opposite);
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(a.Next(), b.Next());
        }
    }

    /// <summary>
    /// Both generators must make the same calls in the same order, since each call moves the state
    /// on and shifts what follows.
    /// </summary>
    [Fact]
    public void Same_seed_repeats_every_operation()
    {
        var a = new PseudoRandom(2024);
        var b = new PseudoRandom(2024);
        var bytesA = new byte[37];
        var bytesB = new byte[37];
        a.NextBytes(bytesA);
        b.NextBytes(bytesB);
        Assert.Equal(bytesA, bytesB);
        Assert.Equal(a.NextDouble(), b.NextDouble());
        Assert.Equal(a.Next(10, 20), b.Next(10, 20));
        Assert.Equal(a.Next(int.MinValue, int.MaxValue), b.Next(int.MinValue, int.MaxValue));
    }

    [Fact]
    public void Ranges_map_the_sample()
    {
        var reference = new PseudoRandom(9);
        var random = new PseudoRandom(9);
        // This scales a raw value to a fraction from 0 up to 1. The range -10 to 20 is 30 wide, so
        // a fraction of 0.5 gives 15 and, after the offset, 5. The cast comes before the offset,
        // so it truncates a non-negative number.
        var sample = reference.Next() * (1.0 / int.MaxValue);
        Assert.Equal((int)(sample * 1000), random.Next(1000));
        sample = reference.Next() * (1.0 / int.MaxValue);
        Assert.Equal((int)(sample * 30) - 10, random.Next(-10, 20));
    }

    [Fact]
    public void Large_range_takes_two_samples_and_spans_the_whole_range()
    {
        var reference = new PseudoRandom(77);
        var random = new PseudoRandom(77);
        var values = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            // The width of this range doesn't fit in an int, so one result takes two samples: the
            // first is the magnitude, and an even second one makes it negative. Their order
            // matters.
            double r = reference.Next();
            if (reference.Next() % 2 == 0)
            {
                r = -r;
            }
            // This shifts the signed value into the fraction range: -2147483646 becomes 0, which
            // maps to int.MinValue.
            var d = (r + 2147483646) / 4294967293;
            var expected = unchecked((int)((long)(d * 4294967295L) + int.MinValue));
            var value = random.Next(int.MinValue, int.MaxValue);
            Assert.Equal(expected, value);
            values.Add(value);
        }
        Assert.Contains(values, v => v < -1_000_000_000);
        Assert.Contains(values, v => v > 1_000_000_000);
    }

    [Fact]
    public void Empty_ranges_still_consume_one_sample()
    {
        var reference = new PseudoRandom(3);
        var random = new PseudoRandom(3);
        // Two samples are skipped to match the two empty ranges below, each of which uses one
        // although its result is fixed.
        reference.Next();
        reference.Next();
        Assert.Equal(0, random.Next(0));
        Assert.Equal(7, random.Next(7, 7));
        Assert.Equal(reference.Next(), random.Next());
    }

    [Fact]
    public void Bad_arguments_fail_without_touching_the_state()
    {
        // The reference stays untouched until the last line, where equal values show that the
        // rejected calls drew no sample.
        var reference = new PseudoRandom(11);
        var random = new PseudoRandom(11);
        var max = Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(-1));
        Assert.Equal("maxValue", max.ParamName);
        Assert.StartsWith("ArgumentOutOfRange_MustBePositive", max.Message, StringComparison.Ordinal);
        var min = Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(5, 4));
        Assert.Equal("minValue", min.ParamName);
        Assert.StartsWith("Argument_MinMaxValue", min.Message, StringComparison.Ordinal);
        Assert.Equal("buffer", Assert.Throws<ArgumentNullException>(() => random.NextBytes(null!)).ParamName);
        Assert.Equal(reference.Next(), random.Next());
    }
}
