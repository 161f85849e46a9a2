/*
 * Checks that the pool hands released textures out again when width, height and depth match, and
 * destroys those left unused. Get and Release move a texture out of and into the free set, and
 * EndFrame ages what lies there.
 */
namespace Engine.Tests.Rendering;

public sealed class RenderTexturePoolTests
{
    [Fact]
    public void Released_textures_are_reused_by_size_and_depth()
    {
        var pool = new RenderTexturePool();
        var first = pool.Get(64, 32, 0);
        pool.Release(first);

        // Neither mismatched request may take the free texture, so it is still there for the
        // matching one.
        Assert.NotSame(first, pool.Get(64, 32, 24));
        Assert.NotSame(first, pool.Get(32, 64, 0));
        var again = pool.Get(64, 32, 0);
        Assert.Same(first, again);
        Assert.True(again.IsTemporary);
    }

    [Fact]
    public void A_second_release_does_not_hand_the_texture_out_twice()
    {
        var pool = new RenderTexturePool();
        var texture = pool.Get(16, 16, 0);
        pool.Release(texture);
        // The repeated release must change nothing; a second free entry would give two callers the
        // same texture.
        pool.Release(texture);

        Assert.Equal(1, pool.FreeCount);
        Assert.Same(texture, pool.Get(16, 16, 0));
        Assert.NotSame(texture, pool.Get(16, 16, 0));
    }

    [Fact]
    public void Idle_textures_are_destroyed_after_a_while()
    {
        var pool = new RenderTexturePool();
        var texture = pool.Get(8, 8, 0);
        pool.Release(texture);

        // 59 idle frames keep the texture and the 60th destroys it, which also removes it from the
        // free set.
        for (var frame = 0; frame < 59; frame++)
        {
            pool.EndFrame();
        }
        Assert.False(texture.IsDestroyed);
        pool.EndFrame();

        Assert.True(texture.IsDestroyed);
        Assert.Equal(0, pool.FreeCount);
    }
}
