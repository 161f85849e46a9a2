using Engine;
using ZXing;
using ZXing.QrCode;

namespace Quill.Tests.Support;

/// <summary>PNG pictures for the camera: a QR code written by ZXing, and a picture with no code in it.</summary>
static class QrPictures
{
    /// <summary>A QR code of the text, black on white with its quiet zone, <paramref name="size"/> pixels square.</summary>
    public static byte[] Code(string text, int size = 240)
    {
        var hints = new Dictionary<EncodeHintType, object> { [EncodeHintType.CHARACTER_SET] = "UTF-8", [EncodeHintType.MARGIN] = 4 };
        var matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, size, size, hints);
        var pixels = new Color32[matrix.Width * matrix.Height];
        for (var y = 0; y < matrix.Height; y++)
        {
            for (var x = 0; x < matrix.Width; x++)
            {
                // Matrix rows run top down, engine pixels bottom up.
                pixels[(matrix.Height - 1 - y) * matrix.Width + x] = matrix[x, y] ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
            }
        }
        return ImageCodec.EncodePng(matrix.Width, matrix.Height, pixels);
    }

    /// <summary>Soft diagonal stripes: something to look at, no code.</summary>
    public static byte[] NoCode(int width = 240, int height = 240)
    {
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var shade = (byte)(96 + (x + y) % 64);
                pixels[y * width + x] = new Color32(shade, (byte)(shade + 40), 200, 255);
            }
        }
        return ImageCodec.EncodePng(width, height, pixels);
    }
}
