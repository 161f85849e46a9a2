using BenchmarkDotNet.Attributes;
using Engine;
using Quill.UI;

namespace Quill.Bench;

/// <summary>
/// One CPU blur of a screen capture at the default eighth of 1280x720 (160x90), at the smallest radius
/// (baseline), the hall blur's largest (4) and the static blur's largest (20), each on a fresh copy of
/// the capture as the effects blur it. Goals: the cost does not grow with the radius, and nothing is allocated.
/// </summary>
[MemoryDiagnoser]
public class StackBlurBenchmarks
{
    const int WIDTH = 160;
    const int HEIGHT = 90;

    readonly StackBlur mBlur = new(WIDTH, HEIGHT, 20);
    readonly Color32[] mCapture = new Color32[WIDTH * HEIGHT];
    readonly Color32[] mPixels = new Color32[WIDTH * HEIGHT];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        for (var i = 0; i < mCapture.Length; i++)
        {
            mCapture[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        }
    }

    [Benchmark(Baseline = true)]
    public Color32 Radius1() => Blur(1);

    [Benchmark]
    public Color32 Radius4() => Blur(4);

    [Benchmark]
    public Color32 Radius20() => Blur(20);

    Color32 Blur(int radius)
    {
        mCapture.CopyTo(mPixels, 0);
        mBlur.Apply(mPixels, radius);
        return mPixels[WIDTH * HEIGHT / 2];
    }
}
