using Engine;

namespace Quill.UI;

/// <summary>
/// Stack Blur (Mario Klingemann, 2004) of the colour bytes of a pixel array of a fixed size: a
/// horizontal then a vertical pass of a triangle kernel kept as running sums, so the cost per
/// pixel does not grow with the radius. Every array is allocated once and reused.
/// </summary>
public sealed class StackBlur
{
    readonly int mWidth;
    readonly int mHeight;
    readonly int[] mR;
    readonly int[] mG;
    readonly int[] mB;
    readonly int[] mVmin;
    int mMaxRadius;
    int[] mDv;
    Color32[] mStack;
    // The radius the division table holds; building it costs 256 x (radius + 1)^2 steps, more than a small image.
    int mDvRadius = -1;

    public StackBlur(int width, int height, int maxRadius)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        mWidth = width;
        mHeight = height;
        mR = new int[width * height];
        mG = new int[width * height];
        mB = new int[width * height];
        mVmin = new int[Math.Max(width, height)];
        mMaxRadius = Math.Max(0, maxRadius);
        (mDv, mStack) = Tables(mMaxRadius);
    }

    /// <summary>Blurs <paramref name="pixels"/> (exactly width x height, rows one after another) in place; nothing for a radius of 0 or less.</summary>
    public void Apply(Color32[] pixels, int radius)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != mWidth * mHeight)
        {
            throw new ArgumentException($"StackBlur of {mWidth}x{mHeight} needs {mWidth * mHeight} pixels, got {pixels.Length}", nameof(pixels));
        }
        if (radius <= 0)
        {
            return;
        }
        if (radius > mMaxRadius)
        {
            mMaxRadius = radius;
            (mDv, mStack) = Tables(radius);
            mDvRadius = -1;
        }
        int w = mWidth, h = mHeight, wm = w - 1, hm = h - 1;
        var div = radius + radius + 1;
        var r1 = radius + 1;
        var divsum = r1 * r1;
        var dv = mDv;
        if (mDvRadius != radius)
        {
            for (var i = 0; i < 256 * divsum; i++)
            {
                dv[i] = i / divsum;
            }
            mDvRadius = radius;
        }
        var stack = mStack;
        var vmin = mVmin;
        int[] r = mR, g = mG, b = mB;

        var yw = 0;
        var yi = 0;
        for (var y = 0; y < h; y++)
        {
            int rinsum = 0, ginsum = 0, binsum = 0, routsum = 0, goutsum = 0, boutsum = 0, rsum = 0, gsum = 0, bsum = 0;
            for (var i = -radius; i <= radius; i++)
            {
                var p = pixels[yi + Math.Min(wm, Math.Max(i, 0))];
                stack[i + radius] = p;
                var rbs = r1 - Math.Abs(i);
                rsum += p.R * rbs;
                gsum += p.G * rbs;
                bsum += p.B * rbs;
                if (i > 0)
                {
                    rinsum += p.R;
                    ginsum += p.G;
                    binsum += p.B;
                }
                else
                {
                    routsum += p.R;
                    goutsum += p.G;
                    boutsum += p.B;
                }
            }
            var stackpointer = radius;
            for (var x = 0; x < w; x++)
            {
                r[yi] = dv[rsum];
                g[yi] = dv[gsum];
                b[yi] = dv[bsum];
                rsum -= routsum;
                gsum -= goutsum;
                bsum -= boutsum;
                var start = stackpointer + radius + 1;
                if (start >= div)
                {
                    start -= div;
                }
                var leaving = stack[start];
                routsum -= leaving.R;
                goutsum -= leaving.G;
                boutsum -= leaving.B;
                if (y == 0)
                {
                    vmin[x] = Math.Min(x + radius + 1, wm);
                }
                var p = pixels[yw + vmin[x]];
                stack[start] = p;
                rinsum += p.R;
                ginsum += p.G;
                binsum += p.B;
                rsum += rinsum;
                gsum += ginsum;
                bsum += binsum;
                if (++stackpointer == div)
                {
                    stackpointer = 0;
                }
                var middle = stack[stackpointer];
                routsum += middle.R;
                goutsum += middle.G;
                boutsum += middle.B;
                rinsum -= middle.R;
                ginsum -= middle.G;
                binsum -= middle.B;
                yi++;
            }
            yw += w;
        }

        for (var x = 0; x < w; x++)
        {
            int rinsum = 0, ginsum = 0, binsum = 0, routsum = 0, goutsum = 0, boutsum = 0, rsum = 0, gsum = 0, bsum = 0;
            var yp = -radius * w;
            for (var i = -radius; i <= radius; i++)
            {
                yi = Math.Max(0, yp) + x;
                var entry = new Color32((byte)r[yi], (byte)g[yi], (byte)b[yi], 0);
                stack[i + radius] = entry;
                var rbs = r1 - Math.Abs(i);
                rsum += r[yi] * rbs;
                gsum += g[yi] * rbs;
                bsum += b[yi] * rbs;
                if (i > 0)
                {
                    rinsum += entry.R;
                    ginsum += entry.G;
                    binsum += entry.B;
                }
                else
                {
                    routsum += entry.R;
                    goutsum += entry.G;
                    boutsum += entry.B;
                }
                if (i < hm)
                {
                    yp += w;
                }
            }
            yi = x;
            var stackpointer = radius;
            for (var y = 0; y < h; y++)
            {
                // The textures blurred here carry no alpha; the byte is a fixed 1.
                pixels[yi] = new Color32((byte)dv[rsum], (byte)dv[gsum], (byte)dv[bsum], 1);
                rsum -= routsum;
                gsum -= goutsum;
                bsum -= boutsum;
                var start = stackpointer + radius + 1;
                if (start >= div)
                {
                    start -= div;
                }
                var leaving = stack[start];
                routsum -= leaving.R;
                goutsum -= leaving.G;
                boutsum -= leaving.B;
                if (x == 0)
                {
                    vmin[y] = Math.Min(y + r1, hm) * w;
                }
                var p = x + vmin[y];
                var entering = new Color32((byte)r[p], (byte)g[p], (byte)b[p], 0);
                stack[start] = entering;
                rinsum += entering.R;
                ginsum += entering.G;
                binsum += entering.B;
                rsum += rinsum;
                gsum += ginsum;
                bsum += binsum;
                if (++stackpointer == div)
                {
                    stackpointer = 0;
                }
                var middle = stack[stackpointer];
                routsum += middle.R;
                goutsum += middle.G;
                boutsum += middle.B;
                rinsum -= middle.R;
                ginsum -= middle.G;
                binsum -= middle.B;
                yi += w;
            }
        }
    }

    static (int[] Dv, Color32[] Stack) Tables(int maxRadius) => (new int[256 * (maxRadius + 1) * (maxRadius + 1)], new Color32[2 * maxRadius + 1]);
}
