/*
 * Checks what happens when parts of a bundle are lost or altered. Each test builds a small good
 * bundle from two source files, damages the bytes by slicing them or by passing its blocks through
 * Rewrite, then opens the result. Damage to the file or its table of contents must stop the
 * opening, while damage to one asset's block must show only when that asset is loaded.
 */
using Quill.FileSystems;

namespace Engine.Tests.Bundles;

/// <summary>Damaged bundles fail with an <see cref="AssetBundleException"/> naming the bundle (and the asset, once known).</summary>
public sealed class AssetBundleDamageTests : IDisposable
{
    readonly BundleSources mSources = new BundleSources()
        .With("bundles/ui/coin.png", BundleSources.Png(3, 3, new Color32(1, 2, 3, 255)))
        .With("bundles/ui/hello.txt", "hello");

    public void Dispose() => mSources.Dispose();

    /// <summary>
    /// Runs a full build on each read, so a test that needs several views of the same bytes keeps
    /// the result in a local.
    /// </summary>
    byte[] Bundle => mSources.Build()["assetbundles/ui"];

    /// <summary>The bundle with each block passed through <paramref name="change"/> (null drops the block's key).</summary>
    static byte[] Rewrite(byte[] bundle, Func<ulong, byte[], byte[]?> change)
    {
        using var package = PkgFile.Read(new MemoryStream(bundle), 4096);
        var writer = new PkgFileWriter(2);
        foreach (var hash in package.Hashes)
        {
            // A null from the callback skips the Add, so the key is gone from the new file while
            // the table of contents may still name it.
            if (change(hash, package.Read(hash)!.ToArray()) is { } content)
            {
                writer.Add(hash, content, compress: false);
            }
        }
        var output = new MemoryStream();
        writer.Write(output);
        return output.ToArray();
    }

    /// <summary>
    /// Key of the table of contents block, compared with each hash in the callbacks to single that
    /// block out.
    /// </summary>
    static readonly ulong mContents = AssetBundleContents.PathKey(AssetBundleContents.CONTENTS_NAME);

    public static TheoryData<string, string> OpenFaults => new()
    {
        { "header only", "bundle 'disk': not a readable bundle: " },
        { "half", "bundle 'disk': not a readable bundle: " },
        { "missing block", "bundle 'ui', asset 'hello': the table of contents names a block the file does not hold" },
        { "no contents", "bundle 'disk': the file has no table of contents" },
        { "bad contents", "bundle 'disk': the table of contents is not valid: " },
        { "unknown kind", "bundle 'ui', asset 'hello': unknown kind \"sound\" in the table of contents" },
    };

    [Theory]
    [MemberData(nameof(OpenFaults))]
    public void A_damaged_file_or_table_of_contents_is_refused_when_opening(string fault, string message)
    {
        // The messages say 'disk', the name passed by the caller, until the table of contents has
        // been read, and 'ui' afterwards.
        var bundle = Bundle;
        var damaged = fault switch
        {
            "header only" => bundle[..20],
            "half" => bundle[..(bundle.Length / 2)],
            "missing block" => Rewrite(bundle, (hash, content) => hash == AssetBundleContents.PathKey("hello") ? null : content),
            "no contents" => Rewrite(bundle, (hash, content) => hash == mContents ? null : content),
            "bad contents" => Rewrite(bundle, (hash, content) => hash == mContents ? "{\"name\":"u8.ToArray() : content),
            _ => Rewrite(bundle, (hash, content) => hash == mContents ? System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(content).Replace("\"text\"", "\"sound\"")) : content),
        };

        var error = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromStream(new MemoryStream(damaged), "disk"));
        Assert.StartsWith(message, error.Message);
        // A refused opening must leave nothing in the static list of loaded bundles.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_damaged_asset_fails_alone_naming_the_bundle_and_the_asset()
    {
        // Only the coin's block changes, so the bundle still opens and the text asset beside it
        // still loads.
        var damaged = Rewrite(Bundle, (hash, content) => hash == AssetBundleContents.PathKey("coin") ? "not an image"u8.ToArray() : content);
        var bundle = AssetBundle.LoadFromMemory(damaged);
        try
        {
            var error = Assert.Throws<AssetBundleException>(() => bundle.LoadAsset<Texture2D>("coin"));
            Assert.Equal("bundle 'ui', asset 'coin': not a PNG or JPEG image", error.Message);
            Assert.Equal("hello", bundle.LoadAsset<TextAsset>("hello")!.Text);
        }
        finally
        {
            // Loaded bundles are held statically, and one left open would break the empty-list
            // check in the other test.
            bundle.Unload(true);
        }
    }
}
