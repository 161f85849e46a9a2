using DecompressionMethods = System.Net.DecompressionMethods;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Networking;
using Quill.DevServer.ResourceServer;
using Quill.Loaders;

namespace Quill.Bench.Loaders;

/// <summary>
/// 200 web images not in the disk cache, loaded through <see cref="WebImageLoader"/> from the resource
/// server (Kestrel) on loopback, with the headless engine stepped frame after frame until every one is
/// done (in the cache when caching), against 200
/// plain <see cref="HttpClient"/> GETs of the same images, all in flight at once, each decoded. The cache
/// directory is emptied before every iteration, and every iteration asks for new URLs, so neither the
/// disk cache nor the loader pool answers from an earlier one.
/// </summary>
// The shared machine's load spreads single iterations widely; medians and minima read better than means.
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
public class WebImageDownloadBenchmarks
{
    const int IMAGES = 200;
    const int SIZE = 64;
    const float FRAME = 1f / 60f;

    string mRoot = "";
    ResourceServerHost mServer = null!;
    EngineLoop mEngine = null!;
    HttpClient mClient = null!;
    readonly WebImageLoader[] mLoaders = new WebImageLoader[IMAGES];
    int mRun;

    [GlobalSetup]
    public void Setup()
    {
        mRoot = Path.Combine(Path.GetTempPath(), "quill-bench-webdownload-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        var site = Path.Combine(mRoot, "site", "avatars");
        Directory.CreateDirectory(site);
        var random = new Random(12);
        for (var i = 0; i < IMAGES; i++)
        {
            var pixels = new Color32[SIZE * SIZE];
            for (var p = 0; p < pixels.Length; p++)
            {
                pixels[p] = new Color32((byte)random.Next(256), (byte)(p % 256), (byte)i, 255);
            }
            File.WriteAllBytes(Path.Combine(site, i + ".png"), ImageCodec.EncodePng(SIZE, SIZE, pixels));
        }
        QuietApplication.Install(mRoot);
        mServer = ResourceServerHost.StartAsync(new ResourceServerOptions { Root = Path.Combine(mRoot, "site"), LogRequests = false }).GetAwaiter().GetResult();
        mClient = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All });

        mEngine = new EngineLoop();
        SceneManager.LoadScene(new SceneDescription("bench", _ => { }));
        QuillEngine.Initialize();
        CoroutineManager.Initialize();
        AssetLoaderPool.Initialize();
        mEngine.Step(FRAME);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mEngine.Dispose();
        mClient.Dispose();
        mServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(mRoot, recursive: true);
    }

    [IterationSetup]
    public void EmptyCache()
    {
        var cache = Path.GetDirectoryName(WebImageLoader.CachePathOf("x"))!;
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }
        mRun++;
    }

    string Url(int image) => mServer.BaseUrl + "/avatars/" + image + ".png?run=" + mRun;

    [Benchmark(Baseline = true)]
    public int HttpClientGetAndDecode()
    {
        var downloads = new Task<int>[IMAGES];
        for (var i = 0; i < IMAGES; i++)
        {
            downloads[i] = GetAndDecodeAsync(Url(i));
        }
        return Task.WhenAll(downloads).GetAwaiter().GetResult().Sum();
    }

    async Task<int> GetAndDecodeAsync(string url)
    {
        var bytes = await mClient.GetByteArrayAsync(url).ConfigureAwait(false);
        return ImageCodec.TryDecode(bytes, out var image) ? image.Width * image.Height : throw new InvalidDataException("not an image: " + url);
    }

    /// <summary>The engine's texture requests alone, all sent at once (no loaders, no start queue), stepped until done.</summary>
    [Benchmark]
    public int EngineTextureRequests()
    {
        var requests = new WebRequest[IMAGES];
        for (var i = 0; i < IMAGES; i++)
        {
            requests[i] = WebRequest.GetTexture(Url(i), nonReadable: true);
            requests[i].SendWebRequest();
        }
        while (Array.Exists(requests, r => !r.IsDone))
        {
            Thread.Yield();
            mEngine.Step(FRAME);
        }
        var pixels = 0;
        foreach (var request in requests)
        {
            var texture = request.Texture ?? throw new InvalidDataException(request.Url + ": " + request.Error);
            pixels += texture.Width * texture.Height;
            request.Dispose();
        }
        return pixels;
    }

    [Benchmark]
    public int LoadUncachedWebImages() => LoadAll(cache: true);

    /// <summary>The same without writing the cache: what the loaders and the engine's requests cost alone.</summary>
    [Benchmark]
    public int LoadUncachedWebImagesWithoutCaching() => LoadAll(cache: false);

    int LoadAll(bool cache)
    {
        for (var i = 0; i < IMAGES; i++)
        {
            mLoaders[i] = AssetLoaderPool.Create<WebImageLoader>(Url(i)).SetCache(cache).AsAsync().FluentStart();
        }
        var done = 0;
        while (done < IMAGES)
        {
            // Frames run back to back (one request starts per frame), and the thread gives way between
            // them as a frame loop waiting for the display would, rather than taking a core from the transfers.
            Thread.Yield();
            mEngine.Step(FRAME);
            done = 0;
            foreach (var loader in mLoaders)
            {
                done += loader.IsDone ? 1 : 0;
            }
        }
        var pixels = 0;
        foreach (var loader in mLoaders)
        {
            var texture = loader.Texture2D ?? throw new InvalidDataException(loader.Uri + ": " + loader.Error);
            pixels += texture.Width * texture.Height;
            loader.Dispose(true);
        }
        return pixels;
    }

    [IterationCleanup]
    public void ReleaseLoaders() => AssetLoaderPool.CleanupAll();
}
