using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;

namespace Quill.Utilities;

/// <summary>Turns Chinese characters into toneless pinyin through their GB2312 codes.</summary>
public static partial class CHS2PinYin
{
    const int LEVEL1_FIRST = 0xB0A1;
    // The level-1 block ends at 0xD7F9: the last seven characters (左, 作, 做, 坐, 座...) read zuo too.
    const int LEVEL1_LAST = 0xD7F9;

    const ushort NOT_SEEN = 0;
    const ushort KEEP = 1;
    const ushort FIRST_SYLLABLE = 2;
    const int BLOCK_CHARS = 8;

    static FrozenDictionary<int, string>? mCodeCollections;
    static int[]? mKeys;

    // Every syllable as one 16-byte block of up to eight letters (the longest has six) and its
    // length, so writing a syllable is one store.
    static readonly Lazy<(Vector128<ushort>[] Blocks, int[] Lengths)> mPool = new(BuildPool);

    // Per code page: what each UTF-16 unit turns into, filled on first sight of the unit:
    // NOT_SEEN, KEEP (the unit stays), or FIRST_SYLLABLE + the syllable's index.
    static readonly ConcurrentDictionary<string, ushort[]> mResults = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>GB2312 code key to syllable, keys from -20319 ("a") up to -10254 ("zuo").</summary>
    public static IReadOnlyDictionary<int, string> CodeCollections =>
        mCodeCollections ??= mCodes.ToFrozenDictionary(entry => entry.Key, entry => entry.Syllable);

    public static string Convert(string txt, string encoding)
    {
        ArgumentNullException.ThrowIfNull(txt);
        var results = mResults.GetOrAdd(encoding, static _ => new ushort[char.MaxValue + 1]);
        var lengths = mPool.Value.Lengths;
        Encoding? codePage = null;
        var trimmed = txt.AsSpan().Trim();
        var start = txt.Length - txt.AsSpan().TrimStart().Length;
        // First pass: look at each unit once for the cache and add up the output length.
        var length = 0;
        foreach (var c in trimmed)
        {
            var result = results[c];
            if (result == NOT_SEEN)
            {
                codePage ??= EncodingExtension.GetByName(encoding);
                result = Transcribe(c, codePage);
                results[c] = result;
            }
            length += lengths[result];
        }
        return string.Create(length, (txt, start, trimmed.Length, results), static (output, state) =>
        {
            var (source, first, count, table) = state;
            var (blocks, lengths) = mPool.Value;
            ref var target = ref MemoryMarshal.GetReference(output);
            var at = 0;
            foreach (var c in source.AsSpan(first, count))
            {
                var result = table[c];
                if (result == KEEP)
                {
                    output[at++] = c;
                }
                else if (at + BLOCK_CHARS <= output.Length)
                {
                    Unsafe.WriteUnaligned(ref Unsafe.As<char, byte>(ref Unsafe.Add(ref target, at)), blocks[result]);
                    at += lengths[result];
                }
                else
                {
                    var letters = blocks[result];
                    for (var i = 0; i < lengths[result]; i++)
                    {
                        output[at++] = (char)letters.GetElement(i);
                    }
                }
            }
        });
    }

    static ushort Transcribe(char c, Encoding codePage)
    {
        Span<byte> bytes = stackalloc byte[8];
        var count = codePage.GetBytes([c], bytes);
        if (count < 2)
        {
            return KEEP;
        }
        var code = bytes[0] * 256 + bytes[1];
        if (code < LEVEL1_FIRST || code > LEVEL1_LAST)
        {
            return KEEP;
        }
        return (ushort)(FIRST_SYLLABLE + SyllableIndexAtOrBelow(code - 65536));
    }

    static int SyllableIndexAtOrBelow(int key)
    {
        var keys = mKeys ??= mCodes.Select(entry => entry.Key).ToArray();
        var index = Array.BinarySearch(keys, key);
        return index >= 0 ? index : ~index - 1;
    }

    // Indexed like the cache entries: KEEP has length 1, syllable k sits at FIRST_SYLLABLE + k.
    static (Vector128<ushort>[] Blocks, int[] Lengths) BuildPool()
    {
        var blocks = new Vector128<ushort>[FIRST_SYLLABLE + mCodes.Length];
        var lengths = new int[FIRST_SYLLABLE + mCodes.Length];
        lengths[KEEP] = 1;
        Span<ushort> letters = stackalloc ushort[BLOCK_CHARS];
        for (var i = 0; i < mCodes.Length; i++)
        {
            var syllable = mCodes[i].Syllable;
            letters.Clear();
            for (var j = 0; j < syllable.Length; j++)
            {
                letters[j] = syllable[j];
            }
            blocks[FIRST_SYLLABLE + i] = Vector128.Create<ushort>(letters);
            lengths[FIRST_SYLLABLE + i] = syllable.Length;
        }
        return (blocks, lengths);
    }
}
