/*
 * Checks that the float and double comparers use exact equality with matching hash codes, and that
 * byte arrays are compared by content with null kept apart from empty.
 */
using Quill.Utilities;

namespace Quill.Tests.Util;

public sealed class ComparisonTests
{
    /// <summary>
    /// The second row also survives the cast to float: neighbouring floats near 1.5 are about
    /// 0.00000012 apart, so 1.5000001 does not round to 1.5.
    /// </summary>
    public static TheoryData<double, double, bool> Pairs => new()
    {
        { 1.5, 1.5, true },
        { 1.5, 1.5000001, false },
        { double.NaN, double.NaN, false },
        { 0.0, -0.0, true },
        { double.PositiveInfinity, double.PositiveInfinity, true },
        { double.NegativeInfinity, double.PositiveInfinity, false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Comparers_are_exact_and_hash_equal_values_alike(double x, double y, bool equal)
    {
        Assert.Equal(equal, DoubleComparer.Default.Equals(x, y));
        Assert.Equal(equal, FloatComparer.Default.Equals((float)x, (float)y));
        // Only equal values must share a hash. Zero and negative zero are the telling pair, since
        // they are equal but differ in their bits.
        if (equal)
        {
            Assert.Equal(DoubleComparer.Default.GetHashCode(x), DoubleComparer.Default.GetHashCode(y));
            Assert.Equal(FloatComparer.Default.GetHashCode((float)x), FloatComparer.Default.GetHashCode((float)y));
        }
    }

    [Fact]
    public void A_dictionary_keyed_by_the_float_comparer_never_finds_NaN()
    {
        var map = new Dictionary<float, int>(FloatComparer.Default) { [0f] = 1 };
        Assert.True(map.ContainsKey(-0f));
        // The entry is stored but can't be found by key, because NaN equals nothing, itself
        // included.
        map.Add(float.NaN, 2);
        Assert.False(map.ContainsKey(float.NaN));
    }

    static readonly byte[] Shared = [1, 2, 3];

    public static TheoryData<byte[]?, byte[]?, bool> Arrays => new()
    {
        { Shared, Shared, true },
        { null, null, true },
        { null, [], false },
        { [], null, false },
        { [], [], true },
        { [1, 2, 3], [1, 2, 3], true },
        { [1, 2, 3], [1, 2, 4], false },
        { [1, 2, 3], [1, 2], false },
    };

    [Theory]
    [MemberData(nameof(Arrays))]
    public void AreEqual_compares_bytes_and_tells_missing_from_empty(byte[]? a, byte[]? b, bool equal) =>
        Assert.Equal(equal, BinaryUtility.AreEqual(a, b));
}
