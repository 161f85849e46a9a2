/*
 * Generates textures in Setup, keeps their PNG bytes, and builds a bundle from the same files,
 * leaving everything in memory for the benchmarks. DecodePngsDirectly decodes the PNGs and
 * LoadBundleTextures opens the bundle and asks for each asset by name. Both add up pixel counts,
 * so equal results of 200 * 32 * 32 = 204,800 show that they loaded the same amount.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Quill.Content.Build;
using Quill.Content.Bundles;

namespace Quill.Bench.Loaders;

/// <summary>
/// Opening a bundle of 200 small textures built by the content tool and loading every texture,
/// against decoding the same PNG files straight into textures.
/// </summary>
[MemoryDiagnoser]
public class AssetBundleLoadBenchmarks
{
    const int TEXTURES = 200;
    const int SIZE = 32;

    byte[][] mPngs = [];
    string[] mNames = [];
    byte[] mBundle = [];

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(Path.GetTempPath(), "quill-bench-bundle-" + Guid.NewGuid().ToString("N"), "hall");
        var random = new Random(7);
        mPngs = new byte[TEXTURES][];
        mNames = new string[TEXTURES];
        var files = new List<ContentFile>();
        for (var i = 0; i < TEXTURES; i++)
        {
            var pixels = new Color32[SIZE * SIZE];
            for (var p = 0; p < pixels.Length; p++)
            {
                // Random red keeps the PNGs from compressing to almost nothing, and blue holds the
                // texture's index, which fits a byte because TEXTURES is below 256.
                pixels[p] = new Color32((byte)random.Next(256), (byte)(p % 256), (byte)i, 255);
            }
            mPngs[i] = ImageCodec.EncodePng(SIZE, SIZE, pixels);
            mNames[i] = "icons/icon" + i;
            var path = Path.Combine(root, "bundles", "icons", "icons", "icon" + i + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, mPngs[i]);
            // In bundles/icons/icons/icon0.png the first icons selects the bundle and the rest,
            // without its extension, is the asset name icons/icon0 kept in mNames. Change the two
            // together.
            files.Add(new ContentFile("bundles/icons/icons/icon" + i + ".png", path));
        }
        // Single throws unless exactly one bundle has this store path, so a change in the
        // builder's naming stops the set-up.
        mBundle = new BundleBuilder("hall").Build(files).Single(b => b.StorePath == "assetbundles/icons").Bytes;
        // Removes the parent of hall, which is the uniquely named temporary directory.
        Directory.Delete(Path.GetDirectoryName(root)!, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int DecodePngsDirectly()
    {
        var pixels = 0;
        foreach (var png in mPngs)
        {
            var texture = new Texture2D(1, 1);
            texture.LoadImage(png);
            pixels += texture.Width * texture.Height;
        }
        return pixels;
    }

    [Benchmark]
    public int LoadBundleTextures()
    {
        var bundle = AssetBundle.LoadFromMemory(mBundle);
        var pixels = 0;
        foreach (var name in mNames)
        {
            var texture = bundle.LoadAsset<Texture2D>(name)!;
            pixels += texture.Width * texture.Height;
        }
        // Unloading here lets each invocation open the bundle anew.
        bundle.Unload(false);
        return pixels;
    }
}
