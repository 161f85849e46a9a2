namespace Quill.FileSystems;

/// <summary>Lowercase hex of a digest with a "/" after the first byte's two digits.</summary>
static class HashedPathFormat
{
    public static string Format(ReadOnlySpan<byte> digest) =>
        string.Create(digest.Length * 2 + 1, digest, static (chars, bytes) =>
        {
            Convert.TryToHexStringLower(bytes[..1], chars, out _);
            chars[2] = '/';
            Convert.TryToHexStringLower(bytes[1..], chars[3..], out _);
        });
}
