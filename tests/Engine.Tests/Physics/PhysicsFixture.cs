using System.Numerics;
using Engine.Tests.EventSystems;

namespace Engine.Tests.Physics;

/// <summary>Writes every physics and mouse notification its object receives to a journal, as "object.Notification(other)".</summary>
public sealed class PhysicsRecorder : Behaviour
{
    public List<string> Journal { get; set; } = [];

    public List<Collision> Collisions { get; } = [];

    public List<Collision2D> Collisions2D { get; } = [];

    void Note(string notification, EngineObject? other = null) =>
        Journal.Add(other is null ? $"{Name}.{notification}" : $"{Name}.{notification}({other.Name})");

    void OnTriggerEnter(Collider other) => Note("TriggerEnter", other);

    void OnTriggerStay(Collider other) => Note("TriggerStay", other);

    void OnTriggerExit(Collider other) => Note("TriggerExit", other);

    void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        Note("CollisionEnter", collision.Collider);
    }

    void OnCollisionStay(Collision collision) => Note("CollisionStay", collision.Collider);

    void OnCollisionExit(Collision collision) => Note("CollisionExit", collision.Collider);

    void OnTriggerEnter2D(Collider2D other) => Note("TriggerEnter", other);

    void OnTriggerStay2D(Collider2D other) => Note("TriggerStay", other);

    void OnTriggerExit2D(Collider2D other) => Note("TriggerExit", other);

    void OnCollisionEnter2D(Collision2D collision)
    {
        Collisions2D.Add(collision);
        Note("CollisionEnter", collision.Collider);
    }

    void OnCollisionStay2D(Collision2D collision) => Note("CollisionStay", collision.Collider);

    void OnCollisionExit2D(Collision2D collision) => Note("CollisionExit", collision.Collider);

    void OnMouseEnter() => Note("MouseEnter");

    void OnMouseOver() => Note("MouseOver");

    void OnMouseExit() => Note("MouseExit");

    void OnMouseDown() => Note("MouseDown");

    void OnMouseDrag() => Note("MouseDrag");

    void OnMouseUp() => Note("MouseUp");

    void OnMouseUpAsButton() => Note("MouseUpAsButton");
}

/// <summary>
/// A headless engine whose frames each run exactly one fixed step, with scripted pointer input and
/// builders that make the same scene in 3D or in 2D, so one table of cases covers both.
/// </summary>
public sealed class PhysicsFixture : IDisposable
{
    public const float STEP = 0.02f;

    public PhysicsFixture()
    {
        Engine = new EngineLoop { InputSource = Input };
        Time.FixedDeltaTime = STEP;
    }

    public EngineLoop Engine { get; }

    public ScriptedInput Input { get; } = new();

    public List<string> Journal { get; } = [];

    public void Dispose() => Engine.Dispose();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(STEP);
        }
    }

    /// <summary>A scene object with a recorder writing to <see cref="Journal"/>.</summary>
    public GameObject Object(string name, Vector3 position, int layer = 0)
    {
        var gameObject = new GameObject(name) { Layer = layer };
        gameObject.Transform.Position = position;
        gameObject.AddComponent<PhysicsRecorder>().Journal = Journal;
        return gameObject;
    }

    /// <summary>A box collider (BoxCollider or BoxCollider2D) of the given size.</summary>
    public static Behaviour AddBox(GameObject gameObject, bool flat, Vector3 size, bool isTrigger = false)
    {
        if (flat)
        {
            var box = gameObject.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(size.X, size.Y);
            box.IsTrigger = isTrigger;
            return box;
        }
        var box3 = gameObject.AddComponent<BoxCollider>();
        box3.Size = size;
        box3.IsTrigger = isTrigger;
        return box3;
    }

    /// <summary>A sphere or circle collider of the given radius.</summary>
    public static Behaviour AddBall(GameObject gameObject, bool flat, float radius, bool isTrigger = false)
    {
        if (flat)
        {
            var circle = gameObject.AddComponent<CircleCollider2D>();
            circle.Radius = radius;
            circle.IsTrigger = isTrigger;
            return circle;
        }
        var sphere = gameObject.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = isTrigger;
        return sphere;
    }

    /// <summary>A capsule collider of the given radius and end-to-end height, running along x or y.</summary>
    public static Behaviour AddCapsule(GameObject gameObject, bool flat, float radius, float height, bool alongX = false, bool isTrigger = false)
    {
        if (flat)
        {
            var capsule = gameObject.AddComponent<CapsuleCollider2D>();
            capsule.Direction = alongX ? CapsuleDirection2D.Horizontal : CapsuleDirection2D.Vertical;
            capsule.Size = alongX ? new Vector2(height, radius * 2f) : new Vector2(radius * 2f, height);
            capsule.IsTrigger = isTrigger;
            return capsule;
        }
        var capsule3 = gameObject.AddComponent<CapsuleCollider>();
        capsule3.Direction = alongX ? 0 : 1;
        capsule3.Radius = radius;
        capsule3.Height = height;
        capsule3.IsTrigger = isTrigger;
        return capsule3;
    }

    /// <summary>A collider of the named shape ("box", "ball" or "capsule") that fits in a cube of the given side.</summary>
    public static Behaviour AddShape(GameObject gameObject, bool flat, string shape, float side, bool isTrigger = false) => shape switch
    {
        "box" => AddBox(gameObject, flat, new Vector3(side), isTrigger),
        "ball" => AddBall(gameObject, flat, side * 0.5f, isTrigger),
        _ => AddCapsule(gameObject, flat, side * 0.25f, side, alongX: false, isTrigger),
    };

    /// <summary>A body without gravity (Rigidbody or Rigidbody2D), kinematic or dynamic, with a starting velocity.</summary>
    public static void AddBody(GameObject gameObject, bool flat, bool kinematic, Vector3 velocity = default, float mass = 1f, bool gravity = false)
    {
        if (flat)
        {
            var body = gameObject.AddComponent<Rigidbody2D>();
            body.IsKinematic = kinematic;
            body.GravityScale = gravity ? 1f : 0f;
            body.Velocity = new Vector2(velocity.X, velocity.Y);
            body.Mass = mass;
            return;
        }
        var body3 = gameObject.AddComponent<Rigidbody>();
        body3.IsKinematic = kinematic;
        body3.UseGravity = gravity;
        body3.Velocity = velocity;
        body3.Mass = mass;
    }

    public static Vector3 VelocityOf(GameObject gameObject) =>
        gameObject.GetComponent<Rigidbody>()?.Velocity ?? new Vector3(gameObject.GetComponent<Rigidbody2D>()!.Velocity, 0f);

    public int Count(string entry) => Journal.Count(e => e == entry);
}
