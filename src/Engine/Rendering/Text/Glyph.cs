using System.Numerics;

namespace Engine;

/// <summary>A glyph placed in an atlas page: the page, its UV rectangle and its metrics in pixels.</summary>
public sealed record Glyph(
    int Codepoint,
    int Size,
    Texture2D Page,
    Vector2 UVMin,
    Vector2 UVMax,
    int Width,
    int Height,
    int OffsetX,
    int OffsetY,
    int Advance);
