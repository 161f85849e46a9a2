using Engine;

namespace Quill.UI;

/// <summary>
/// Resamples a readable texture in place, point or bilinear, spreading the rows of the result over
/// the processors, one slice of rows each.
/// </summary>
public static class TextureScale
{
    static Color[] texColors = [];
    static Color[] newColors = [];
    static int w;
    static float ratioX;
    static float ratioY;
    static int w2;

    /// <summary>A range of result rows, from <see cref="start"/> up to but not including <see cref="end"/>.</summary>
    public sealed class ThreadData(int start, int end)
    {
        public readonly int start = start;
        public readonly int end = end;
    }

    public static void Point(Texture2D tex, int newWidth, int newHeight) => ThreadedScale(tex, newWidth, newHeight, false);

    /// <summary>Bilinear resampling; the source must be at least two pixels wide and high.</summary>
    public static void Bilinear(Texture2D tex, int newWidth, int newHeight) => ThreadedScale(tex, newWidth, newHeight, true);

    /// <summary>The row slices of a result of <paramref name="newHeight"/> rows: one per core, the last one taking the rest.</summary>
    internal static ThreadData[] Slices(int newHeight, int processorCount)
    {
        var cores = Math.Min(processorCount, newHeight);
        var slice = newHeight / cores;
        var slices = new ThreadData[cores];
        for (var i = 0; i < cores - 1; i++)
        {
            slices[i] = new ThreadData(slice * i, slice * (i + 1));
        }
        slices[cores - 1] = new ThreadData(slice * (cores - 1), newHeight);
        return slices;
    }

    static void ThreadedScale(Texture2D tex, int newWidth, int newHeight, bool useBilinear)
    {
        ArgumentNullException.ThrowIfNull(tex);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newHeight);
        texColors = tex.GetPixels();
        newColors = new Color[newWidth * newHeight];
        if (useBilinear)
        {
            ratioX = 1f / ((float)newWidth / (tex.Width - 1));
            ratioY = 1f / ((float)newHeight / (tex.Height - 1));
        }
        else
        {
            ratioX = (float)tex.Width / newWidth;
            ratioY = (float)tex.Height / newHeight;
        }
        w = tex.Width;
        w2 = newWidth;
        Action<ThreadData> scale = useBilinear ? BilinearScale : PointScale;
        Parallel.ForEach(Slices(newHeight, Environment.ProcessorCount), scale);
        tex.Reinitialize(newWidth, newHeight);
        tex.SetPixels(newColors);
        tex.Apply();
        texColors = [];
        newColors = [];
    }

    static void BilinearScale(ThreadData threadData)
    {
        for (var y = threadData.start; y < threadData.end; y++)
        {
            var yFloor = (int)MathF.Floor(y * ratioY);
            var y1 = yFloor * w;
            var y2 = (yFloor + 1) * w;
            var yw = y * w2;
            for (var x = 0; x < w2; x++)
            {
                var xFloor = (int)MathF.Floor(x * ratioX);
                var xLerp = x * ratioX - xFloor;
                var top = Color.LerpUnclamped(texColors[y1 + xFloor], texColors[y1 + xFloor + 1], xLerp);
                var bottom = Color.LerpUnclamped(texColors[y2 + xFloor], texColors[y2 + xFloor + 1], xLerp);
                newColors[yw + x] = Color.LerpUnclamped(top, bottom, y * ratioY - yFloor);
            }
        }
    }

    static void PointScale(ThreadData threadData)
    {
        for (var y = threadData.start; y < threadData.end; y++)
        {
            var thisY = (int)(ratioY * y) * w;
            var yw = y * w2;
            for (var x = 0; x < w2; x++)
            {
                newColors[yw + x] = texColors[(int)(thisY + ratioX * x)];
            }
        }
    }
}
