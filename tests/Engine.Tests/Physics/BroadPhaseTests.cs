/*
 * Compares the sweep-and-prune broad phase with a plain test of all pairs, in 3D and 2D. Run
 * builds a random scene from a seed, moves part of it for 20 steps and returns the sorted
 * notifications of each step. Calling it twice with the same seed and a different UseAllPairs must
 * give equal lists.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>The sweep finds exactly the contacts that testing every pair finds.</summary>
public sealed class BroadPhaseTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    [InlineData(true, 4)]
    public void Sweep_and_prune_reports_the_same_notifications_as_all_pairs(bool flat, int seed)
    {
        var swept = Run(flat, seed, allPairs: false);
        var brute = Run(flat, seed, allPairs: true);

        // Two empty or nearly empty lists would also be equal, so the scene must first prove that
        // it produces contacts.
        Assert.True(swept.Count > 100, $"only {swept.Count} notifications; the scene should be busier");
        Assert.Equal(brute, swept);
    }

    /// <summary>300 colliders in a 20-unit cube, a third of them on kinematic bodies that wander; each step's notifications sorted.</summary>
    static List<string> Run(bool flat, int seed, bool allPairs)
    {
        using var world = new PhysicsFixture();
        var simulation = PhysicsSimulation.Current!;
        // Both worlds are switched, so the same code serves flat and spatial runs.
        simulation.World.UseAllPairs = allPairs;
        simulation.World2D.UseAllPairs = allPairs;
        // Both runs must draw the same numbers in the same order. A draw that depended on allPairs
        // would shift all later values and make the scenes differ.
        var random = new Random(seed);
        var movers = new List<(GameObject Object, Vector3 Velocity)>();
        for (var i = 0; i < 300; i++)
        {
            var position = new Vector3(random.NextSingle() * 20f, random.NextSingle() * 20f, flat ? 0f : random.NextSingle() * 20f);
            var gameObject = world.Object($"c{i}", position);
            gameObject.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 3f, flat ? 0f : random.NextSingle() * 3f, random.NextSingle() * 3f);
            var trigger = random.Next(4) == 0;
            if (random.Next(2) == 0)
            {
                PhysicsFixture.AddBall(gameObject, flat, 0.3f + random.NextSingle(), trigger);
            }
            else
            {
                PhysicsFixture.AddBox(gameObject, flat, new Vector3(0.3f + random.NextSingle(), 0.3f + random.NextSingle(), 0.3f + random.NextSingle()), trigger);
            }
            // Every third object, 100 in all, gets a body and a velocity of at most 0.2 per axis
            // and step, so over 20 steps it drifts up to 4 units and pairs keep forming and
            // parting.
            if (i % 3 == 0)
            {
                PhysicsFixture.AddBody(gameObject, flat, kinematic: true);
                movers.Add((gameObject, new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, flat ? 0f : random.NextSingle() - 0.5f) * 0.4f));
            }
        }
        var notifications = new List<string>();
        for (var step = 0; step < 20; step++)
        {
            foreach (var (gameObject, velocity) in movers)
            {
                gameObject.Transform.Position += velocity;
            }
            world.Step();
            // The two methods may find pairs in a different order within a step, so each step is
            // sorted on its own. The step number in front still catches a contact that is reported
            // too early or too late.
            notifications.AddRange(world.Journal.Order(StringComparer.Ordinal).Select(e => $"{step}:{e}"));
            world.Journal.Clear();
        }
        return notifications;
    }
}
