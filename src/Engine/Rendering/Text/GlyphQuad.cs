using System.Numerics;

namespace Engine;

/// <summary>
/// A cached glyph as a line of text places it: its metrics in pixels as floats, its UV rectangle,
/// the number of its atlas page plus one (0 for an entry no glyph is cached in), and what a line
/// of text must know of its character.
/// </summary>
internal readonly struct GlyphQuad(Glyph glyph, int pageNumber)
{
    public readonly float OffsetX = glyph.OffsetX;
    public readonly float OffsetY = glyph.OffsetY;
    public readonly float Width = glyph.Width;
    public readonly float Height = glyph.Height;
    public readonly float Advance = glyph.Advance;
    public readonly Vector2 UVMin = glyph.UVMin;
    public readonly Vector2 UVMax = glyph.UVMax;
    public readonly ushort PageNumber = checked((ushort)pageNumber);

    /// <summary>White space: a line's width does not count it at its end, and a wrap may break there.</summary>
    public readonly bool Blank = Engine.UI.LineBreakRules.IsWhiteSpace(glyph.Codepoint);

    /// <summary>The character that opens a rich text tag.</summary>
    public readonly bool OpensTag = glyph.Codepoint == '<';
}
