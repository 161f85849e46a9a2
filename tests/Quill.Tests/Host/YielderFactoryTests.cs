/*
 * Verifies that YielderFactory hands out shared wait objects while caching is enabled and fresh
 * ones when it is not. Every request raises the counter in both cases. The second-based waits are
 * cached by their float value, with separate caches for scaled and real time.
 */
using Quill.Tests.Support;

namespace Quill.Tests.Host;

[Collection(GlobalStateCollection.NAME)]
public sealed class YielderFactoryTests : IDisposable
{
    readonly HostSandbox mHost = new();

    public void Dispose() => mHost.Dispose();

    public static TheoryData<string> Kinds => new() { "seconds", "realtime", "end of frame", "fixed" };

    /// <summary>
    /// The last two kinds take no duration and ignore the seconds argument. Any unknown kind falls
    /// through to the fixed-update wait.
    /// </summary>
    static object Request(string kind, float seconds) => kind switch
    {
        "seconds" => YielderFactory.WaitForSeconds(seconds),
        "realtime" => YielderFactory.WaitForSecondsRealtime(seconds),
        "end of frame" => YielderFactory.WaitForEndOfFrame(),
        _ => YielderFactory.WaitForFixedUpdate(),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Requests_share_one_wait_while_enabled_and_are_all_counted(string kind)
    {
        var cached = Request(kind, 0.5f);
        Assert.Same(cached, Request(kind, 0.5f));
        // The second request was served from the cache and still counts, so the counter tracks
        // requests, not objects created.
        Assert.Equal(2, YielderFactory.Counter);

        YielderFactory.Enabled = false;
        var first = Request(kind, 0.5f);
        Assert.NotSame(first, Request(kind, 0.5f));
        Assert.NotSame(cached, first);
        // Two requests with the cache on plus two with it off give 4.
        Assert.Equal(4, YielderFactory.Counter);
    }

    [Fact]
    public void Second_based_waits_are_cached_per_exact_value()
    {
        Assert.NotSame(YielderFactory.WaitForSeconds(0.5f), YielderFactory.WaitForSeconds(0.50001f));
        Assert.Equal(0.5f, YielderFactory.WaitForSeconds(0.5f).Seconds);
        // Zero and negative zero have different bits but compare equal, so they must share one
        // entry.
        Assert.Same(YielderFactory.WaitForSeconds(0f), YielderFactory.WaitForSeconds(-0f));
    }

    [Fact]
    public void ClearWaitForSeconds_leaves_the_real_time_cache()
    {
        var scaled = YielderFactory.WaitForSeconds(1f);
        var real = YielderFactory.WaitForSecondsRealtime(1f);
        YielderFactory.ClearWaitForSeconds();
        Assert.NotSame(scaled, YielderFactory.WaitForSeconds(1f));
        Assert.Same(real, YielderFactory.WaitForSecondsRealtime(1f));
    }
}
