using Engine;
using ZXing;

namespace Quill;

/// <summary>
/// ZXing's QR reader over camera pictures. The brightness of each picture goes into one buffer kept
/// from picture to picture, so scanning a camera every frame does not allocate a picture's worth each time.
/// </summary>
sealed class QRDecoder
{
    readonly BarcodeReaderGeneric mReader = new()
    {
        Options = { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true },
    };

    PictureLuminance? mLuminance;

    /// <summary>The text of the code in the picture (rows bottom up), or null when there is none.</summary>
    public string? Decode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (mLuminance is null || mLuminance.Width != width || mLuminance.Height != height)
        {
            mLuminance = new PictureLuminance(width, height);
        }
        mLuminance.Fill(pixels);
        return mReader.Decode(mLuminance)?.Text;
    }

    /// <summary>A picture's brightness, rows top down as the decoder reads them.</summary>
    sealed class PictureLuminance(int width, int height) : LuminanceSource(width, height)
    {
        readonly byte[] mBytes = new byte[width * height];

        public override byte[] Matrix => mBytes;

        public void Fill(ReadOnlySpan<Color32> pixels)
        {
            var width = Width;
            var height = Height;
            for (var row = 0; row < height; row++)
            {
                var source = pixels.Slice((height - 1 - row) * width, width);
                var target = mBytes.AsSpan(row * width, width);
                for (var x = 0; x < width; x++)
                {
                    var p = source[x];
                    target[x] = (byte)((p.R * 299 + p.G * 587 + p.B * 114) / 1000);
                }
            }
        }

        public override byte[] getRow(int y, byte[] row)
        {
            if (row is null || row.Length < Width)
            {
                row = new byte[Width];
            }
            Array.Copy(mBytes, y * Width, row, 0, Width);
            return row;
        }
    }
}
