namespace Engine;

/// <summary>
/// A rasterized glyph: coverage bytes row by row from the top, its placement relative to the top
/// of the line box (pixels right and down) and the pen advance.
/// </summary>
public sealed record GlyphBitmap(int Codepoint, int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Coverage);
