using System.Buffers.Binary;

namespace Engine.Raylib;

/// <summary>
/// The vertical metrics of a TrueType face read from its "head" and "hhea" tables, so a request
/// for size N can mean an em of N pixels (as text sizes do) rather than a line box of N.
/// </summary>
public readonly record struct FontMetrics(int UnitsPerEm, int Ascender, int Descender, int LineGap)
{
    /// <summary>Height of the line box (ascender to descender) in em units.</summary>
    public float LineBoxEm => (Ascender - Descender) / (float)UnitsPerEm;

    public static FontMetrics Read(ReadOnlySpan<byte> font)
    {
        var head = FindTable(font, "head");
        var hhea = FindTable(font, "hhea");
        if (head.Length < 20 || hhea.Length < 10)
        {
            throw new InvalidDataException("the font has no usable head or hhea table");
        }
        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        if (unitsPerEm == 0)
        {
            throw new InvalidDataException("the font's head table gives zero units per em");
        }
        return new FontMetrics(
            unitsPerEm,
            BinaryPrimitives.ReadInt16BigEndian(hhea[4..]),
            BinaryPrimitives.ReadInt16BigEndian(hhea[6..]),
            BinaryPrimitives.ReadInt16BigEndian(hhea[8..]));
    }

    static ReadOnlySpan<byte> FindTable(ReadOnlySpan<byte> font, string tag)
    {
        if (font.Length < 12)
        {
            throw new InvalidDataException("too short for a font file");
        }
        var count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            if (record + 16 > font.Length)
            {
                break;
            }
            if (font[record] == tag[0] && font[record + 1] == tag[1] && font[record + 2] == tag[2] && font[record + 3] == tag[3])
            {
                var offset = BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]);
                var length = BinaryPrimitives.ReadUInt32BigEndian(font[(record + 12)..]);
                if (offset + (ulong)length > (ulong)font.Length)
                {
                    throw new InvalidDataException($"the font's {tag} table runs past the end of the file");
                }
                return font.Slice((int)offset, (int)length);
            }
        }
        return [];
    }
}
