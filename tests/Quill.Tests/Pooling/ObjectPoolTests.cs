/*
 * Checks the game object, component and plain object pools by holding on to what they hand out and
 * comparing identities afterwards. Object state (active, alive, hook counts) shows whether a put
 * or a clear took effect. The pools that build on game objects need the engine, so a host sandbox
 * is made before each test and disposed after it.
 */
using Engine;
using Quill.Pooling;
using Quill.Tests.Support;

namespace Quill.Tests.Pooling;

/// <summary>
/// Counts its own hook calls, so a test can tell one take or return from two.
/// </summary>
public sealed class Ticket : IPoolable
{
    public int Gets;
    public int Puts;

    public void OnGet() => Gets++;

    public void OnPut() => Puts++;
}

[Collection(GlobalStateCollection.NAME)]
public sealed class ObjectPoolTests : IDisposable
{
    readonly HostSandbox mHost = new();

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void A_full_loop_pool_hands_out_its_oldest_copy_again()
    {
        var template = new GameObject("Row");
        var pool = new LoopGameObjectPool(template, 2);
        var first = pool.Get();
        var second = pool.Get();
        Assert.NotSame(first, second);
        Assert.True(first.ActiveSelf);

        // With both copies out and a capacity of 2, a third take makes nothing new: it reuses the
        // copy taken longest ago, still active, and the next take moves on to the second.
        Assert.Same(first, pool.Get());
        Assert.True(first.ActiveSelf);
        Assert.Same(second, pool.Get());

        pool.Put(first);
        // The repeated put must not queue the copy twice, or the two takes below would both give
        // the first one.
        pool.Put(first);
        Assert.False(first.ActiveSelf);
        Assert.Same(first, pool.Get());
        Assert.Same(second, pool.Get());
    }

    [Fact]
    public void RecycleAll_puts_back_oldest_first_and_Clear_destroys_every_copy()
    {
        var template = new GameObject("Cell");
        var pool = new LoopGameObjectPool(template, 3);
        var copies = new[] { pool.Get(), pool.Get(), pool.Get() };

        pool.RecycleAll();
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        // Copies go back in the order 0, 1, 2 and the last one back is the first out, hence index
        // 2.
        Assert.Same(copies[2], pool.Get());

        pool.Clear();
        // The destroyed copies are checked only after a frame has run.
        mHost.Step();
        Assert.All(copies, c => Assert.False(c.IsAlive));
        Assert.True(template.IsAlive);
        Assert.True(pool.Get().IsAlive);
    }

    [Fact]
    public void A_component_pool_hands_out_components_and_takes_back_either_form()
    {
        var template = new GameObject("Label", typeof(PoolObject));
        var pool = new ComponentPool<PoolObject>(new LoopGameObjectPool(template, 4));
        var first = pool.Get();
        Assert.NotSame(template, first.GameObject);
        pool.Put(first);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Same(first, pool.Get());

        ((IObjectPool)pool).Put(first.GameObject);
        Assert.Same(first, ((IObjectPool)pool).Get());

        // This template lacks the requested component, so the failure shows at the take and not at
        // construction.
        var bare = new ComponentPool<DistancePoolStrategy>(new LoopGameObjectPool(new GameObject("Bare"), 1));
        Assert.Throws<InvalidOperationException>(() => bare.Get());
    }

    [Fact]
    public void A_poolable_pool_reuses_objects_and_calls_their_hooks()
    {
        var pool = new PoolableObjectPool<Ticket>();
        Assert.Equal(int.MaxValue, pool.Capacity);
        var ticket = pool.Get();
        Assert.Equal(1, ticket.Gets);
        pool.Put(ticket);
        Assert.Equal(1, ticket.Puts);
        Assert.Same(ticket, pool.Get());
        Assert.Equal(2, ticket.Gets);
        // The ticket is still out here, so the pool has to supply another one.
        Assert.NotSame(ticket, pool.Get());
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new LoopGameObjectPool(new GameObject("X"), 0)).ParamName);
        Assert.Equal("template", Assert.Throws<ArgumentNullException>(() => new LoopGameObjectPool(null!, 2)).ParamName);
    }
}
