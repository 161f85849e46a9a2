using System.Buffers;
using System.Text;

namespace Quill.Utilities;

/// <summary>
/// Table-driven GB2312 for the packet serializers, built once from <see cref="EncodingExtension.GB2312"/>
/// and giving the same bytes and text. Input the tables cannot answer for certain (surrogates, byte
/// sequences that are not plain ASCII or mapped double-byte codes) goes to the encoding itself.
/// </summary>
internal static class Gb2312Codec
{
    const ushort NOT_MAPPED = 0;

    // Char to its bytes: below 0x100 one byte, else the two-byte code (lead byte high).
    static readonly Lazy<ushort[]> mEncode = new(BuildEncode);

    // Two-byte code to its char; '\0' where the fast path does not decide.
    static readonly Lazy<char[]> mDecode = new(BuildDecode);

    public static int GetByteCount(ReadOnlySpan<char> text)
    {
        if (Ascii.IsValid(text))
        {
            return text.Length;
        }
        var table = mEncode.Value;
        var count = 0;
        foreach (var c in text)
        {
            var code = table[c];
            if (code == NOT_MAPPED && c != '\0')
            {
                return EncodingExtension.GB2312.GetByteCount(text);
            }
            count += code < 0x100 ? 1 : 2;
        }
        return count;
    }

    /// <summary>Encodes into <paramref name="bytes"/>, which holds at least <see cref="GetByteCount"/> bytes.</summary>
    public static int GetBytes(ReadOnlySpan<char> text, Span<byte> bytes)
    {
        if (Ascii.FromUtf16(text, bytes, out var written) == OperationStatus.Done)
        {
            return written;
        }
        written = 0;
        var table = mEncode.Value;
        foreach (var c in text)
        {
            var code = table[c];
            if (code == NOT_MAPPED && c != '\0')
            {
                return EncodingExtension.GB2312.GetBytes(text, bytes);
            }
            if (code < 0x100)
            {
                bytes[written++] = (byte)code;
            }
            else
            {
                bytes[written++] = (byte)(code >> 8);
                bytes[written++] = (byte)code;
            }
        }
        return written;
    }

    public static string GetString(ReadOnlySpan<byte> bytes)
    {
        if (Ascii.IsValid(bytes))
        {
            return Encoding.ASCII.GetString(bytes);
        }
        var table = mDecode.Value;
        var length = 0;
        for (var i = 0; i < bytes.Length; i++, length++)
        {
            var b = bytes[i];
            if (b < 0x80)
            {
                continue;
            }
            if (i + 1 >= bytes.Length || table[(b << 8) | bytes[i + 1]] == '\0')
            {
                return EncodingExtension.GB2312.GetString(bytes);
            }
            i++;
        }
        return string.Create(length, bytes, (chars, source) =>
        {
            var table = mDecode.Value;
            var at = 0;
            for (var i = 0; i < source.Length; i++)
            {
                var b = source[i];
                chars[at++] = b < 0x80 ? (char)b : table[(b << 8) | source[++i]];
            }
        });
    }

    static ushort[] BuildEncode()
    {
        var encoding = EncodingExtension.GB2312;
        var table = new ushort[char.MaxValue + 1];
        Span<byte> bytes = stackalloc byte[8];
        for (var c = 1; c <= char.MaxValue; c++)
        {
            if (char.IsSurrogate((char)c))
            {
                continue;
            }
            var count = encoding.GetBytes([(char)c], bytes);
            table[c] = count switch
            {
                1 => bytes[0] == 0 ? NOT_MAPPED : bytes[0],
                2 => (ushort)((bytes[0] << 8) | bytes[1]),
                _ => NOT_MAPPED,
            };
        }
        return table;
    }

    static char[] BuildDecode()
    {
        var encoding = EncodingExtension.GB2312;
        var encode = mEncode.Value;
        var table = new char[0x10000];
        Span<char> chars = stackalloc char[4];
        for (var lead = 0x81; lead <= 0xFE; lead++)
        {
            for (var trail = 0x40; trail <= 0xFE; trail++)
            {
                var count = encoding.GetChars([(byte)lead, (byte)trail], chars);
                // Only codes that decode to one char which encodes back to them are decided here.
                if (count == 1 && encode[chars[0]] == ((lead << 8) | trail))
                {
                    table[(lead << 8) | trail] = chars[0];
                }
            }
        }
        return table;
    }
}
