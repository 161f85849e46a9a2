/*
 * Checks when CoroutineManager runs delayed actions and how routines are stopped. The sandboxed
 * host runs a frame only on Step, so a test can count exactly how often a routine resumed. A new
 * routine runs up to its first yield inside StartNew, before any step, and the expected counts
 * include that first run.
 */
using System.Collections;
using Engine;
using Quill.Tests.Support;

namespace Quill.Tests.Host;

[Collection(GlobalStateCollection.NAME)]
public sealed class CoroutineManagerTests : IDisposable
{
    readonly HostSandbox mHost = new();
    readonly ConsoleCapture mConsole = new();

    public void Dispose()
    {
        mConsole.Dispose();
        mHost.Dispose();
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void FrameDelayExecute_runs_the_action_after_that_many_frames(int frames, int expectedFrame)
    {
        var ranAt = -1;
        var frame = 0;
        CoroutineManager.FrameDelayExecute(frames, () => ranAt = frame);
        // The lambda reads frame when it runs, so ranAt receives the number of the step that ran
        // it. Delays of -1 and 0 run inside the call, while frame is still 0; -1 in ranAt would
        // mean the action never ran.
        for (frame = 1; frame <= 4; frame++)
        {
            mHost.Step();
        }
        Assert.Equal(expectedFrame, ranAt);
    }

    [Fact]
    public void ExecuteOnNextFrame_waits_one_frame_where_FrameDelayExecute_zero_runs_at_once()
    {
        var order = new List<string>();
        CoroutineManager.ExecuteOnNextFrame(() => order.Add("next frame"));
        CoroutineManager.FrameDelayExecute(0, () => order.Add("at once"));
        Assert.Equal(["at once"], order);
        mHost.Step();
        Assert.Equal(["at once", "next frame"], order);
    }

    [Fact]
    public void TimeDelayExecute_waits_real_or_scaled_time()
    {
        // At scale 0 scaled time stands still while real time goes on, so the same six steps
        // complete only the first delay. Restoring the scale lets the second one finish.
        Time.TimeScale = 0f;
        var real = false;
        var scaled = false;
        CoroutineManager.TimeDelayExecute(0.1f, true, () => real = true);
        CoroutineManager.TimeDelayExecute(0.1f, false, () => scaled = true);
        mHost.Step(6);
        Assert.True(real);
        Assert.False(scaled);
        Time.TimeScale = 1f;
        mHost.Step(6);
        Assert.True(scaled);
    }

    [Fact]
    public void Stop_ends_a_routine_and_only_warns_about_a_missing_handle()
    {
        var steps = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var handle = CoroutineManager.StartNew(Forever());
        mHost.Step();
        CoroutineManager.Stop(handle);
        CoroutineManager.Stop(null);
        mHost.Step(2);
        // One run at the start and one in the first step make 2; the two steps after Stop add
        // nothing.
        Assert.Equal(2, steps);
        Assert.Equal(["Trying to stop a null coroutine."], mConsole.Messages(LogType.Warning));
    }

    [Fact]
    public void Stop_does_nothing_while_shutting_down_and_StopAll_ends_everything()
    {
        var steps = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var first = CoroutineManager.StartNew(Forever());
        CoroutineManager.StartNew(Forever());
        Application.Quit();
        Assert.True(QuillEngine.IsShuttingDown);
        Assert.True(Singleton.IsShuttingDown);
        // Once Quit has been called, Stop neither ends the routine nor warns about null. StopAll
        // still works then, and the count stays at 2, one first run for each routine.
        CoroutineManager.Stop(first);
        CoroutineManager.Stop(null);
        Assert.False(first.IsDone);
        Assert.Empty(mConsole.Messages(LogType.Warning));

        CoroutineManager.StopAll();
        mHost.Step();
        Assert.True(first.IsDone);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void Routines_cannot_start_before_the_initializers_have_run()
    {
        // Reset takes the manager back to its state before initialization, where StartNew throws
        // instead of holding the routine for later.
        CoroutineManager.Reset();
        Assert.Throws<InvalidOperationException>(() => CoroutineManager.StartNew(Array.Empty<object>().GetEnumerator()));
    }
}
