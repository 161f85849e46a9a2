using System.Numerics;

namespace Engine;

/// <summary>
/// The 2D physics of the running engine, in the world's x-y plane: gravity, which layers collide,
/// ray and overlap queries. Its layer matrix is its own, apart from the 3D one.
/// </summary>
public static class Physics2D
{
    public const int IGNORE_RAYCAST_LAYER = Physics.IGNORE_RAYCAST_LAYER;

    public const int ALL_LAYERS = Physics.ALL_LAYERS;

    public const int DEFAULT_RAYCAST_LAYERS = Physics.DEFAULT_RAYCAST_LAYERS;

    public static Vector2 Gravity
    {
        get => new(World.Gravity.X, World.Gravity.Y);
        set => World.Gravity = new Vector3(value, 0f);
    }

    /// <summary>Whether queries report triggers (true by default).</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    static PhysicsWorld2D World => PhysicsSimulation.Require().World2D;

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.Layers.Ignore(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.Layers.IsIgnored(layer1, layer2);

    /// <summary>The nearest collider the ray enters, or null; a collider around the origin is not hit.</summary>
    public static RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS)
    {
        var hits = World.Raycast(origin, direction, distance, layerMask, 1);
        return hits.Count > 0 ? hits[0] : null;
    }

    /// <summary>Every collider the ray enters, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS) =>
        [.. World.Raycast(origin, direction, distance, layerMask, int.MaxValue)];

    /// <summary>The nearest 2D collider a 3D ray (a camera's) meets where it crosses the collider's plane, or null.</summary>
    public static RaycastHit2D? GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS) =>
        World.RayIntersection(ray, distance, layerMask);

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = ALL_LAYERS) => First(OverlapPointAll(point, layerMask));

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = ALL_LAYERS) => World.Overlap(Shape2D.Circle(point, 0f), layerMask);

    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = ALL_LAYERS) => First(OverlapCircleAll(point, radius, layerMask));

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = ALL_LAYERS)
    {
        Physics.CheckPositive(radius, nameof(radius));
        return World.Overlap(Shape2D.Circle(point, radius), layerMask);
    }

    /// <summary>The first collider that overlaps the box of the given size, turned by <paramref name="angle"/> degrees.</summary>
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = ALL_LAYERS) => First(OverlapBoxAll(point, size, angle, layerMask));

    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = ALL_LAYERS)
    {
        Physics.CheckPositive(size.X, nameof(size));
        Physics.CheckPositive(size.Y, nameof(size));
        return World.Overlap(Shape2D.Box(point, size * 0.5f, angle), layerMask);
    }

    /// <summary>Runs one 2D step now, outside the fixed steps of the frame loop.</summary>
    public static void Simulate(float step)
    {
        Physics.CheckPositive(step, nameof(step));
        World.Step(step);
    }

    static Collider2D? First(Collider2D[] found) => found.Length > 0 ? found[0] : null;
}
