using Engine;
using Engine.Raylib.Tests;

namespace Quill.Desktop.Tests;

/// <summary>The program as a user starts it, in a window: 120 frames, then the last one as a PNG file.</summary>
public sealed class ScreenshotTests : IDisposable
{
    readonly HallSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    [DisplayFact]
    public void The_screenshot_shows_the_hall_with_its_chinese_title_and_the_program_exits_cleanly()
    {
        var path = Path.Combine(mSandbox.Root, "out.png");

        var result = mSandbox.Start(120, "--window", "--screenshot", path);

        Assert.Equal(0, result.ExitCode);
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), out var image), "the screenshot is not a PNG");
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The title sits in the header band, centred, 40 to 100 pixels from the top; its strokes are near white.
        Assert.True(Ink(image, 440, 40, 400, 60) > 2000, "no title text in the header");
        // Beside the title the header is plain.
        Assert.True(Ink(image, 40, 40, 300, 60) == 0, "text outside the title");
    }

    /// <summary>Near-white pixels in a rectangle given from the top-left corner (the decoded rows run bottom up).</summary>
    static int Ink(DecodedImage image, int x, int top, int width, int height)
    {
        var count = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var column = x; column < x + width; column++)
            {
                var pixel = image.Pixels[(image.Height - 1 - y) * image.Width + column];
                if (pixel.R > 200 && pixel.G > 200 && pixel.B > 200)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
