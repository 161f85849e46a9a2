/*
 * Packs a colour into four bytes and converts to and from the float Color, clamping and rounding
 * on the way in and dividing by 255 on the way out.
 */
namespace Engine;

/// <summary>A colour of four bytes; the pixel and vertex colour format.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// The order R, G, B, A matters: ImageCodec reinterprets raw RGBA bytes as this struct and
    /// back.
    /// </summary>
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>Converts with each channel clamped to 0..1 and rounded to the nearest byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);

    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    /// <summary>
    /// Each channel has its own eight bits, so different colours never share a hash.
    /// </summary>
    public override readonly int GetHashCode() => R | (G << 8) | (B << 16) | (A << 24);

    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";

    /// <summary>
    /// Clamping comes first because a float outside the byte range has no dependable cast. For
    /// example, 0.5 becomes 127.5 and rounds to the even 128.
    /// </summary>
    static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
