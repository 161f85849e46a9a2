/*
 * Checks that the stream pool reuses what is returned to it, and that the stack type of the same
 * library keeps its order and loses nothing under concurrent use. The pool is static and shared,
 * so each pool test clears it first; without that, streams left by other tests would decide the
 * outcome.
 */
using InOutStream;
using Marlow.Platform.Core;

namespace Quill.Tests.Net;

[Collection(Support.GlobalStateCollection.NAME)]
public class InOutStreamPoolTests
{
    [Fact]
    public void An_empty_pool_hands_out_new_streams()
    {
        InOutStreamPool.Clear();
        Assert.NotSame(InOutStreamPool.GetInStream(), InOutStreamPool.GetInStream());
        Assert.NotSame(InOutStreamPool.GetOutStream(), InOutStreamPool.GetOutStream());
    }

    [Fact]
    public void Returned_streams_are_rewound_but_keep_their_bytes()
    {
        InOutStreamPool.Clear();
        var stream = InOutStreamPool.GetInStream();
        stream.WI(42);
        InOutStreamPool.PutInStream(stream);
        var again = InOutStreamPool.GetInStream();
        Assert.Same(stream, again);
        Assert.Equal(0, again.Position);
        // Returning a stream rewinds it but does not shorten it: the four bytes of the int remain.
        // Whoever takes it next must set the length if old bytes matter.
        Assert.Equal(4, again.Length);
        var reader = new OutStream([1, 2]);
        reader.RLB();
        InOutStreamPool.PutOutStream(reader);
        Assert.Equal(0, InOutStreamPool.GetOutStream().Position);
        InOutStreamPool.PutInStream(again);
        InOutStreamPool.Clear();
        Assert.NotSame(again, InOutStreamPool.GetInStream());
    }

    [Fact]
    public void Stack_pops_last_in_first_out_and_reports_empty()
    {
        // The array is pushed in order, so "b" lies above "a" and "c" comes off first.
        var stack = new Marlow.Platform.Core.ConcurrentStack<string>(["a", "b"]);
        stack.Push("c");
        Assert.True(stack.TryPop(out var c));
        Assert.Equal("c", c);
        Assert.True(stack.TryPop(out var b));
        Assert.Equal("b", b);
        Assert.True(stack.TryPop(out _));
        Assert.False(stack.TryPop(out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Stack_stays_consistent_under_concurrent_use()
    {
        var stack = new Marlow.Platform.Core.ConcurrentStack<int>(16);
        Parallel.For(0, 8, worker =>
        {
            for (var i = 0; i < 10_000; i++)
            {
                stack.Push(i);
            }
        });
        var popped = 0;
        Parallel.For(0, 8, _ =>
        {
            while (stack.TryPop(out var _))
            {
                Interlocked.Increment(ref popped);
            }
        });
        // Eight workers push 10,000 values each. A lost push would make the total lower, and a
        // value popped twice would make it higher.
        Assert.Equal(80_000, popped);
    }
}
