namespace Quill.Utilities;

/// <summary>Exact equality of 32-bit floats: NaN never equals itself, and 0 equals -0 as <c>==</c> says.</summary>
public sealed class FloatComparer : IEqualityComparer<float>
{
    public static readonly FloatComparer Default = new();

    public bool Equals(float x, float y) => x == y;

    // 0 and -0 are equal, so they must hash alike; the standard hash already does so for float.
    public int GetHashCode(float obj) => obj.GetHashCode();
}
