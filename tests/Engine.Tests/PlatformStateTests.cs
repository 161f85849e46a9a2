/*
 * Checks the engine's static services: input, screen, time and the log. Each test drives them
 * through public calls and, where frames matter, through mEngine.Step with a chosen frame length,
 * so no real waiting is involved. The log test uses a fake clock and a temporary directory, which
 * makes its output exact.
 */
using System.Numerics;
using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests;

public sealed class PlatformStateTests : IDisposable
{
    readonly EngineLoop mEngine = new();

    public void Dispose() => mEngine.Dispose();

    sealed class ScriptedInput(Action poll) : IInputSource
    {
        public void Poll() => poll();
    }

    [Fact]
    public void Presses_last_one_frame_and_held_state_persists()
    {
        var frame = 0;
        mEngine.InputSource = new ScriptedInput(() =>
        {
            frame++;
            // Only the first poll feeds anything, so the second step separates one-frame state
            // (key down, text) from state that lasts (held keys, position).
            if (frame == 1)
            {
                Input.FeedKey(KeyCode.BackQuote, true);
                Input.FeedMouseButton(0, true);
                Input.FeedMousePosition(new Vector2(10, 20));
                Input.FeedText("棋");
            }
        });
        mEngine.Step(0.1f);
        Assert.True(Input.GetKeyDown(KeyCode.BackQuote));
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal("棋", Input.InputString);
        mEngine.Step(0.1f);
        Assert.False(Input.GetKeyDown(KeyCode.BackQuote));
        Assert.True(Input.GetKey(KeyCode.BackQuote));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        Assert.Equal(string.Empty, Input.InputString);
        // A button that was never fed reads as not held.
        Assert.False(Input.GetMouseButton(7));
    }

    [Fact]
    public void The_safe_area_follows_the_screen_until_the_platform_reports_one()
    {
        Screen.SetSize(720, 1280);
        Assert.Equal(new Rect(0, 0, 720, 1280), Screen.SafeArea);
        Screen.SetSafeArea(new Rect(0, 0, 720, 1200));
        // The reported area must survive this resize; only the null below returns control to the
        // screen size.
        Screen.SetSize(1280, 720);
        Assert.Equal(new Rect(0, 0, 720, 1200), Screen.SafeArea);
        Screen.SetSafeArea(null);
        Assert.Equal(1280, Screen.SafeArea.Width);
    }

    [Fact]
    public void Time_tracks_scaled_unscaled_and_real_time_from_the_frame_clock()
    {
        // Half speed over two frames of 0.2 gives a scaled delta of 0.1 and a scaled total of 0.2,
        // while unscaled and real time reach 0.4.
        Time.TimeScale = 0.5f;
        mEngine.Step(0.2f);
        mEngine.Step(0.2f);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(0.2f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.2f, Time.ScaledTime, 5);
        Assert.Equal(0.4f, Time.UnscaledTime, 5);
        Assert.Equal(0.4f, Time.RealtimeSinceStartup, 5);
        // A long frame is cut to MaximumDeltaTime before scaling, but the unscaled delta keeps the
        // full 5 seconds.
        mEngine.Step(5f);
        Assert.Equal(Time.MaximumDeltaTime * 0.5f, Time.DeltaTime, 5);
        Assert.Equal(5f, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void The_file_sink_appends_one_stamped_line_per_entry()
    {
        var directory = Directory.CreateTempSubdirectory("quill-log-");
        try
        {
            // The logs folder does not exist yet, so the sink has to create it.
            var path = Path.Combine(directory.FullName, "logs", "quill.log");
            var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
            // Fixes the local zone so the stamps do not depend on the machine running the test.
            clock.SetLocalTimeZone(TimeZoneInfo.Utc);
            using (var sink = new FileLogSink(path, clock))
            {
                Debug.AddSink(sink);
                Debug.LogWarning("磁盘已满");
                Debug.LogError("boom", "ctx");
                // Detached before the using block disposes the sink, so Debug no longer holds it
                // once it is closed; the file is read only after that.
                Debug.RemoveSink(sink);
            }
            Assert.Equal(["2026-01-02 03:04:05.000 W 磁盘已满", "2026-01-02 03:04:05.000 E boom (ctx)"], File.ReadAllLines(path));
        }
        finally
        {
            // Deletes recursively because the directory now holds a subfolder and a file.
            directory.Delete(true);
        }
    }
}
