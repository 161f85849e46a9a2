/*
 * Tests how MainThreadFiber hands work from other threads to the main thread. Execute runs an
 * action at once when called on the main thread and queues it otherwise; queued actions are
 * drained by Initialize or by a later host frame. The tests therefore post from short-lived worker
 * threads, step the host by hand and check what ran, in which order and on which thread. The
 * thread running the test takes the main role by calling Initialize.
 */
using Engine;
using Quill.Tests.Support;

namespace Quill.Tests.Host;

[Collection(GlobalStateCollection.NAME)]
public sealed class MainThreadFiberTests : IDisposable
{
    readonly HostSandbox mHost = new();
    readonly ConsoleCapture mConsole = new();

    public void Dispose()
    {
        mConsole.Dispose();
        mHost.Dispose();
    }

    /// <summary>
    /// Join makes the call synchronous: when it returns, the action has finished and its writes to
    /// captured variables are visible. An exception escaping the action would end the process, so
    /// callers that expect one catch it inside with Record.Exception.
    /// </summary>
    static void OnWorker(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void The_main_thread_is_known_only_after_Initialize()
    {
        Assert.False(MainThreadFiber.IsInMainThread);
        MainThreadFiber.Initialize();
        Assert.True(MainThreadFiber.IsInMainThread);
        // Starts as true so that the later False can only come from the worker's own reading.
        var onWorker = true;
        OnWorker(() => onWorker = MainThreadFiber.IsInMainThread);
        Assert.False(onWorker);

        MainThreadFiber.EnsureContext();
        Exception? offMain = null;
        OnWorker(() => offMain = Record.Exception(MainThreadFiber.EnsureContext));
        Assert.IsType<InvalidOperationException>(offMain);
    }

    [Fact]
    public void On_the_main_thread_Execute_runs_the_action_before_returning()
    {
        MainThreadFiber.Initialize();
        var ran = false;
        MainThreadFiber.Execute(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void Posted_actions_run_on_the_main_thread_in_a_later_frame_in_posting_order()
    {
        MainThreadFiber.Initialize();
        var order = new List<string>();
        var threads = new List<int>();
        // Posting has to happen on a worker, because Execute on this thread would run each action
        // immediately and nothing would be queued.
        OnWorker(() =>
        {
            MainThreadFiber.Execute(() => order.Add("first"));
            // Sits in the middle of the batch to show that a throwing action is logged and the
            // ones after it still run.
            MainThreadFiber.Execute(() => throw new InvalidOperationException("boom"));
            MainThreadFiber.Execute(() =>
            {
                order.Add("second");
                // Already on the main thread here, so this runs inside the current action, ahead
                // of the third one.
                MainThreadFiber.Execute(() => order.Add("nested, at once"));
                // Posted from another thread while the batch is running, so it must wait for the
                // next frame instead of extending this one.
                OnWorker(() => MainThreadFiber.Execute(() => order.Add("posted during the batch")));
            });
            MainThreadFiber.Execute(() =>
            {
                order.Add("third");
                threads.Add(Environment.CurrentManagedThreadId);
            });
        });
        Assert.Empty(order);

        mHost.Step();
        Assert.Equal(["first", "second", "nested, at once", "third"], order);
        // The single entry is the id of the thread running the test, which shows that the drain
        // did not move to another thread.
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        var error = Assert.Single(mConsole.Messages(LogType.Error));
        Assert.StartsWith("execute failed -> boom Stack=", error, StringComparison.Ordinal);

        mHost.Step();
        Assert.Equal("posted during the batch", order[^1]);
    }

    [Fact]
    public void Actions_posted_before_Initialize_run_once_the_drain_starts()
    {
        var ran = 0;
        OnWorker(() => MainThreadFiber.Execute(() => ran++));
        // A frame alone drains nothing until Initialize has been called, so the count must stay 0.
        mHost.Step();
        Assert.Equal(0, ran);
        MainThreadFiber.Initialize();
        // No frame is stepped between Initialize and this check, so Initialize itself must run
        // what was waiting.
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_failure_on_the_main_thread_is_logged_and_does_not_escape()
    {
        MainThreadFiber.Initialize();
        MainThreadFiber.Execute(() => throw new FormatException("bad"));
        Assert.StartsWith("execute failed -> bad Stack=", Assert.Single(mConsole.Messages(LogType.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void Clear_drops_what_is_still_queued()
    {
        MainThreadFiber.Initialize();
        var ran = 0;
        OnWorker(() =>
        {
            MainThreadFiber.Execute(() => ran++);
            MainThreadFiber.Execute(() => ran++);
        });
        // The worker has been joined, so both actions are already queued at this point and the
        // clear cannot miss one.
        MainThreadFiber.Clear();
        mHost.Step();
        Assert.Equal(0, ran);
    }

    [Fact]
    public void Eight_threads_posting_while_frames_run_lose_nothing_and_keep_their_order()
    {
        const int THREADS = 8;
        const int ACTIONS = 10_000;
        MainThreadFiber.Initialize();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<int>[THREADS];
        var wrongThread = 0;
        for (var t = 0; t < THREADS; t++)
        {
            seen[t] = new List<int>(ACTIONS);
        }
        var start = new Barrier(THREADS);
        var workers = Enumerable.Range(0, THREADS).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < ACTIONS; i++)
            {
                // A for loop shares one variable among all closures. Without this copy, an action
                // run later would record whatever value i had reached by then.
                var sequence = i;
                MainThreadFiber.Execute(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread)
                    {
                        Interlocked.Increment(ref wrongThread);
                    }
                    // The lists need no lock as long as all actions run on the main thread, which
                    // is the condition wrongThread checks.
                    seen[t].Add(sequence);
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());

        // Frames keep running while the workers post, so draining and posting really overlap.
        var frames = mHost.StepUntil(() => !workers.Exists(w => w.IsAlive), "the posting threads to finish");
        workers.ForEach(w => w.Join());
        // Actions posted after the last frame of the loop are still queued once the workers have
        // ended, so one more frame drains them.
        mHost.Step();

        Assert.Equal(0, wrongThread);
        for (var t = 0; t < THREADS; t++)
        {
            // Comparing with 0 to 9999 in sequence catches a lost, repeated or reordered action in
            // one check. Order is promised per posting thread, not between threads.
            Assert.Equal(Enumerable.Range(0, ACTIONS), seen[t]);
        }
        Assert.True(frames > 0);
    }
}
