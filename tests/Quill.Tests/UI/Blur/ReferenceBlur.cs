using Engine;

namespace Quill.Tests.UI.Blur;

/// <summary>
/// The blur and resampling worked out the plain way, pixel by pixel: what the fast running-sum and
/// threaded versions must reproduce exactly.
/// </summary>
internal static class ReferenceBlur
{
    /// <summary>
    /// A triangle kernel of weights radius + 1 - |i|, edges repeated, across the rows then down the
    /// columns, each pass dividing by (radius + 1)^2 and dropping the remainder; alpha comes out as 1.
    /// </summary>
    public static Color32[] StackBlur(Color32[] pixels, int width, int height, int radius)
    {
        var divsum = (radius + 1) * (radius + 1);
        var across = new int[width * height, 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                for (var i = -radius; i <= radius; i++)
                {
                    var p = pixels[y * width + Math.Clamp(x + i, 0, width - 1)];
                    var weight = radius + 1 - Math.Abs(i);
                    across[y * width + x, 0] += p.R * weight;
                    across[y * width + x, 1] += p.G * weight;
                    across[y * width + x, 2] += p.B * weight;
                }
                for (var c = 0; c < 3; c++)
                {
                    across[y * width + x, c] /= divsum;
                }
            }
        }
        var result = new Color32[width * height];
        var sum = new int[3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                Array.Clear(sum);
                for (var i = -radius; i <= radius; i++)
                {
                    var row = Math.Clamp(y + i, 0, height - 1);
                    var weight = radius + 1 - Math.Abs(i);
                    for (var c = 0; c < 3; c++)
                    {
                        sum[c] += across[row * width + x, c] * weight;
                    }
                }
                result[y * width + x] = new Color32((byte)(sum[0] / divsum), (byte)(sum[1] / divsum), (byte)(sum[2] / divsum), 1);
            }
        }
        return result;
    }

    /// <summary>Each result pixel takes the source pixel at the scaled position, rounded down.</summary>
    public static Color[] Point(Color[] source, int width, int height, int newWidth, int newHeight)
    {
        var result = new Color[newWidth * newHeight];
        for (var y = 0; y < newHeight; y++)
        {
            for (var x = 0; x < newWidth; x++)
            {
                var sx = (int)((float)width / newWidth * x);
                var sy = (int)((float)height / newHeight * y);
                result[y * newWidth + x] = source[sy * width + sx];
            }
        }
        return result;
    }

    /// <summary>Each result pixel mixes the four source pixels around its position, the corners of both images meeting exactly.</summary>
    public static Color[] Bilinear(Color[] source, int width, int height, int newWidth, int newHeight)
    {
        var result = new Color[newWidth * newHeight];
        for (var y = 0; y < newHeight; y++)
        {
            for (var x = 0; x < newWidth; x++)
            {
                var fx = x * (width - 1f) / newWidth;
                var fy = y * (height - 1f) / newHeight;
                int x0 = (int)fx, y0 = (int)fy;
                var top = Color.LerpUnclamped(source[y0 * width + x0], source[y0 * width + x0 + 1], fx - x0);
                var bottom = Color.LerpUnclamped(source[(y0 + 1) * width + x0], source[(y0 + 1) * width + x0 + 1], fx - x0);
                result[y * newWidth + x] = Color.LerpUnclamped(top, bottom, fy - y0);
            }
        }
        return result;
    }

    /// <summary>A pattern with edges in every direction and every channel.</summary>
    public static Color32[] Pattern(int width, int height, int seed = 7)
    {
        var random = new Random(seed);
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                pixels[y * width + x] = (x + y) % 5 == 0
                    ? new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255)
                    : new Color32((byte)(x * 255 / Math.Max(1, width - 1)), (byte)(y % 2 * 255), (byte)((x / 3 + y / 3) % 2 * 200), 255);
            }
        }
        return pixels;
    }
}
