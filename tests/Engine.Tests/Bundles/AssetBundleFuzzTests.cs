/*
 * Feeds randomly damaged bundles to the loader and collects every outcome that breaks its
 * contract. Seed builds one good bundle, Mutate damages a fresh copy of it for each round, and
 * OpenAndLoadAll turns the round into null or the exception that escaped. RunMutations judges that
 * result and the bytes allocated, and calls Heaviest to replay a round that used too much. The
 * rounds run one after another on a single thread, which the allocation counts depend on.
 */
namespace Engine.Tests.Bundles;

/// <summary>
/// Seeded mutations of a bundle built by the content tool: opening it and loading every asset must
/// succeed or fail with an <see cref="AssetBundleException"/>, in bounded time and memory.
/// </summary>
public sealed class AssetBundleFuzzTests
{
    const int MUTATIONS = 20_000;
    /// <summary>
    /// 16 shifted left by 20 is 16,777,216 bytes, the limit for opening one mutated bundle and
    /// loading all its assets.
    /// </summary>
    const long MAX_ALLOCATION = 16L << 20;

    static readonly int[] mInterestingValues = [0, 1, -1, 8, 9, 12, 20, 255, 4096, int.MaxValue, int.MinValue, 0x7FFF0000];

    /// <summary>
    /// The sprite and the material both refer to the coin, so damage to one block can also be met
    /// through a reference from another. The returned array outlives the temporary folder, which is
    /// deleted on return.
    /// </summary>
    static byte[] Seed()
    {
        using var sources = new BundleSources()
            .With("bundles/ui/coin.png", BundleSources.Png(2, 2, new Color32(9, 9, 9, 255)))
            .With("bundles/ui/coin_sprite.sprite.json", """{"texture":"coin","border":[0,0,0,0]}""")
            .With("bundles/ui/panel.mat.json", """{"shader":"Unlit/Texture","properties":{"_MainTex":"coin","_Color":"#ffffff"}}""")
            .With("bundles/ui/quad.mesh.json", """{"vertices":[[0,0,0],[0,1,0],[1,0,0]],"triangles":[0,1,2]}""")
            .With("bundles/ui/notes.txt", "some notes to inflate");
        return sources.Build()["assetbundles/ui"];
    }

    [Fact]
    public async Task Mutated_bundles_open_and_load_or_fail_with_bundle_errors()
    {
        var seed = Seed();
        // The undamaged bundle has to open first, or the mutations would only exercise an early
        // refusal.
        Assert.Null(OpenAndLoadAll(seed));

        // The loop blocks its thread, so it runs on the pool and the wait can give up after three
        // minutes even if one mutation hangs.
        var failures = await Task.Run(() => RunMutations(seed)).WaitAsync(TimeSpan.FromMinutes(3));
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(5)));
    }

    static List<string> RunMutations(byte[] seed)
    {
        // The fixed seed gives the same sequence on each run for the same bundle bytes, so a
        // reported mutation number can be found again.
        var random = new Random(20261223);
        var failures = new List<string>();
        for (var i = 0; i < MUTATIONS; i++)
        {
            var bytes = Mutate(seed, random);
            // This counter only grows and covers the current thread alone, so the difference
            // includes memory that has already been collected.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var error = OpenAndLoadAll(bytes);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (error is not null and not AssetBundleException)
            {
                failures.Add($"mutation {i}: {error.GetType().Name}: {error.Message} on {Convert.ToHexString(bytes)}");
            }
            if (allocated > MAX_ALLOCATION)
            {
                failures.Add($"mutation {i}: allocated {allocated} bytes ({Heaviest(bytes)}) on {Convert.ToHexString(bytes)}");
            }
        }
        return failures;
    }

    /// <summary>
    /// Returns the exception that ended the round, or null when the bundle opened and its assets
    /// loaded or failed with bundle errors.
    /// </summary>
    static Exception? OpenAndLoadAll(byte[] bytes)
    {
        AssetBundle? bundle = null;
        try
        {
            bundle = AssetBundle.LoadFromMemory(bytes, "fuzz");
            foreach (var entry in bundle.Entries)
            {
                try
                {
                    // Asking for object accepts an asset of any kind.
                    bundle.LoadAsset(entry.Name, typeof(object));
                }
                catch (AssetBundleException)
                {
                    // One damaged asset; the others must still load or fail the same way.
                }
            }
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
        finally
        {
            // The bundle is null when opening threw. Otherwise it must go before the next round
            // opens another under the same name.
            bundle?.Unload(true);
        }
    }

    /// <summary>Which step of a mutation allocated most, to point at the reader that needs a bound.</summary>
    static string Heaviest(byte[] bytes)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var bundle = AssetBundle.LoadFromMemory(bytes, "fuzz");
        // Opening is recorded first, so the list is never empty when the largest step is picked.
        var steps = new List<(long, string)> { (GC.GetAllocatedBytesForCurrentThread() - before, "opening") };
        foreach (var entry in bundle.Entries)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                bundle.LoadAsset(entry.Name, typeof(object));
            }
            catch (AssetBundleException)
            {
                // Measured all the same.
            }
            steps.Add((GC.GetAllocatedBytesForCurrentThread() - before, $"loading {entry.Kind} '{entry.Name}'"));
        }
        bundle.Unload(true);
        return steps.MaxBy(step => step.Item1).Item2;
    }

    static byte[] Mutate(byte[] seed, Random random)
    {
        // The seed is shared by all rounds, so the damage goes into a copy.
        var bytes = (byte[])seed.Clone();
        // The upper bound is exclusive, giving one to three changes. A cut may leave no bytes at
        // all, and the loop then stops because there is nothing left to index.
        var count = random.Next(1, 4);
        for (var m = 0; m < count && bytes.Length > 0; m++)
        {
            switch (random.Next(3))
            {
                case 0:
                    // Flips a single bit: with a shift of 3 the mask is 8, and 0x41 becomes 0x49.
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    // Keeps between zero and Length - 1 bytes, so at least one is lost.
                    bytes = bytes[..random.Next(bytes.Length)];
                    break;
                default:
                    WriteTableValue(bytes, random);
                    break;
            }
        }
        return bytes;
    }

    // Overwrites a header field or a table row's int32 with a value chosen to hit bounds.
    static void WriteTableValue(byte[] bytes, Random random)
    {
        // The fixed offsets below reach up to byte 19, so a shorter array is left as it is.
        if (bytes.Length < 20)
        {
            return;
        }
        // Both positions come from the current bytes, which an earlier change may have damaged, so
        // they can be any int.
        var hashTable = BitConverter.ToInt32(bytes, 4);
        var blockTable = BitConverter.ToInt32(bytes, 12);
        // Rows are 9 bytes apart in one table and 12 in the other. With blockTable 100 and row 2
        // the candidates are 118 and 122; with hashTable 60 and row 2 it is 92.
        int[] offsets = [4, 8, 12, 16, blockTable + 9 * random.Next(8), blockTable + 4 + 9 * random.Next(8), hashTable + 8 + 12 * random.Next(8)];
        var offset = offsets[random.Next(offsets.Length)];
        // Four bytes must fit at the offset. The check also catches negative sums from damaged
        // table positions.
        if (offset < 0 || offset > bytes.Length - 4)
        {
            return;
        }
        // Half the writes use a listed extreme, the other half a number from -64 to Length + 63,
        // which falls in or just outside the file.
        var value = random.Next(2) == 0 ? mInterestingValues[random.Next(mInterestingValues.Length)] : random.Next(-64, bytes.Length + 64);
        BitConverter.TryWriteBytes(bytes.AsSpan(offset), value);
    }
}
