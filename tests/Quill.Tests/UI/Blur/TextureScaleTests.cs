/*
 * Compares TextureScale's in-place resizing with the plain formulas of ReferenceBlur, and checks
 * how rows are shared out among threads. Each resize test fills a texture, works out the expected
 * pixels from it, scales it, then compares size and bytes. Point must match exactly, while
 * Bilinear is allowed a small rounding difference per pixel.
 */
using Engine;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Blur;

[Collection(GlobalStateCollection.NAME)]
public sealed class TextureScaleTests
{
    [Theory]
    [InlineData(16, 12, 4, 3)]
    [InlineData(10, 7, 23, 19)]
    [InlineData(5, 9, 5, 1)]
    [InlineData(3, 3, 1, 64)]
    public void Point_resamples_in_place_as_the_plain_formula_says(int width, int height, int newWidth, int newHeight)
    {
        var texture = PatternTexture(width, height);
        // Taken before the call, since scaling replaces the pixels it reads. From 16 columns to 4,
        // result column 3 copies source column 16 / 4 * 3 = 12.
        var expected = ReferenceBlur.Point(texture.GetPixels(), width, height, newWidth, newHeight);

        TextureScale.Point(texture, newWidth, newHeight);

        Assert.Equal((newWidth, newHeight), (texture.Width, texture.Height));
        Assert.Equal(Bytes(expected), texture.GetPixels32());
    }

    [Theory]
    [InlineData(16, 12, 4, 3)]
    [InlineData(4, 3, 17, 29)]
    [InlineData(2, 2, 8, 8)]
    public void Bilinear_resamples_in_place_as_the_plain_formula_says(int width, int height, int newWidth, int newHeight)
    {
        var texture = PatternTexture(width, height);
        // The position stays below width - 1, so a right-hand neighbour exists: from 4 columns to
        // 17, column 16 lands at 16 * 3 / 17 = 2.82 and mixes columns 2 and 3.
        var expected = ReferenceBlur.Bilinear(texture.GetPixels(), width, height, newWidth, newHeight);

        TextureScale.Bilinear(texture, newWidth, newHeight);

        Assert.Equal((newWidth, newHeight), (texture.Width, texture.Height));
        var actual = texture.GetPixels32();
        var bytes = Bytes(expected);
        for (var i = 0; i < actual.Length; i++)
        {
            // The same mix may round a channel the other way when summed in another order.
            Assert.InRange(Math.Abs(actual[i].R - bytes[i].R) + Math.Abs(actual[i].G - bytes[i].G) + Math.Abs(actual[i].B - bytes[i].B), 0, 3);
        }
    }

    /// <summary>
    /// Each slice is a start and an exclusive end. Ten rows on 4 processors give 10 / 4 = 2 rows
    /// each, and the last slice also takes the 2 left over; 3 rows on 16 give three slices, not
    /// sixteen.
    /// </summary>
    public static TheoryData<int, int, (int, int)[]> Plans => new()
    {
        { 8, 4, [(0, 2), (2, 4), (4, 6), (6, 8)] },
        { 10, 4, [(0, 2), (2, 4), (4, 6), (6, 10)] },
        { 3, 16, [(0, 1), (1, 2), (2, 3)] },
        { 5, 1, [(0, 5)] },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void Rows_are_sliced_one_per_processor_with_the_calling_thread_taking_the_last(int rows, int processors, (int, int)[] slices)
    {
        Assert.Equal(slices, TextureScale.Slices(rows, processors).Select(s => (s.start, s.end)));
    }

    static Texture2D PatternTexture(int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixels32(ReferenceBlur.Pattern(width, height));
        texture.Apply();
        return texture;
    }

    static Color32[] Bytes(Color[] colors) => [.. colors.Select(c => (Color32)c)];
}
