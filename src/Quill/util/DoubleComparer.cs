namespace Quill.Utilities;

/// <summary>Exact equality of 64-bit floats: NaN never equals itself, and 0 equals -0 as <c>==</c> says.</summary>
public sealed class DoubleComparer : IEqualityComparer<double>
{
    public static readonly DoubleComparer Default = new();

    public bool Equals(double x, double y) => x == y;

    public int GetHashCode(double obj) => obj.GetHashCode();
}
