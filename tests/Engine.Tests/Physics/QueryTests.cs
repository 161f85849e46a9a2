/*
 * Checks raycasts and overlap queries by running the same cases against 3D and 2D colliders. Row
 * builds a fixed line of three shapes, and Cast hides the difference between the two raycast calls
 * by returning a name, distance and normal, with a null name for a miss. Most tests query without
 * stepping, so colliders have to be found as soon as they are added. Expected distances follow
 * from the geometry of the shapes, so changing a size or position in Row changes the numbers in
 * several tests.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Rays and overlap queries against the colliders of the scene as it is now, with layer masks and triggers.</summary>
public sealed class QueryTests : IDisposable
{
    readonly PhysicsFixture mWorld = new();

    public void Dispose() => mWorld.Dispose();

    /// <summary>Three unit colliders along +x at 3, 6 and 9: a ball, a box and a box turned by 45 degrees.</summary>
    void Row(bool flat, int nearLayer = 0, bool nearIsTrigger = false)
    {
        // Along the x axis the ball covers 2.5..3.5 and the box below covers 5.5..6.5.
        PhysicsFixture.AddBall(mWorld.Object("near", new Vector3(3f, 0f, 0f), nearLayer), flat, 0.5f, nearIsTrigger);
        PhysicsFixture.AddBox(mWorld.Object("middle", new Vector3(6f, 0f, 0f)), flat, Vector3.One);
        var far = mWorld.Object("far", new Vector3(9f, 0f, 0f));
        // Turning about z keeps the shape valid in 2D and points a corner at the ray. Half the
        // diagonal is 0.7071, so the box starts at x = 8.2929.
        far.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        PhysicsFixture.AddBox(far, flat, Vector3.One);
    }

    (string? Name, float Distance, Vector3 Normal) Cast(bool flat, Vector3 origin, int layerMask = Engine.Physics.DEFAULT_RAYCAST_LAYERS,
        float maxDistance = float.PositiveInfinity, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (flat)
        {
            // The 2D call takes no trigger option, so the triggers argument has no effect when
            // flat is true.
            var hit2 = Physics2D.Raycast(new Vector2(origin.X, origin.Y), Vector2.UnitX, maxDistance, layerMask);
            return hit2 is null ? (null, 0f, default) : (hit2.Collider.Name, hit2.Distance, new Vector3(hit2.Normal, 0f));
        }
        return Engine.Physics.Raycast(origin, Vector3.UnitX, out var hit, maxDistance, layerMask, triggers) ? (hit!.Collider.Name, hit.Distance, hit.Normal) : (null, 0f, default);
    }

    /// <summary>
    /// Origins 3 and 6.2 lie inside the ball and the middle box, and the expected hit is the next
    /// shape: a ray does not report a collider it starts in. From 3 the middle box is 5.5 - 3 = 2.5
    /// away.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, "near", 2.5f)]
    [InlineData(false, 3f, "middle", 2.5f)]
    [InlineData(false, 6.2f, "far", 9f - 0.70710677f - 6.2f)]
    [InlineData(true, 0f, "near", 2.5f)]
    [InlineData(true, 3f, "middle", 2.5f)]
    [InlineData(true, 6.2f, "far", 9f - 0.70710677f - 6.2f)]
    public void A_ray_hits_the_nearest_collider_in_front_of_its_origin(bool flat, float originX, string expected, float distance)
    {
        Row(flat);

        var (name, at, normal) = Cast(flat, new Vector3(originX, 0f, 0f));

        Assert.Equal(expected, name);
        Assert.Equal(distance, at, 4);
        // The ray meets the far box exactly at a corner shared by two faces, so only the sign of
        // the normal is checked.
        Assert.True(normal.X < 0f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Layer_masks_triggers_and_the_distance_limit_decide_what_a_ray_finds(bool flat)
    {
        Row(flat, nearLayer: 8);
        Assert.Equal("near", Cast(flat, Vector3.Zero).Name);
        Assert.Equal("middle", Cast(flat, Vector3.Zero, layerMask: ~(1 << 8)).Name);
        // No object is on layer 9, so a mask of that layer alone finds nothing.
        Assert.Null(Cast(flat, Vector3.Zero, layerMask: 1 << 9).Name);
        // The nearest surface is at 2.5, beyond the limit of 2.
        Assert.Null(Cast(flat, Vector3.Zero, maxDistance: 2f).Name);
        // This ball starts at x = 0.5, in front of near, so only the mask can keep it from being
        // hit first.
        mWorld.Object("ignored", new Vector3(1f, 0f, 0f), Engine.Physics.IGNORE_RAYCAST_LAYER);
        PhysicsFixture.AddBall(GameObject.Find("ignored")!, flat, 0.5f);
        Assert.Equal("near", Cast(flat, Vector3.Zero).Name);
        Assert.Equal("ignored", Cast(flat, Vector3.Zero, layerMask: Engine.Physics.ALL_LAYERS).Name);
    }

    /// <summary>
    /// A capsule lying along x has its left ball centred on x = 11. A ray 0.3 above the axis meets
    /// it sqrt(0.25 - 0.09) = 0.4 before that centre, at 10.6; on the axis it meets the tip at
    /// 10.5.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, 12f - 0.5f)]
    [InlineData(false, true, 0f, 12f - 1.5f)]
    [InlineData(false, false, 1.2f, 11.541735f)]
    [InlineData(false, true, 0.3f, 12f - 1f - 0.4f)]
    [InlineData(true, false, 0f, 12f - 0.5f)]
    [InlineData(true, true, 0f, 12f - 1.5f)]
    [InlineData(true, false, 1.2f, 11.541735f)]
    [InlineData(true, true, 0.3f, 12f - 1f - 0.4f)]
    public void A_ray_meets_a_capsule_on_its_side_or_its_round_end(bool flat, bool alongX, float height, float distance)
    {
        // Radius 0.5, 3 long end to end: a segment of 2 with balls of 0.5 at its ends, centred on x = 12
        // (a ray 1.2 above the centre of the upright one meets its top ball 0.2 above that ball's centre).
        PhysicsFixture.AddCapsule(mWorld.Object("capsule", new Vector3(12f, 0f, 0f)), flat, 0.5f, 3f, alongX);

        var (name, at, normal) = Cast(flat, new Vector3(0f, height, 0f));

        Assert.Equal("capsule", name);
        Assert.Equal(distance, at, 3);
        Assert.True(normal.X < 0f);
    }

    [Fact]
    public void Triggers_are_hit_unless_the_query_or_the_setting_leaves_them_out()
    {
        Row(flat: false, nearIsTrigger: true);
        Assert.Equal("near", Cast(false, Vector3.Zero).Name);
        Assert.Equal("middle", Cast(false, Vector3.Zero, triggers: QueryTriggerInteraction.Ignore).Name);
        // Changes the default that UseGlobal follows; an explicit Collide in the query still
        // overrides it.
        Engine.Physics.QueriesHitTriggers = false;
        Assert.Equal("middle", Cast(false, Vector3.Zero).Name);
        Assert.Equal("near", Cast(false, Vector3.Zero, triggers: QueryTriggerInteraction.Collide).Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_sees_a_collider_where_its_object_is_now_not_where_the_last_step_left_it(bool flat)
    {
        Row(flat);
        // Lets physics run with the ball in its old place, so a query that relied on the last step
        // would still return near.
        mWorld.Step();
        GameObject.Find("near")!.Transform.Position = new Vector3(0f, 5f, 0f);

        Assert.Equal("middle", Cast(flat, Vector3.Zero).Name);
    }

    [Fact]
    public void RaycastAll_returns_every_collider_on_the_ray_nearest_first()
    {
        // Both rows occupy the same places, yet each query must return three hits and not six,
        // since neither world sees the colliders of the other.
        Row(flat: false);
        Row(flat: true);
        var hits = Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(["near", "middle", "far"], hits.Select(h => h.Collider.Name));
        Assert.Equal(["near", "middle", "far"], Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX).Select(h => h.Collider.Name));
    }

    /// <summary>
    /// At (4.5, 0.1) the ball is 1.503 away against a reach of 0.9 + 0.5, and the box is 1.0 away
    /// against 0.9, so both are missed. With radius 1.1 at y = 0 both are reached. Over the turned
    /// box, whose corner is at y = 0.7071, a centre at 0.75 is 0.043 away and one at 0.8 is 0.093
    /// away.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.6f, 0.5f, "near")]
    [InlineData(4.5f, 0.1f, 0.9f, "")]
    [InlineData(4.5f, 0f, 1.1f, "near,middle")]
    [InlineData(9f, 0.75f, 0.1f, "far")]
    [InlineData(9f, 0.8f, 0.05f, "")]
    public void Overlap_queries_find_the_shapes_they_touch(float x, float y, float radius, string expected)
    {
        PhysicsFixture.AddBall(mWorld.Object("near", new Vector3(3f, 0f, 0f)), false, 0.5f);
        PhysicsFixture.AddBox(mWorld.Object("middle", new Vector3(6f, 0f, 0f)), false, Vector3.One);
        var far = mWorld.Object("far", new Vector3(9f, 0f, 0f));
        far.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        PhysicsFixture.AddBox(far, false, Vector3.One);
        // The 2D copies carry the suffix 2 to keep names distinct; it is trimmed below so that
        // both results compare with one expected string.
        PhysicsFixture.AddBall(mWorld.Object("near2", new Vector3(3f, 0f, 0f)), true, 0.5f);
        PhysicsFixture.AddBox(mWorld.Object("middle2", new Vector3(6f, 0f, 0f)), true, Vector3.One);
        var far2 = mWorld.Object("far2", new Vector3(9f, 0f, 0f));
        far2.Transform.Rotation = far.Transform.Rotation;
        PhysicsFixture.AddBox(far2, true, Vector3.One);

        var found = string.Join(",", Engine.Physics.OverlapSphere(new Vector3(x, y, 0f), radius).Select(c => c.Name));
        var found2 = string.Join(",", Physics2D.OverlapCircleAll(new Vector2(x, y), radius).Select(c => c.Name.TrimEnd('2')));

        Assert.Equal(expected, found);
        Assert.Equal(expected, found2);
    }

    [Fact]
    public void A_point_and_a_turned_box_find_2D_colliders()
    {
        var far = mWorld.Object("far", new Vector3(9f, 0f, 0f));
        far.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        PhysicsFixture.AddBox(far, true, Vector3.One);

        // The turned box contains points whose x and y offsets from its centre add up to at most
        // 0.7071. An offset of 0.7 is inside; 0.5 + 0.5 is outside, although it lies within the
        // box's axis-aligned bounds.
        Assert.Equal("far", Physics2D.OverlapPoint(new Vector2(9f, 0.7f))?.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(9.5f, 0.5f)));
        // Both boxes are turned alike, so they touch while the centre distance along the diagonal
        // is at most 0.5 + 0.2 = 0.7. Here it is 0.424 * 1.4142 = 0.6; below it is 0.849.
        Assert.Equal("far", Physics2D.OverlapBox(new Vector2(9.424f, 0.424f), new Vector2(0.4f, 0.4f), 45f)?.Name);
        Assert.Null(Physics2D.OverlapBox(new Vector2(9.6f, 0.6f), new Vector2(0.4f, 0.4f), 45f));
    }
}
