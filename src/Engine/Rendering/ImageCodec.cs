/*
 * Turns encoded image bytes into Color32 pixels and pixels into PNG bytes through the Stb
 * libraries. Those work with rows from the top down while the engine keeps them from the bottom
 * up, so both directions pass through FlipRows. Pixels are reinterpreted as raw RGBA bytes, not
 * converted one by one.
 */
using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>PNG and JPEG decoding and PNG encoding, converting between top-down files and bottom-up pixels.</summary>
public static class ImageCodec
{
    public static bool TryDecode(ReadOnlySpan<byte> data, out DecodedImage image)
    {
        // On a false return the image is null, so callers must check the result before using it.
        image = null!;
        if (data.IsEmpty)
        {
            return false;
        }
        ImageResult decoded;
        try
        {
            using var stream = new MemoryStream(data.ToArray(), false);
            // Asking for four channels makes the data match Color32 whatever the source format
            // holds.
            decoded = ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return false;
        }
        if (decoded is null || decoded.Width <= 0 || decoded.Height <= 0)
        {
            return false;
        }
        var pixels = new Color32[decoded.Width * decoded.Height];
        var source = MemoryMarshal.Cast<byte, Color32>(decoded.Data.AsSpan());
        FlipRows(source, pixels, decoded.Width, decoded.Height);
        // SourceComp describes the file's own channels, since the decoded data has an alpha byte
        // in either case.
        var hasAlpha = decoded.SourceComp is StbImageSharp.ColorComponents.RedGreenBlueAlpha or StbImageSharp.ColorComponents.GreyAlpha;
        image = new DecodedImage(decoded.Width, decoded.Height, pixels, hasAlpha);
        return true;
    }

    public static byte[] EncodePng(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        // The caller's pixels stay untouched; they must cover width * height entries or slicing
        // throws.
        var topDown = new Color32[width * height];
        FlipRows(pixels, topDown, width, height);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(MemoryMarshal.AsBytes(topDown.AsSpan()).ToArray(), width, height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>Copies rows in reverse order: top-down to bottom-up and back.</summary>
    public static void FlipRows(ReadOnlySpan<Color32> source, Span<Color32> destination, int width, int height)
    {
        // With height 3, row 0 goes to row 2 and row 1 stays. The spans must not overlap, or later
        // rows would be read after being overwritten.
        for (var row = 0; row < height; row++)
        {
            source.Slice(row * width, width).CopyTo(destination.Slice((height - 1 - row) * width, width));
        }
    }
}
