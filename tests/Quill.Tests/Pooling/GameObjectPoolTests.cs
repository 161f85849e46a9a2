/*
 * Checks the pooling of GameObject copies, both through the template's extension calls and on
 * GameObjectPool directly. A template's InstanceId is the key of its pool in
 * GameObjectPoolManager, and a PoolObject on each copy records that id and whether the copy is
 * pooled, which is how ReturnToPool finds its way back. Copies live under the pool's Root, which
 * is inactive, until a caller moves them elsewhere. The manager, the console and the application
 * state are global, so each test runs in its own HostSandbox and the class belongs to the
 * global-state collection.
 */
using System.Numerics;
using Engine;
using Quill.Pooling;
using Quill.Tests.Support;

namespace Quill.Tests.Pooling;

[Collection(GlobalStateCollection.NAME)]
public sealed class GameObjectPoolTests : IDisposable
{
    readonly HostSandbox mHost = new();
    readonly ConsoleCapture mConsole = new();

    public void Dispose()
    {
        mConsole.Dispose();
        mHost.Dispose();
    }

    [Fact]
    public void GetFromPool_makes_a_pool_of_one_copy_and_grows_one_copy_at_a_time()
    {
        var template = GameObject.CreateTemplate("Coin");

        var first = template.GetFromPool();
        // No CreatePool call was made: the first GetFromPool registers the pool under the
        // template's id.
        var pool = GameObjectPoolManager.Instance.GetPool(template.InstanceId);
        Assert.NotNull(pool);
        Assert.Equal("Coin", pool.Root.GameObject.Name);
        Assert.False(pool.Root.GameObject.ActiveSelf);
        Assert.Same(GameObjectPoolManager.Instance.Transform, pool.Root.Parent);
        Assert.Equal(1, pool.Root.ChildCount);
        // A copy handed out stays under the inactive Root. It is active itself but not in the
        // hierarchy until the caller gives it another parent.
        Assert.Same(pool.Root, first.Transform.Parent);
        Assert.True(first.ActiveSelf);
        var marker = first.GetComponent<PoolObject>()!;
        Assert.False(marker.IsPooled);
        Assert.Equal(template.InstanceId, marker.PoolId);

        var second = template.GetFromPool();
        Assert.NotSame(first, second);
        Assert.Equal(2, pool.Root.ChildCount);

        first.ReturnToPool();
        Assert.True(marker.IsPooled);
        Assert.False(first.ActiveSelf);
        // The returned copy is reused before the pool grows, so no third copy is made.
        Assert.Same(first, template.GetFromPool());
    }

    /// <summary>
    /// A DistancePoolStrategy on the template replaces switching copies off with moving them: out
    /// to Far on return and to zero on the way out again. The template's own position (3, 4, 5) is
    /// not carried over.
    /// </summary>
    [Fact]
    public void A_distance_strategy_moves_copies_away_and_back_and_never_deactivates_them()
    {
        var template = GameObject.CreateTemplate("Piece", typeof(DistancePoolStrategy));
        template.Transform.LocalPosition = new Vector3(3, 4, 5);
        template.CreatePool(1);

        var copy = template.GetFromPool();
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        var board = new GameObject("Board");
        copy.Transform.SetParent(board.Transform, false);
        Assert.True(copy.ActiveInHierarchy);

        copy.ReturnToPool();
        // Returning also puts the copy back under Root, although the caller had moved it to the
        // board.
        Assert.Equal(DistancePoolStrategy.Far, copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 50000), copy.Transform.LocalPosition);
        Assert.True(copy.ActiveSelf);
        Assert.Same(GameObjectPoolManager.Instance.GetPool(template.InstanceId)!.Root, copy.Transform.Parent);

        Assert.Same(copy, template.GetFromPool());
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        Assert.True(copy.ActiveSelf);
    }

    [Fact]
    public void ClearAll_destroys_pooled_copies_keeps_the_pools_and_the_copies_in_use()
    {
        var template = GameObject.CreateTemplate("Chip");
        template.CreatePool(2);
        var inUse = template.GetFromPool();
        var pool = GameObjectPoolManager.Instance.GetPool(template.InstanceId)!;
        // The copy in use is still a child of Root too, so it has to be filtered out to find the
        // pooled one.
        var pooled = pool.Root.GetChildren().Select(t => t.GameObject).Single(g => g != inUse);

        GameObjectPoolManager.Instance.ClearAll();
        // Liveness of destroyed objects is checked after a host step, here and in the tests below.
        mHost.Step();
        Assert.False(pooled.IsAlive);
        Assert.True(inUse.IsAlive);
        Assert.Same(pool, GameObjectPoolManager.Instance.GetPool(template.InstanceId));

        // The pool is empty but still registered, so it makes a new copy from the template.
        var fresh = template.GetFromPool();
        Assert.True(fresh.IsAlive);
        Assert.NotSame(pooled, fresh);
        Assert.NotSame(inUse, fresh);
    }

    /// <summary>
    /// The new pool takes over the id, and later copies come from it. The old Root and its three
    /// copies are not destroyed, so whoever replaces a pool still has them in the scene.
    /// </summary>
    [Fact]
    public void CreatePool_again_replaces_the_pool_and_leaves_the_old_holder_and_copies_alone()
    {
        var template = GameObject.CreateTemplate("Tile");
        var id = template.CreatePool(3);
        var first = GameObjectPoolManager.Instance.GetPool(id)!;

        Assert.Equal(id, template.CreatePool(1));
        mHost.Step();
        var second = GameObjectPoolManager.Instance.GetPool(id)!;
        Assert.NotSame(first, second);
        Assert.True(first.Root.GameObject.IsAlive);
        Assert.Equal(3, first.Root.ChildCount);
        Assert.All(first.Root.GetChildren(), t => Assert.True(t.GameObject.IsAlive));
        Assert.Same(second.Root, template.GetFromPool().Transform.Parent);
    }

    [Fact]
    public void Putting_back_twice_or_to_a_missing_pool_or_while_quitting_changes_nothing()
    {
        var template = GameObject.CreateTemplate("Stone");
        var copy = template.GetFromPool();
        var pool = GameObjectPoolManager.Instance.GetPool(template.InstanceId)!;
        copy.ReturnToPool();
        copy.ReturnToPool();
        Assert.Same(copy, template.GetFromPool());
        // Had the second return stored the copy again, this call would hand out the same object
        // twice.
        Assert.NotSame(copy, template.GetFromPool());

        // An object without a PoolObject has no pool id, so the warning names 0 and the object
        // stays where it was.
        var stranger = new GameObject("Stranger");
        stranger.ReturnToPool();
        Assert.Null(stranger.Transform.Parent);
        Assert.Contains("No pool available with name: 0", mConsole.Messages(LogType.Warning));

        template.DeletePool();
        mHost.Step();
        Assert.Null(GameObjectPoolManager.Instance.GetPool(template.InstanceId));
        Assert.False(pool.Root.GameObject.IsAlive);
        // The copy was still under the pool's Root, so it survives only if DeletePool keeps copies
        // in use out of the Root's destruction.
        Assert.True(copy.IsAlive);
        copy.ReturnToPool();
        Assert.Contains("No pool available with name: " + template.InstanceId, mConsole.Messages(LogType.Warning));
        Assert.False(copy.GetComponent<PoolObject>()!.IsPooled);

        var other = GameObject.CreateTemplate("Other").GetFromPool();
        // Quit comes last because returns are ignored from then on: the copy stays active and
        // unpooled.
        Application.Quit();
        other.ReturnToPool();
        Assert.False(other.GetComponent<PoolObject>()!.IsPooled);
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void A_doubling_pool_grows_by_the_copies_in_use_and_gives_nothing_when_none_are()
    {
        var template = GameObject.CreateTemplate("Bead");
        // Built directly rather than through the manager, to choose the start size and the way it
        // grows.
        using var pool = new GameObjectPool(7, template, GameObjectPoolManager.Instance.Transform, 1, PoolInflationType.Double);
        var a = pool.Get();
        pool.Get();
        Assert.Equal(2, pool.Root.ChildCount);
        // The pool starts with 1 copy. The second Get finds 1 in use and adds 1, making 2; the
        // third finds 2 in use and adds 2, making 4; the fourth takes the spare one.
        pool.Get();
        pool.Get();
        Assert.Equal(4, pool.Root.ChildCount);

        using var empty = new GameObjectPool(8, template, GameObjectPoolManager.Instance.Transform, 1, PoolInflationType.Double);
        empty.Put(empty.Get());
        empty.Clear();
        // After the return and Clear there are no copies left and none in use, so doubling adds 0
        // and Get gives null. Callers of a doubling pool must allow for that.
        Assert.Null(empty.Get());
        Assert.True(a.IsAlive);
    }
}
