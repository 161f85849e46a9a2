/*
 * Checks pixel storage, image decoding and the hand-over of pixels to the graphics device. Pixel
 * rows run from bottom to top, while image files store the top row first, so the decoding tests
 * place colors where a flipped image would show. Apply marks changes for upload and TryTakeUpload
 * takes the pending region, after which nothing is pending until the next change. The tests play
 * the part of the device themselves.
 */
namespace Engine.Tests.Rendering;

public sealed class TextureTests
{
    static readonly Color32 RED = new(255, 0, 0, 255);
    static readonly Color32 HALF_BLUE = new(0, 0, 255, 128);

    [Fact]
    public void PNG_round_trip_keeps_pixels_and_row_order()
    {
        var source = new Texture2D(2, 3);
        var pixels = new Color32[6];
        // Index 0 is the bottom left pixel and 5 the top right one of a 2 by 3 image, so a flip in
        // either direction would swap the two colors.
        pixels[0] = RED;
        pixels[5] = HALF_BLUE;
        source.SetPixels32(pixels);
        source.Apply();

        // The different starting size shows that LoadImage resizes the texture to fit the file.
        var copy = new Texture2D(1, 1);
        Assert.True(copy.LoadImage(source.EncodeToPNG()));

        Assert.Equal((2, 3), (copy.Width, copy.Height));
        Assert.Equal(TextureFormat.RGBA32, copy.Format);
        Assert.Equal(pixels, copy.GetPixels32());
        Assert.Equal((Color)RED, copy.GetPixel(0, 0));
    }

    [Fact]
    public void JPEG_decodes_to_an_opaque_texture()
    {
        // Three bytes per pixel, 16 by 8 pixels, top row first. The loop below makes the first
        // four rows red and leaves the rest black.
        var topDown = new byte[16 * 8 * 3];
        for (var i = 0; i < 16 * 4 * 3; i += 3)
        {
            topDown[i] = 250;
        }
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(topDown, 16, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 95);

        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(jpeg.ToArray(), markNonReadable: false));

        Assert.Equal(TextureFormat.RGB24, texture.Format);
        // The file's first rows (red) are the texture's top rows.
        var top = (Color32)texture.GetPixel(2, 6);
        var bottom = (Color32)texture.GetPixel(2, 1);
        // JPEG is lossy, so the test allows a range around 250 and 0, and samples rows away from
        // the border between the colors.
        Assert.InRange(top.R, 230, 255);
        Assert.InRange(bottom.R, 0, 20);
        Assert.Equal(255, top.A);
    }

    public static TheoryData<byte[]> NotImages => new()
    {
        Array.Empty<byte>(),
        new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 },
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public void LoadImage_of_non_image_bytes_fails_and_keeps_the_texture(byte[] data)
    {
        // A size unlike the default shows that a failed load leaves both dimensions and
        // readability as they were.
        var texture = new Texture2D(4, 4);

        Assert.False(texture.LoadImage(data));
        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.True(texture.IsReadable);
    }

    [Fact]
    public void Unreadable_texture_refuses_reads_and_drops_pixels_once_uploaded()
    {
        var texture = new Texture2D(8, 8);
        // Reading is refused at once, but the pixels must survive until the upload has taken them.
        texture.Apply(false, makeNoLongerReadable: true);

        Assert.Throws<InvalidOperationException>(() => texture.GetPixels32());
        Assert.True(texture.TryTakeUpload(out var upload));
        Assert.True(upload.IsWhole);
        // The upload still carries all 8 * 8 pixels although the texture no longer lets them be
        // read.
        Assert.Equal(64, upload.Pixels.Length);
        // Reports the upload as finished; afterwards nothing is left to take.
        upload.Complete();
        Assert.False(texture.TryTakeUpload(out _));
    }

    [Fact]
    public void Applied_regions_accumulate_until_the_device_takes_them()
    {
        var texture = new Texture2D(16, 16);
        // Takes the first upload, which covers the whole texture, so that the changes below are
        // reported as a region.
        texture.TryTakeUpload(out _);

        texture.SetPixels32(2, 3, 2, 2, new Color32[4]);
        texture.Apply();
        texture.SetPixel(10, 12, Color.White);
        texture.Apply();

        Assert.True(texture.TryTakeUpload(out var upload));
        Assert.False(upload.IsWhole);
        // The smallest rectangle around both changes: x runs from 2 to 10 and y from 3 to 12,
        // which makes 9 by 10 texels.
        Assert.Equal(new RectInt(2, 3, 9, 10), upload.Region);
    }

    [Fact]
    public void RGB24_textures_are_opaque()
    {
        var texture = new Texture2D(1, 1, TextureFormat.RGB24);
        // The format has no alpha channel, so the alpha of 0 given here reads back as 255.
        texture.SetPixels32([new Color32(10, 20, 30, 0)]);

        Assert.Equal(new Color32(10, 20, 30, 255), texture.GetPixels32()[0]);
    }

    [Fact]
    public void Blocks_outside_the_texture_are_rejected()
    {
        var texture = new Texture2D(4, 4);

        // The array has the right length, but columns 3 and 4 are asked for and the last one is 3.
        // The next call fails on length instead, with 3 pixels for 16.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixels32(3, 3, 2, 1, new Color32[2]));
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(new Color32[3]));
    }
}
