namespace Quill.Utilities;

/// <summary>Byte-array comparison for content hashes.</summary>
public static class BinaryUtility
{
    /// <summary>True for the same array or two arrays of equal bytes; false when exactly one is missing or the lengths differ.</summary>
    public static bool AreEqual(byte[]? a, byte[]? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }
        if (a is null || b is null)
        {
            return false;
        }
        return a.AsSpan().SequenceEqual(b);
    }
}
