using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Text;

namespace Quill.Utilities;

/// <summary>Turns Chinese characters into toneless pinyin through their GB2312 codes.</summary>
public static partial class CHS2PinYin
{
    const int LEVEL1_FIRST = 0xB0A1;
    // The level-1 block ends at 0xD7F9: the last seven characters (左, 作, 做, 坐, 座...) read zuo too.
    const int LEVEL1_LAST = 0xD7F9;

    static FrozenDictionary<int, string>? mCodeCollections;
    static int[]? mKeys;

    // Per code page: what each UTF-16 unit turns into, filled on first sight of the unit.
    // Null means not looked at yet; the empty string means the unit is kept as it is.
    static readonly ConcurrentDictionary<string, string?[]> mResults = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>GB2312 code key to syllable, keys from -20319 ("a") up to -10254 ("zuo").</summary>
    public static IReadOnlyDictionary<int, string> CodeCollections =>
        mCodeCollections ??= mCodes.ToFrozenDictionary(entry => entry.Key, entry => entry.Syllable);

    public static string Convert(string txt, string encoding)
    {
        ArgumentNullException.ThrowIfNull(txt);
        var results = mResults.GetOrAdd(encoding, static _ => new string?[char.MaxValue + 1]);
        Encoding? codePage = null;
        var trimmed = txt.AsSpan().Trim();
        var start = txt.Length - txt.AsSpan().TrimStart().Length;
        // First pass: transcribe each unit once into the cache and add up the output length.
        var length = 0;
        foreach (var c in trimmed)
        {
            var result = results[c];
            if (result == null)
            {
                codePage ??= EncodingExtension.GetByName(encoding);
                result = Transcribe(c, codePage);
                results[c] = result;
            }
            length += result.Length == 0 ? 1 : result.Length;
        }
        return string.Create(length, (txt, start, trimmed.Length, results), static (output, state) =>
        {
            var (source, first, count, table) = state;
            var at = 0;
            foreach (var c in source.AsSpan(first, count))
            {
                var result = table[c]!;
                if (result.Length == 0)
                {
                    output[at++] = c;
                }
                else
                {
                    result.CopyTo(output[at..]);
                    at += result.Length;
                }
            }
        });
    }

    static string Transcribe(char c, Encoding codePage)
    {
        Span<byte> bytes = stackalloc byte[8];
        var count = codePage.GetBytes([c], bytes);
        if (count < 2)
        {
            return string.Empty;
        }
        var code = bytes[0] * 256 + bytes[1];
        if (code < LEVEL1_FIRST || code > LEVEL1_LAST)
        {
            return string.Empty;
        }
        return SyllableAtOrBelow(code - 65536);
    }

    static string SyllableAtOrBelow(int key)
    {
        var keys = mKeys ??= mCodes.Select(entry => entry.Key).ToArray();
        var index = Array.BinarySearch(keys, key);
        return mCodes[index >= 0 ? index : ~index - 1].Syllable;
    }
}
