namespace Engine;

/// <summary>A distance along a segment, measured at a fraction from its first end (0) to its second (1).</summary>
internal interface ISegmentDistance
{
    float At(float fraction);
}

/// <summary>
/// Finds where along a segment a convex distance (to a ball, box or segment) is lowest, by
/// narrowing the interval by thirds; convexity makes this exact to float precision.
/// </summary>
internal static class SegmentSearch
{
    const int STEPS = 48;

    public static float Lowest<TDistance>(in TDistance distance) where TDistance : struct, ISegmentDistance
    {
        var low = 0f;
        var high = 1f;
        for (var i = 0; i < STEPS; i++)
        {
            var first = low + (high - low) / 3f;
            var second = high - (high - low) / 3f;
            if (distance.At(first) <= distance.At(second))
            {
                high = second;
            }
            else
            {
                low = first;
            }
        }
        return (low + high) * 0.5f;
    }
}
