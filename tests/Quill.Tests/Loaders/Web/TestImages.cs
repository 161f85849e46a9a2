/*
 * Makes single-colour PNG and JPEG files in memory for the web tests to serve. As each pixel is
 * CORNER, any of them can be checked after decoding.
 */
using Engine;
using StbImageWriteSharp;

namespace Quill.Tests.Loaders.Web;

/// <summary>Small pictures with a known corner pixel, encoded as the web serves them.</summary>
static class TestImages
{
    public static readonly Color32 CORNER = new(200, 40, 10, 255);

    public static byte[] Png(int width = 4, int height = 3) => Filled(width, height).EncodeToPNG();

    /// <summary>
    /// JPEG has no alpha, so CORNER's is dropped and each pixel takes three bytes: pixel 2 fills
    /// bytes 6 to 8.
    /// </summary>
    public static byte[] Jpeg(int width = 8, int height = 8)
    {
        var rgb = new byte[width * height * 3];
        for (var i = 0; i < width * height; i++)
        {
            rgb[i * 3] = CORNER.R;
            rgb[i * 3 + 1] = CORNER.G;
            rgb[i * 3 + 2] = CORNER.B;
        }
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, output, 95);
        return output.ToArray();
    }

    static Texture2D Filled(int width, int height)
    {
        var texture = new Texture2D(width, height);
        // The array must hold exactly one colour per pixel, 12 for the default 4 by 3 picture.
        texture.SetPixels32(Enumerable.Repeat(CORNER, width * height).ToArray());
        texture.Apply();
        return texture;
    }
}
