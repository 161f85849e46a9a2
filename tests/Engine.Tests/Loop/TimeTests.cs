/*
 * Steps the engine by known amounts at half speed and checks each clock: two 0.2 s frames give 0.2
 * s scaled and 0.4 s unscaled.
 */
using Engine;

namespace Engine.Tests;

public sealed class TimeTests : IDisposable
{
    readonly EngineLoop mEngine = new();

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void Time_tracks_scaled_unscaled_and_real_time_from_the_frame_clock()
    {
        Time.TimeScale = 0.5f;
        mEngine.Step(0.2f);
        mEngine.Step(0.2f);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(0.2f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.2f, Time.ScaledTime, 5);
        Assert.Equal(0.4f, Time.UnscaledTime, 5);
        Assert.Equal(0.4f, Time.RealtimeSinceStartup, 5);
        // Longer than MaximumDeltaTime, so the scaled delta is capped before halving while the
        // unscaled one stays 5.
        mEngine.Step(5f);
        Assert.Equal(Time.MaximumDeltaTime * 0.5f, Time.DeltaTime, 5);
        Assert.Equal(5f, Time.UnscaledDeltaTime, 5);
    }
}
