/*
 * Runs StackBlur over generated patterns and demands the exact bytes that ReferenceBlur's slow
 * per-pixel kernel gives. Apply writes its result into the array it receives, so each comparison
 * builds its expected pixels, or a copy, before calling it. Further cases reuse one object for
 * several radii, pass radii that must do nothing, and pass an array of the wrong length.
 */
using Engine;
using Quill.UI;

namespace Quill.Tests.UI.Blur;

public sealed class StackBlurTests
{
    [Theory]
    [InlineData(16, 12, 1)]
    [InlineData(16, 12, 4)]
    [InlineData(9, 7, 5)]
    // Radii past the image's size repeat the edge pixels many times.
    [InlineData(5, 3, 9)]
    [InlineData(1, 8, 2)]
    [InlineData(8, 1, 3)]
    [InlineData(1, 1, 2)]
    public void Blurs_exactly_as_the_plain_triangle_kernel_does(int width, int height, int radius)
    {
        var pixels = ReferenceBlur.Pattern(width, height);
        var expected = ReferenceBlur.StackBlur(pixels, width, height, radius);

        new StackBlur(width, height, 4).Apply(pixels, radius);

        Assert.Equal(expected, pixels);
    }

    [Fact]
    public void One_blur_object_serves_changing_radii_in_turn()
    {
        var blur = new StackBlur(12, 10, 2);
        // The widest radius comes second, so the narrower ones after it would expose leftovers
        // from a larger kernel. The radius also seeds the pattern.
        foreach (var radius in new[] { 2, 7, 1, 3 })
        {
            var pixels = ReferenceBlur.Pattern(12, 10, radius);
            var expected = ReferenceBlur.StackBlur(pixels, 12, 10, radius);
            blur.Apply(pixels, radius);
            Assert.Equal(expected, pixels);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_radius_of_zero_or_less_leaves_the_pixels(int radius)
    {
        var pixels = ReferenceBlur.Pattern(6, 4);
        var before = (Color32[])pixels.Clone();

        new StackBlur(6, 4, 3).Apply(pixels, radius);

        Assert.Equal(before, pixels);
    }

    [Fact]
    public void Pixels_of_another_size_are_refused()
    {
        // A 6 x 4 image needs 24 pixels, so 23 is one short.
        var error = Assert.Throws<ArgumentException>(() => new StackBlur(6, 4, 3).Apply(new Color32[23], 2));

        Assert.Contains("6x4", error.Message, StringComparison.Ordinal);
    }
}
