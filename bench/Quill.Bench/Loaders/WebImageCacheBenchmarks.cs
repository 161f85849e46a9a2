/*
 * Writes PNG files in Setup to the very paths where WebImageLoader looks for its cached copies, so
 * the loader finds them without a download. ReadAndDecodeDirectly reads those files itself, while
 * LoadCachedWebImages starts from the URLs. Both should return 200 * 64 * 64 = 819,200 pixels.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Quill.Loaders;

namespace Quill.Bench.Loaders;

/// <summary>
/// 200 web images found in the disk cache, loaded through <see cref="WebImageLoader"/> in sync mode,
/// against reading and decoding the same files directly.
/// </summary>
[MemoryDiagnoser]
public class WebImageCacheBenchmarks
{
    const int IMAGES = 200;
    const int SIZE = 64;

    string mRoot = "";
    string[] mUrls = [];
    string[] mFiles = [];

    [GlobalSetup]
    public void Setup()
    {
        mRoot = Path.Combine(Path.GetTempPath(), "quill-bench-webimage-" + Guid.NewGuid().ToString("N"));
        // Set before the first CachePathOf call and before any loader starts, so that both work
        // with the same cache location.
        Application.TemporaryCachePath = mRoot;
        var random = new Random(11);
        mUrls = new string[IMAGES];
        mFiles = new string[IMAGES];
        for (var i = 0; i < IMAGES; i++)
        {
            var pixels = new Color32[SIZE * SIZE];
            for (var p = 0; p < pixels.Length; p++)
            {
                pixels[p] = new Color32((byte)random.Next(256), (byte)(p % 256), (byte)i, 255);
            }
            // No server is started for these URLs, so the images have to come from the files
            // written below.
            mUrls[i] = "http://127.0.0.1:1/avatars/" + i + ".png";
            mFiles[i] = WebImageLoader.CachePathOf(mUrls[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(mFiles[i])!);
            File.WriteAllBytes(mFiles[i], ImageCodec.EncodePng(SIZE, SIZE, pixels));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(mRoot, recursive: true);

    [Benchmark(Baseline = true)]
    public int ReadAndDecodeDirectly()
    {
        var pixels = 0;
        foreach (var file in mFiles)
        {
            var texture = new Texture2D(2, 2, TextureFormat.RGB24, false);
            texture.LoadImage(File.ReadAllBytes(file), markNonReadable: true);
            pixels += texture.Width * texture.Height;
        }
        return pixels;
    }

    [Benchmark]
    public int LoadCachedWebImages()
    {
        var pixels = 0;
        foreach (var url in mUrls)
        {
            // The texture is read straight after the start, with no frames stepped in between,
            // which works only because sync mode finishes the load within the call. A failed load
            // would leave the texture null and throw on the next use.
            var loader = AssetLoaderPool.Create<WebImageLoader>(url).AsSync().FluentStart();
            var texture = loader.Texture2D!;
            pixels += texture.Width * texture.Height;
            // Each loader is disposed before the next starts, so they don't pile up across
            // invocations.
            loader.Dispose(true);
        }
        return pixels;
    }
}
