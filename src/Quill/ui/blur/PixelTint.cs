using Engine;

namespace Quill.UI;

/// <summary>Multiplies pixels by a colour as the blur effects darken their captures.</summary>
internal static class PixelTint
{
    /// <summary>The tint reached part way: white at 0, <paramref name="tint"/> at 1 and beyond.</summary>
    public static Color Towards(Color tint, float factor) => Color.Lerp(Color.White, tint, factor);

    /// <summary>Each channel as a fraction of 255, times the colour, clamped to 0..1 and rounded back to a byte (ties to even).</summary>
    public static void Multiply(Span<Color32> pixels, Color color)
    {
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            pixels[i] = new Color32(Channel(p.R, color.R), Channel(p.G, color.G), Channel(p.B, color.B), Channel(p.A, color.A));
        }
    }

    static byte Channel(byte value, float factor) => (byte)MathF.Round(Math.Clamp(value / 255f * factor, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
