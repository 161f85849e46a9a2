/*
 * Compares a full scanner frame with a bare ZXing decode of the same QR code. Setup draws the code
 * twice, as a PNG file for the simulated camera and as grey bytes for ZXing, then starts the
 * engine and scanner and proves that both routes can read it. After that, one benchmark steps the
 * engine and the other calls the reader directly.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Quill.Platform.Desktop;
using ZXing;
using ZXing.QrCode;

namespace Quill.Bench;

/// <summary>
/// One frame of a headless engine in which the desktop camera delivers a new 480x640 picture with a QR
/// code and the scanner decodes it, against ZXing decoding the same picture's brightness bytes alone:
/// what the camera texture, the brightness conversion and the frame around the decode cost.
/// </summary>
[MemoryDiagnoser]
public class QRScannerBenchmarks
{
    const int WIDTH = 480;
    const int HEIGHT = 640;
    const float FRAME = 1f / 60f;

    readonly BarcodeReaderGeneric mReader = new() { Options = { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true } };
    string mFolder = null!;
    byte[] mGray = null!;
    EngineLoop mEngine = null!;
    QRScanner mScanner = null!;

    [GlobalSetup]
    public void Setup()
    {
        var matrix = new QRCodeWriter().encode("quill://room/8848", BarcodeFormat.QR_CODE, WIDTH, HEIGHT);
        var pixels = new Color32[WIDTH * HEIGHT];
        mGray = new byte[WIDTH * HEIGHT];
        for (var y = 0; y < HEIGHT; y++)
        {
            for (var x = 0; x < WIDTH; x++)
            {
                var shade = matrix[x, y] ? (byte)0 : (byte)255;
                // The colour picture stores its rows in reverse order to the grey one. Row y = 0
                // goes to row 639, starting at index 639 * 480 = 306,720, while in mGray it starts
                // at 0.
                pixels[(HEIGHT - 1 - y) * WIDTH + x] = new Color32(shade, shade, shade, 255);
                mGray[y * WIDTH + x] = shade;
            }
        }
        mFolder = Directory.CreateTempSubdirectory("quill-bench-camera-").FullName;
        File.WriteAllBytes(Path.Combine(mFolder, "code.png"), ImageCodec.EncodePng(WIDTH, HEIGHT, pixels));

        mEngine = new EngineLoop();
        SceneManager.LoadScene(new SceneDescription("scan", _ => { }));
        mEngine.Step(FRAME);
        QuillEngine.Initialize();
        CoroutineManager.Initialize();
        // The source must be in place before capture starts. Its 60 fps matches FRAME, so one step
        // spans one picture interval.
        WebCamTexture.Source = new PictureCamera(mFolder, fps: 60);
        mScanner = new GameObject("scanner").AddComponent<QRScanner>();
        mScanner.StartCapture();
        mEngine.Step(FRAME);
        // Without this check a picture that neither side can read would still yield timings, but
        // of failed decodes.
        if (mScanner.Result is null || Decode() is null)
        {
            throw new InvalidOperationException($"the benchmark picture does not decode (scanner: {mScanner.Result}, ZXing: {Decode()})");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mScanner.StopCapture();
        mEngine.Dispose();
        // The source is static and would otherwise outlive this benchmark, pointing at a folder
        // that is about to be deleted.
        WebCamTexture.Source = null;
        Directory.Delete(mFolder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public string? ZXingDecode() => Decode();

    [Benchmark]
    public string? ScannerFrame()
    {
        mEngine.Step(FRAME);
        return mScanner.Result;
    }

    /// <summary>
    /// Gray8 means one brightness byte per pixel, so ZXing needs no colour conversion. The result
    /// is null when no code is found.
    /// </summary>
    string? Decode() => mReader.Decode(new RGBLuminanceSource(mGray, WIDTH, HEIGHT, RGBLuminanceSource.BitmapFormat.Gray8))?.Text;
}
