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
    // The horizontal pass's result, read by the vertical pass.
    readonly Color32[] mRows;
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
        mRows = new Color32[width * height];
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
        if (mDvRadius != radius)
        {
            var divsum = (radius + 1) * (radius + 1);
            for (var i = 0; i < 256 * divsum; i++)
            {
                mDv[i] = i / divsum;
            }
            mDvRadius = radius;
        }
        for (var y = 0; y < mHeight; y++)
        {
            BlurLine(pixels, mRows, y * mWidth, 1, mWidth, radius, 0);
        }
        for (var x = 0; x < mWidth; x++)
        {
            // The textures blurred here carry no alpha; the byte is a fixed 1.
            BlurLine(mRows, pixels, x, mWidth, mHeight, radius, 1);
        }
    }

    /// <summary>
    /// Blurs one row or column: the <paramref name="length"/> pixels from <paramref name="first"/>,
    /// <paramref name="step"/> apart, read from <paramref name="source"/> and written to the same
    /// places in <paramref name="target"/>; pixels past either end repeat the edge one.
    /// </summary>
    void BlurLine(Color32[] source, Color32[] target, int first, int step, int length, int radius, byte alpha)
    {
        var dv = mDv;
        var stack = mStack;
        var div = radius + radius + 1;
        var r1 = radius + 1;
        var last = length - 1;
        int rinsum = 0, ginsum = 0, binsum = 0, routsum = 0, goutsum = 0, boutsum = 0, rsum = 0, gsum = 0, bsum = 0;
        for (var i = -radius; i <= radius; i++)
        {
            var p = source[first + Math.Clamp(i, 0, last) * step];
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
        var index = first;
        for (var k = 0; k < length; k++)
        {
            target[index] = new Color32((byte)dv[rsum], (byte)dv[gsum], (byte)dv[bsum], alpha);
            rsum -= routsum;
            gsum -= goutsum;
            bsum -= boutsum;
            var start = stackpointer + r1;
            if (start >= div)
            {
                start -= div;
            }
            var leaving = stack[start];
            routsum -= leaving.R;
            goutsum -= leaving.G;
            boutsum -= leaving.B;
            var p = source[first + Math.Min(k + r1, last) * step];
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
            index += step;
        }
    }

    static (int[] Dv, Color32[] Stack) Tables(int maxRadius) => (new int[256 * (maxRadius + 1) * (maxRadius + 1)], new Color32[2 * maxRadius + 1]);
}
