/*
 * Turns a seed into a repeatable stream of integers, doubles and bytes. The constructor fills a
 * 55-value table, and InternalSample then changes one slot of it per draw, so results depend on
 * the seed and on how many draws came before. Sample scales a raw draw for NextDouble and the
 * bounded Next methods; overriding it leaves Next(), NextBytes and the wide-range path unchanged,
 * because they call InternalSample directly.
 */
namespace Quill.Utilities;

/// <summary>
/// Knuth's subtractive generator (ran3 of Numerical Recipes in C). The same seed gives the same
/// sequence on every device, so scripts can repeat a shuffle or a deal.
/// </summary>
public class PseudoRandom
{
    const int MBIG = int.MaxValue;
    const int MSEED = 161803398;
    const int MZ = 0;

    /// <summary>
    /// Slots 1 to 55 are used; slot 0 stays out of both the seeding and the draws.
    /// </summary>
    readonly int[] SeedArray = new int[56];
    int inext;
    int inextp;

    public PseudoRandom()
        : this(Environment.TickCount)
    {
    }

    public PseudoRandom(int seed)
    {
        unchecked
        {
            // Math.Abs throws for int.MinValue, so that seed goes through as it is. Seeds 5 and -5
            // give the same sequence.
            var subtraction = seed == int.MinValue ? seed : Math.Abs(seed);
            var mj = MSEED - subtraction;
            SeedArray[55] = mj;
            var mk = 1;
            for (var i = 1; i < 55; i++)
            {
                // 21 and 55 share no factor, so the steps 21, 42, 8, ... reach each slot from 1 to
                // 54 once.
                var ii = 21 * i % 55;
                SeedArray[ii] = mk;
                mk = mj - mk;
                if (mk < MZ)
                {
                    mk += MBIG;
                }
                mj = SeedArray[ii];
            }
            for (var k = 1; k < 5; k++)
            {
                for (var i = 1; i < 56; i++)
                {
                    SeedArray[i] -= SeedArray[1 + (i + 30) % 55];
                    if (SeedArray[i] < MZ)
                    {
                        SeedArray[i] += MBIG;
                    }
                }
            }
        }
        inext = 0;
        inextp = 21;
    }

    /// <summary>The next raw value, 0 to 2147483646.</summary>
    public virtual int Next() => InternalSample();

    public virtual int Next(int maxValue)
    {
        if (maxValue < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxValue), "ArgumentOutOfRange_MustBePositive");
        }
        return (int)(Sample() * maxValue);
    }

    public virtual int Next(int minValue, int maxValue)
    {
        if (minValue > maxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(minValue), "Argument_MinMaxValue");
        }
        // Widened to long, since int.MinValue to int.MaxValue spans 4294967295, too much for an
        // int.
        var range = (long)maxValue - minValue;
        if (range <= int.MaxValue)
        {
            return (int)(Sample() * range) + minValue;
        }
        return unchecked((int)((long)(GetSampleForLargeRange() * range) + minValue));
    }

    public virtual void NextBytes(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = (byte)InternalSample();
        }
    }

    public virtual double NextDouble() => Sample();

    /// <summary>A value in [0, 1) behind the range operations.</summary>
    public virtual double Sample() => InternalSample() * (1.0 / MBIG);

    /// <summary>
    /// Moves both cursors on, wrapping 55 to 1, and stores the difference back as the new table
    /// value. The first draw uses slots 1 and 22, and the cursors keep that spacing.
    /// </summary>
    int InternalSample()
    {
        var locINext = inext + 1;
        if (locINext >= 56)
        {
            locINext = 1;
        }
        var locINextp = inextp + 1;
        if (locINextp >= 56)
        {
            locINextp = 1;
        }
        var retVal = unchecked(SeedArray[locINext] - SeedArray[locINextp]);
        if (retVal < 0)
        {
            retVal = unchecked(retVal + MBIG);
        }
        SeedArray[locINext] = retVal;
        inext = locINext;
        inextp = locINextp;
        return retVal;
    }

    // The sample spreads over the whole 32-bit range: a second raw sample picks the sign.
    double GetSampleForLargeRange()
    {
        var result = InternalSample();
        if (InternalSample() % 2 == 0)
        {
            result = -result;
        }
        double d = result;
        // Shifts the signed sample upwards before scaling: -2147483646 becomes 0, and 0 ends near
        // 0.5.
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }
}
