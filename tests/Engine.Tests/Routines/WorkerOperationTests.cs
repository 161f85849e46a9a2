/*
 * Checks in which frame, and in what order, web request operations report completion when their
 * work ends on other threads. Work wraps one controllable task: Begin starts an operation on it,
 * and End finishes the task and waits for the engine's announcement count to rise. Every
 * completion is noted as name@frame in mCompleted.
 */
using Engine.Networking;

namespace Engine.Tests;

/// <summary>
/// Worker operations are completed at the start of the frame after their work ended, on the main thread.
/// The work here is a task the test ends from a pool thread; the test then waits until the operation has
/// told the engine (from whichever thread ran the task's continuation) before it steps the next frame.
/// </summary>
public sealed class WorkerOperationTests : IDisposable
{
    /// <summary>
    /// Bounds each wait on another thread, so a signal that never comes fails the test and does not
    /// hang it.
    /// </summary>
    static readonly TimeSpan LIMIT = TimeSpan.FromSeconds(10);

    readonly EngineLoop mEngine = new();
    readonly List<string> mCompleted = [];

    public WorkerOperationTests() => mEngine.Step(0f);

    public void Dispose() => mEngine.Dispose();

    sealed class Work(string name)
    {
        public readonly TaskCompletionSource Ended = new();
        public readonly ManualResetEventSlim Running = new();

        public string Name { get; } = name;

        public WebRequestAsyncOperation Begin(List<string> completed)
        {
            // The delegate signals that it was called and hands back a task that stays unfinished
            // until the test sets its result. The address is never requested by this delegate.
            var operation = new WebRequestAsyncOperation(WebRequest.Get("http://127.0.0.1/" + Name), () =>
            {
                Running.Set();
                return Ended.Task;
            });
            operation.Completed += _ => completed.Add(Name + "@" + Time.FrameCount);
            return operation;
        }

        public void End(EngineLoop engine)
        {
            // The count is read before the task ends. Read afterwards, it might already include
            // this announcement, and the wait for a higher count would time out.
            var announced = engine.AnnouncedWorkerOperationCount;
            Task.Run(Ended.SetResult).Wait(LIMIT);
            Assert.True(SpinWait.SpinUntil(() => engine.AnnouncedWorkerOperationCount > announced, LIMIT));
        }
    }

    public static TheoryData<int[]> EndOrders => new() { new[] { 2, 1, 0 }, new[] { 1, 2, 0 }, new[] { 0, 1, 2 } };

    [Theory]
    [MemberData(nameof(EndOrders))]
    public void Operations_ended_before_a_frame_complete_in_it_in_the_order_they_began(int[] endOrder)
    {
        var works = new[] { new Work("a"), new Work("b"), new Work("c") };
        var operations = works.Select(w => w.Begin(mCompleted)).ToArray();
        Assert.All(works, w => Assert.True(w.Running.Wait(LIMIT)));
        mEngine.Step(0.1f);
        Assert.Empty(mCompleted);

        foreach (var index in endOrder)
        {
            works[index].End(mEngine);
        }
        // The coming step raises the frame count by one. All three operations must carry that
        // number, in the order a, b, c whatever the end order.
        var frame = Time.FrameCount + 1;
        mEngine.Step(0.1f);

        Assert.Equal(["a@" + frame, "b@" + frame, "c@" + frame], mCompleted);
        Assert.All(operations, o => Assert.Equal((true, 1f), (o.IsDone, o.Progress)));
    }

    [Fact]
    public void An_operation_begun_by_a_completion_handler_is_completed_in_a_later_frame()
    {
        var first = new Work("first");
        var second = new Work("second");
        // The second task is finished before its operation begins, so only the engine's frame rule
        // keeps that operation from completing at once.
        second.Ended.SetResult();
        WebRequestAsyncOperation? started = null;
        var operation = first.Begin(mCompleted);
        operation.Completed += _ => started = second.Begin(mCompleted);
        Assert.True(first.Running.Wait(LIMIT));
        first.End(mEngine);

        mEngine.Step(0.1f);
        Assert.Equal(["first@" + Time.FrameCount], mCompleted);
        Assert.True(second.Running.Wait(LIMIT));
        Assert.False(started!.IsDone);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Nothing here waits for the second announcement, so the frame it lands in is unknown.
        // Frames are stepped until it completes or the limit passes.
        while (!started.IsDone && clock.Elapsed < LIMIT)
        {
            mEngine.Step(0.1f);
            Thread.Yield();
        }
        Assert.True(started.IsDone);
        Assert.Equal(2, mCompleted.Count);
    }
}
