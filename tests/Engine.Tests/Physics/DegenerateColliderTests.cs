/*
 * Checks that a collider with an impossible size, radius, scale or position gives one warning,
 * takes no part in contacts or ray casts, and joins in once its values are repaired. Cases pairs
 * each kind of fault with the text its warning must hold. Broken builds the fault and returns an
 * action that repairs it, and the test runs the same falling ball and ray before and after that
 * action. Flat picks the 2D or 3D calls from the name of the kind.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Colliders whose shape cannot exist are reported once and left out, and the frame goes on.</summary>
public sealed class DegenerateColliderTests : IDisposable
{
    /// <summary>
    /// The falling ball has its own layer so that the ray can skip it and report only the collider
    /// under test.
    /// </summary>
    const int FALLER_LAYER = 5;

    readonly PhysicsFixture mWorld = new();
    readonly CapturedLog mLog = new();

    public void Dispose()
    {
        mLog.Dispose();
        mWorld.Dispose();
    }

    /// <summary>
    /// The first text must match a label in Broken, and its wording also drives Flat and the choice
    /// of values there. The second is the part of the warning that names the reason.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "box size 0", "size <0, 1, 1> is not positive" },
        { "box size -1", "size <-1, 1, 1> is not positive" },
        { "sphere radius 0", "radius 0 is not positive" },
        { "sphere radius NaN", "radius NaN is not positive" },
        { "box at NaN", "position <NaN, 0, 0> is not a finite number" },
        { "box scale 0", "scale <1, 0, 1> flattens it to nothing" },
        { "box2D size 0", "size <1, 0> is not positive" },
        { "circle radius -1", "radius -1 is not positive" },
        { "circle at infinity", "is not a finite number" },
        { "capsule radius 0", "radius 0 is not positive" },
        { "capsule height -1", "height -1 is negative or not a number" },
        { "capsule2D size 0", "size <0, 2> is not positive" },
    };

    /// <summary>Puts the broken collider where a falling body and a ray would otherwise meet it; returns a repair.</summary>
    Action Broken(GameObject gameObject, string kind)
    {
        switch (kind)
        {
            case "box size 0":
            case "box size -1":
                var box = gameObject.AddComponent<BoxCollider>();
                // The last character of the kind picks the value: "box size 0" gives 0, "box size
                // -1" gives -1.
                box.Size = new Vector3(kind.EndsWith('0') ? 0f : -1f, 1f, 1f);
                return () => box.Size = Vector3.One;
            case "sphere radius 0":
            case "sphere radius NaN":
                var sphere = gameObject.AddComponent<SphereCollider>();
                sphere.Radius = kind.EndsWith('0') ? 0f : float.NaN;
                return () => sphere.Radius = 0.5f;
            case "box at NaN":
                gameObject.Transform.Position = new Vector3(float.NaN, 0f, 0f);
                gameObject.AddComponent<BoxCollider>();
                return () => gameObject.Transform.Position = Vector3.Zero;
            case "box scale 0":
                gameObject.Transform.LocalScale = new Vector3(1f, 0f, 1f);
                gameObject.AddComponent<BoxCollider>();
                return () => gameObject.Transform.LocalScale = Vector3.One;
            case "box2D size 0":
                var box2 = gameObject.AddComponent<BoxCollider2D>();
                box2.Size = new Vector2(1f, 0f);
                return () => box2.Size = Vector2.One;
            case "capsule radius 0":
            case "capsule height -1":
                var capsule = gameObject.AddComponent<CapsuleCollider>();
                // Only one value is bad in each case: "capsule radius 0" sets radius 0 and height
                // 2, "capsule height -1" sets radius 0.5 and height -1. The warning can then be
                // tied to that value.
                capsule.Radius = kind.EndsWith('0') ? 0f : 0.5f;
                capsule.Height = kind.EndsWith('0') ? 2f : -1f;
                return () => (capsule.Radius, capsule.Height) = (0.5f, 1f);
            case "capsule2D size 0":
                var capsule2 = gameObject.AddComponent<CapsuleCollider2D>();
                capsule2.Size = new Vector2(0f, 2f);
                return () => capsule2.Size = new Vector2(1f, 1f);
            case "circle radius -1":
                var circle = gameObject.AddComponent<CircleCollider2D>();
                circle.Radius = -1f;
                return () => circle.Radius = 0.5f;
            // Serves "circle at infinity". A new kind without its own label would also end up here
            // and be tested as a circle.
            default:
                gameObject.Transform.Position = new Vector3(float.PositiveInfinity, 0f, 0f);
                gameObject.AddComponent<CircleCollider2D>();
                return () => gameObject.Transform.Position = Vector3.Zero;
        }
    }

    /// <summary>
    /// "capsule2D size 0" is flat by its "2D", and "circle radius -1" by its first word; the other
    /// kinds are 3D.
    /// </summary>
    static bool Flat(string kind) => kind.Contains("2D", StringComparison.Ordinal) || kind.StartsWith("circle", StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_degenerate_collider_logs_one_line_takes_no_part_and_joins_once_repaired(string kind, string reason)
    {
        var flat = Flat(kind);
        var broken = mWorld.Object("broken", Vector3.Zero);
        var repair = Broken(broken, kind);
        // The ball's lowest point is at 0.95 and it falls at 10 units a second, so a healthy
        // collider with its top at 0.5 would be hit after about 0.045 seconds.
        var faller = mWorld.Object("faller", new Vector3(0f, 1.2f, 0f), layer: FALLER_LAYER);
        PhysicsFixture.AddBall(faller, flat, 0.25f);
        PhysicsFixture.AddBody(faller, flat, kinematic: false, new Vector3(0f, -10f, 0f));

        mWorld.Step(10);

        var warnings = mLog.Entries.Where(e => e.Type == LogType.Warning).ToArray();
        // Ten steps have passed, so a single warning shows that the fault is not reported again on
        // each step.
        var warning = Assert.Single(warnings);
        Assert.Contains("'broken' is left out", warning.Message, StringComparison.Ordinal);
        Assert.Contains(reason, warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(mLog.Entries, e => e.Type == LogType.Error);
        Assert.Empty(mWorld.Journal);
        Assert.False(RayFromAboveHits(flat));

        repair();
        // No step runs between the repair and this ray, so queries must pick up the new values by
        // themselves.
        Assert.True(RayFromAboveHits(flat));
        // The ball has fallen past the broken collider, so it is put back above it, still moving
        // down.
        faller.Transform.Position = new Vector3(0f, 1.2f, 0f);
        mWorld.Step(10);
        Assert.Equal(1, mWorld.Count("broken.CollisionEnter(faller)"));
        // The count covers the whole test: the repaired collider must not add a second warning.
        Assert.Single(mLog.Entries, e => e.Type == LogType.Warning);
    }

    /// <summary>
    /// The mask has every bit set but the ball's, so the ray from y = 5 passes through it. The 2D
    /// call returns null on a miss, the 3D call false.
    /// </summary>
    static bool RayFromAboveHits(bool flat) => flat
        ? Physics2D.Raycast(new Vector2(0f, 5f), -Vector2.UnitY, layerMask: ~(1 << FALLER_LAYER)) is not null
        : Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, layerMask: ~(1 << FALLER_LAYER));
}
