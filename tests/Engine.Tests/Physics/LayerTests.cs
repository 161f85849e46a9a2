/*
 * Checks that ignoring a pair of layers silences contacts between them, separately for the 3D and
 * the 2D world. The first test sets a matrix, builds three boxes, steps the engine and reads the
 * journal their recorders share. The second test runs no frames and only reads the matrices back.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>The layer collision matrices, one per world.</summary>
public sealed class LayerTests : IDisposable
{
    readonly PhysicsFixture mWorld = new();

    public void Dispose() => mWorld.Dispose();

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]
    public void Ignored_layer_pairs_neither_trigger_nor_collide(bool flat, bool ignore, bool trigger)
    {
        // Set before any step runs, so no contact between the two layers can reach the journal
        // first.
        if (ignore)
        {
            if (flat)
            {
                Physics2D.IgnoreLayerCollision(9, 8);
            }
            else
            {
                Engine.Physics.IgnoreLayerCollision(9, 8);
            }
        }
        var still = mWorld.Object("still", Vector3.Zero, layer: 8);
        PhysicsFixture.AddBox(still, flat, Vector3.One, trigger);
        var mover = mWorld.Object("mover", new Vector3(0.5f, 0f, 0f), layer: 9);
        PhysicsFixture.AddBox(mover, flat, Vector3.One);
        PhysicsFixture.AddBody(mover, flat, kinematic: false);
        // Spans -1..0 while mover spans 0..1, so they share only the face x = 0, which must count
        // as contact. Layer 7 is outside the ignored pair, so this box shows that mover still
        // reports other layers.
        var other = mWorld.Object("other", new Vector3(-0.5f, 0f, 0f), layer: 7);
        PhysicsFixture.AddBox(other, flat, Vector3.One, trigger);

        mWorld.Step(2);

        // Matching only the start and end of an entry accepts trigger and collision notifications
        // alike.
        Assert.Equal(!ignore, mWorld.Journal.Any(e => e.StartsWith("mover.", StringComparison.Ordinal) && e.EndsWith("(still)", StringComparison.Ordinal)));
        Assert.Contains(mWorld.Journal, e => e.StartsWith("mover.", StringComparison.Ordinal) && e.EndsWith("(other)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_3D_and_2D_matrices_are_separate_and_symmetric()
    {
        Engine.Physics.IgnoreLayerCollision(3, 4);

        Assert.True(Engine.Physics.GetIgnoreLayerCollision(4, 3));
        Assert.False(Physics2D.GetIgnoreLayerCollision(3, 4));
        // Passing false lets the pair collide again, and swapping the arguments must clear the
        // same entry.
        Engine.Physics.IgnoreLayerCollision(4, 3, false);
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(3, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Physics.IgnoreLayerCollision(32, 0));
    }
}
