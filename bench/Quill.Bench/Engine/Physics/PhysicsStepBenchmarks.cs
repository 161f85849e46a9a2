using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Quill.Bench;

/// <summary>
/// One fixed physics step of 2,000 colliders (boxes and spheres, a fifth of them triggers), 200 of
/// them on kinematic bodies that move every step, with the sweep-and-prune broad phase against the
/// same step testing every pair of boxes (same scene, same engine, only the broad phase differs).
/// The world's step and its broad-phase switch are internal to the engine, so they are bound once
/// through reflection; the calls themselves are plain delegates.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    const int COLLIDERS = 2_000;
    const int MOVING = 200;
    const float STEP = 0.02f;

    const BindingFlags INTERNAL = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    EngineLoop mEngine = null!;
    Action<float> mStep = null!;
    Action<bool> mUseAllPairs = null!;
    readonly List<(Transform Transform, Vector3 Home)> mMovers = [];
    int mFrame;

    /// <summary>3D colliders, or the same layout as 2D colliders in the x-y plane.</summary>
    [Params(false, true)]
    public bool Flat { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        mEngine = new EngineLoop();
        var simulation = typeof(EngineLoop).GetProperty("Simulation", INTERNAL)!.GetValue(mEngine)!;
        var world = simulation.GetType().GetProperty(Flat ? "World2D" : "World", INTERNAL)!.GetValue(simulation)!;
        mStep = world.GetType().GetMethod("Step", INTERNAL)!.CreateDelegate<Action<float>>(world);
        mUseAllPairs = world.GetType().GetProperty("UseAllPairs", INTERNAL)!.SetMethod!.CreateDelegate<Action<bool>>(world);
        var random = new Random(15);
        for (var i = 0; i < COLLIDERS; i++)
        {
            var position = new Vector3(random.NextSingle() * 60f, random.NextSingle() * 60f, Flat ? 0f : random.NextSingle() * 10f);
            var gameObject = new GameObject($"c{i}");
            gameObject.Transform.Position = position;
            AddShape(gameObject, random, isTrigger: i % 5 == 0);
            if (i < MOVING)
            {
                if (Flat)
                {
                    gameObject.AddComponent<Rigidbody2D>().IsKinematic = true;
                }
                else
                {
                    gameObject.AddComponent<Rigidbody>().IsKinematic = true;
                }
                mMovers.Add((gameObject.Transform, position));
            }
        }
        mStep(STEP);
    }

    void AddShape(GameObject gameObject, Random random, bool isTrigger)
    {
        var size = 0.5f + random.NextSingle();
        var ball = random.Next(2) == 0;
        if (Flat)
        {
            Collider2D flat = ball
                ? gameObject.AddComponent<CircleCollider2D>()
                : gameObject.AddComponent<BoxCollider2D>();
            if (flat is CircleCollider2D circle)
            {
                circle.Radius = size * 0.5f;
            }
            else
            {
                ((BoxCollider2D)flat).Size = new Vector2(size);
            }
            flat.IsTrigger = isTrigger;
            return;
        }
        Collider solid = ball ? gameObject.AddComponent<SphereCollider>() : gameObject.AddComponent<BoxCollider>();
        if (solid is SphereCollider sphere)
        {
            sphere.Radius = size * 0.5f;
        }
        else
        {
            ((BoxCollider)solid).Size = new Vector3(size);
        }
        solid.IsTrigger = isTrigger;
    }

    [GlobalCleanup]
    public void Cleanup() => mEngine.Dispose();

    /// <summary>The movers circle around where they started, so the scene looks the same however many steps run.</summary>
    void MoveMovers()
    {
        mFrame++;
        var angle = mFrame * 0.05f;
        var offset = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * 2f;
        foreach (var (transform, home) in mMovers)
        {
            transform.Position = home + offset;
        }
    }

    [Benchmark(Baseline = true)]
    public void AllPairsStep()
    {
        mUseAllPairs(true);
        MoveMovers();
        mStep(STEP);
    }

    [Benchmark]
    public void SweepAndPruneStep()
    {
        mUseAllPairs(false);
        MoveMovers();
        mStep(STEP);
    }
}
