/*
 * Tests picture downloads from a local web server: WebRequestTextureLoader decodes the response,
 * and WebImageLoader adds a disk cache in front of it. Most tests serve bytes through a WebRig,
 * run a loader to its end and then compare the texture, the file at CachePathOf and the number of
 * requests the server saw. The request count tells a cache hit from a new download. The last test
 * works on WebImageCache directly, without any loader.
 */
using Engine;
using Quill.Loaders;
using Quill.Tests.Support;

namespace Quill.Tests.Loaders.Web;

[Collection(GlobalStateCollection.NAME)]
public sealed class WebImageLoaderTests
{
    public static TheoryData<string, bool> Images => new()
    {
        { "png", false },
        { "png", true },
        { "jpeg", false },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public async Task Pictures_are_decoded_into_textures(string format, bool readable)
    {
        await using var rig = await WebRig.StartAsync();
        // The PNG is wider than it is high, so swapped dimensions would be noticed.
        var bytes = format == "png" ? TestImages.Png(4, 3) : TestImages.Jpeg(8, 8);
        var loader = AssetLoaderPool.Get<WebRequestTextureLoader>(rig.Serve("img/a." + format, bytes))
            .SetReadable(readable).AsAsync().FluentStart();
        rig.Finish(loader);

        Assert.True(loader.IsOk, loader.Error);
        var texture = loader.Texture2D!;
        Assert.Equal(format == "png" ? (4, 3) : (8, 8), (texture.Width, texture.Height));
        Assert.Equal(readable, texture.IsReadable);
        // Pixels can be read back only from a readable texture, so the colour check is limited to
        // that case.
        if (readable)
        {
            var corner = texture.GetPixels32()[0];
            // JPEG is lossy: a flat colour comes back within a few steps.
            Assert.InRange(corner.R, TestImages.CORNER.R - 4, TestImages.CORNER.R + 4);
            Assert.InRange(corner.G, TestImages.CORNER.G - 4, TestImages.CORNER.G + 4);
            Assert.InRange(corner.B, TestImages.CORNER.B - 4, TestImages.CORNER.B + 4);
        }
    }

    [Fact]
    public async Task Bytes_that_are_no_image_fail_the_texture_load_with_a_clear_error()
    {
        await using var rig = await WebRig.StartAsync();
        // The URL ends in .png but the body is HTML, so the failure has to come from the bytes.
        // With no retries the first attempt decides.
        var loader = AssetLoaderPool.Get<WebRequestTextureLoader>(rig.Serve("img/fake.png", "<html>not found</html>"u8.ToArray()))
            .SetMaxRetry(0).AsAsync().FluentStart();
        rig.Finish(loader);

        Assert.False(loader.IsOk);
        Assert.Contains("not a PNG or JPEG image", loader.Error);
        Assert.Null(loader.Texture2D);
    }

    [Theory]
    [InlineData(LoadAssetMode.Sync)]
    [InlineData(LoadAssetMode.Async)]
    public async Task The_second_load_of_a_picture_comes_from_the_cache_without_a_request(LoadAssetMode mode)
    {
        await using var rig = await WebRig.StartAsync();
        var url = rig.Serve("avatar/7.png", TestImages.Png(5, 2));

        // The first load is async in both cases; the mode under test applies to the second, which
        // should find the file on disk.
        var first = Load(rig, url, LoadAssetMode.Async);
        Assert.Equal((5, 2), (first.Texture2D!.Width, first.Texture2D.Height));
        // The cache holds the served bytes as they were, not a picture encoded again from the
        // texture.
        Assert.Equal(TestImages.Png(5, 2), File.ReadAllBytes(WebImageLoader.CachePathOf(url)));
        // No temporary file may remain beside the finished one.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(WebImageLoader.CachePathOf(url))!, "*.tmp"));
        // Without this the pool would hand out the same finished loader again and the disk cache
        // would not be tested.
        Release(first);

        var second = Load(rig, url, mode);
        // The count covers both loads, so 1 means that the second sent nothing.
        Assert.Equal(1, rig.Requests("avatar/7.png"));
        Assert.Equal((5, 2), (second.Texture2D!.Width, second.Texture2D.Height));
        Assert.False(second.Texture2D.IsReadable);
        var sprite = second.Sprite!;
        // The sprite is created once and then reused, so repeated reads give the same object.
        Assert.Same(sprite, second.Sprite);
        Assert.Equal(new Rect(0, 0, 5, 2), sprite.Rect);
    }

    [Theory]
    [InlineData(LoadAssetMode.Sync)]
    [InlineData(LoadAssetMode.Async)]
    public async Task A_cached_picture_damaged_on_disk_is_deleted_and_fetched_again(LoadAssetMode mode)
    {
        await using var rig = await WebRig.StartAsync();
        var image = TestImages.Png(3, 3);
        var url = rig.Serve("banner.png", image);
        var cache = WebImageLoader.CachePathOf(url);
        Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
        // Half a PNG makes the cache file exist, so it is tried first, yet fail to decode.
        File.WriteAllBytes(cache, image[..(image.Length / 2)]);

        var loader = Load(rig, url, mode);

        Assert.True(loader.IsOk, loader.Error);
        // The single request is the download that replaces the damaged file, in sync mode as well.
        Assert.Equal(1, rig.Requests("banner.png"));
        Assert.Equal(image, File.ReadAllBytes(cache));
        Assert.Single(rig.Warnings("[WebImageLoader]缓存文件损坏"));
    }

    [Fact]
    public async Task Without_caching_nothing_is_written_and_a_failed_download_reports_its_error()
    {
        await using var rig = await WebRig.StartAsync();
        var url = rig.Serve("nocache.png", TestImages.Png());
        var loader = AssetLoaderPool.Get<WebImageLoader>(url).SetCache(false).AsAsync().FluentStart();
        rig.Finish(loader);
        Assert.True(loader.IsOk, loader.Error);
        Assert.False(File.Exists(WebImageLoader.CachePathOf(url)));

        // Nothing is served at this address, so each attempt gets a 404.
        var missing = AssetLoaderPool.Get<WebImageLoader>(rig.Url("gone.png")).SetMaxRetry(1).AsAsync().FluentStart();
        rig.Finish(missing);
        Assert.False(missing.IsOk);
        Assert.True(missing.IsSightlyError);
        Assert.Contains("404", missing.Error);
        // One retry means two requests: the first attempt and its repeat.
        Assert.Equal(2, rig.Requests("gone.png"));
    }

    [Fact]
    public async Task Pictures_loaded_together_are_all_cached_also_after_the_cache_directory_was_emptied()
    {
        await using var rig = await WebRig.StartAsync();
        // Picture i is i + 1 pixels wide, so the twelve files differ and one stored under
        // another's path would be detected.
        string[] Batch(string name) => [.. Enumerable.Range(0, 12).Select(i => rig.Serve($"{name}/{i}.png", TestImages.Png(i + 1, 2)))];
        void LoadAll(string[] urls)
        {
            // ToArray runs the query once. Left lazy, it would get and start the loaders again on
            // each enumeration and so take extra references.
            var loaders = urls.Select(url => AssetLoaderPool.Get<WebImageLoader>(url).AsAsync().FluentStart()).ToArray();
            rig.Host.StepUntil(() => loaders.All(l => l.IsDone), "the batch");
            Assert.All(loaders, l => Assert.True(l.IsOk, l.Error));
            for (var i = 0; i < urls.Length; i++)
            {
                // Done means written: the file is complete once the loader has finished.
                Assert.Equal(TestImages.Png(i + 1, 2), File.ReadAllBytes(WebImageLoader.CachePathOf(urls[i])));
            }
        }

        LoadAll(Batch("first"));
        // The platform may clear its cache directory while the program runs.
        Directory.Delete(Path.GetDirectoryName(WebImageLoader.CachePathOf(rig.Url("x")))!, recursive: true);
        // The second batch uses new URLs, so its pictures must be downloaded and the deleted
        // directory created again by writes that run close together.
        LoadAll(Batch("second"));

        // A failed cache write is only logged and does not fail the loader, so the log has to be
        // checked as well.
        Assert.DoesNotContain(rig.Console.Messages(LogType.Error), m => m.Contains("缓存文件失败", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_picture_downloaded_before_its_image_loader_asked_is_cached_too()
    {
        await using var rig = await WebRig.StartAsync();
        var url = rig.Serve("shared.png", TestImages.Png(6, 2));
        // This loader is not put back, so the pool still holds it, with its texture, when the
        // image loader asks for the same URL.
        var download = AssetLoaderPool.Get<WebRequestTextureLoader>(url).AsAsync().FluentStart();
        rig.Finish(download);

        var loader = Load(rig, url, LoadAssetMode.Async);

        Assert.Same(download.Texture2D, loader.Texture2D);
        Assert.Equal(1, rig.Requests("shared.png"));
        // The image loader sent no request of its own, so the file must come from the bytes of the
        // earlier download.
        Assert.Equal(TestImages.Png(6, 2), File.ReadAllBytes(WebImageLoader.CachePathOf(url)));
    }

    [Fact]
    public async Task A_cache_that_cannot_be_written_is_logged_and_the_picture_still_loads()
    {
        await using var rig = await WebRig.StartAsync();
        var url = rig.Serve("blocked.png", TestImages.Png());
        var directory = Path.GetDirectoryName(WebImageLoader.CachePathOf(url))!;
        Directory.CreateDirectory(Path.GetDirectoryName(directory)!);
        // A plain file takes the directory's path, so the directory cannot be created and the
        // write fails. Its parent must exist first for this setup to work.
        File.WriteAllText(directory, "a file where the cache directory belongs");

        var loader = Load(rig, url, LoadAssetMode.Async);

        Assert.NotNull(loader.Texture2D);
        var error = Assert.Single(rig.Console.Messages(LogType.Error), m => m.StartsWith("[WebImageLoader]缓存文件失败 url=" + url + " file=", StringComparison.Ordinal));
        Assert.Contains(" error=", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_cache_keeps_under_its_limit_by_deleting_the_pictures_used_longest_ago()
    {
        await using var rig = await WebRig.StartAsync();
        var directory = Utilities.PathUtility.GetTemporaryCachePath("webimage");
        Directory.CreateDirectory(directory);
        var paths = Enumerable.Range(0, 4).Select(i => directory + "/" + i).ToArray();
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllBytes(paths[i], new byte[100]);
            // Sets the last use of the three files to 10, 9 and 8 minutes ago, in index order.
            File.SetLastWriteTimeUtc(paths[i], DateTime.UtcNow.AddMinutes(i - 10));
        }
        // A cache hit renews the oldest picture, so the second one goes first.
        WebImageCache.Touch(paths[0]);

        // The new file brings the total to 400 bytes against a limit of 250. Removing file 1
        // leaves 300, so file 2 has to go as well, which leaves 200. File 0 survives because Touch
        // made it newer than both.
        WebImageCache.Write(paths[3], new byte[100], limitBytes: 250);

        Assert.Equal([true, false, false, true], paths.Select(File.Exists));
    }

    /// <summary>
    /// For loads that must succeed; a failure stops the test here with the loader's own error. The
    /// caller keeps one reference.
    /// </summary>
    static WebImageLoader Load(WebRig rig, string url, LoadAssetMode mode)
    {
        var loader = AssetLoaderPool.Get<WebImageLoader>(url).SetMode(mode).FluentStart();
        rig.Finish(loader);
        Assert.True(loader.IsOk, loader.Error);
        return loader;
    }

    /// <summary>
    /// Put only gives back the reference, and the cleanup disposes the loader. The final check
    /// proves that nobody else still held it, so the next Get for this URL creates a new one.
    /// </summary>
    static void Release(WebImageLoader loader)
    {
        AssetLoaderPool.Put(loader);
        AssetLoaderPool.CleanupAll();
        Assert.True(loader.IsDisposed);
    }
}
