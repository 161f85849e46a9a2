/*
 * Checks the trigger and collision messages that physics sends on its fixed step, and how solid
 * bodies respond, with most cases run in 3D and 2D through one flat switch. PhysicsFixture builds
 * the objects, steps the world and collects each message as text such as
 * "zone.TriggerEnter(mover)". Tests place or change objects between steps, then count or compare
 * those lines. Later tests cover changes in mid-contact: disabled colliders, switched triggers,
 * copies, and receivers that throw or destroy.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Enter, stay and exit of triggers and collisions on the fixed step, in 3D and 2D alike.</summary>
public sealed class ContactTests : IDisposable
{
    readonly PhysicsFixture mWorld = new();

    public void Dispose() => mWorld.Dispose();

    [Theory]
    [InlineData(false, 1, "box")]
    [InlineData(false, 5, "ball")]
    [InlineData(false, 3, "capsule")]
    [InlineData(false, 0, "box")]
    [InlineData(true, 1, "box")]
    [InlineData(true, 5, "ball")]
    [InlineData(true, 3, "capsule")]
    [InlineData(true, 0, "ball")]
    public void A_body_inside_a_trigger_for_N_more_steps_sends_one_enter_N_stays_and_one_exit(bool flat, int stays, string trigger)
    {
        var zone = mWorld.Object("zone", Vector3.Zero);
        PhysicsFixture.AddShape(zone, flat, trigger, 2f, isTrigger: true);
        var mover = mWorld.Object("mover", new Vector3(-5f, 0f, 0f));
        PhysicsFixture.AddBall(mover, flat, 0.25f);
        PhysicsFixture.AddBody(mover, flat, kinematic: true);
        // Stepping while the mover is still far outside shows that no message is sent without an
        // overlap.
        mWorld.Step(2);
        Assert.Empty(mWorld.Journal);

        mover.Transform.Position = new Vector3(0.3f, 0.2f, 0f);
        // The first step inside sends the enter and each later one a stay. With 0 stays the mover
        // is inside for one step only, and the exit must still follow the enter.
        mWorld.Step(1 + stays);
        mover.Transform.Position = new Vector3(5f, 0f, 0f);
        // The first step outside sends the exit; the other two show that it is not repeated.
        mWorld.Step(3);

        foreach (var (self, other) in new[] { ("zone", "mover"), ("mover", "zone") })
        {
            Assert.Equal(1, mWorld.Count($"{self}.TriggerEnter({other})"));
            Assert.Equal(stays, mWorld.Count($"{self}.TriggerStay({other})"));
            Assert.Equal(1, mWorld.Count($"{self}.TriggerExit({other})"));
        }
        // Each side hears one enter, the stays and one exit, so 5 stays make 2 * 7 = 14 lines. The
        // total rules out any message not counted above.
        Assert.Equal(2 * (stays + 2), mWorld.Journal.Count);
        Assert.DoesNotContain(mWorld.Journal, e => e.Contains("Collision", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "box", "box")]
    [InlineData(false, "ball", "ball")]
    [InlineData(false, "capsule", "box")]
    [InlineData(false, "capsule", "capsule")]
    [InlineData(true, "box", "box")]
    [InlineData(true, "ball", "ball")]
    [InlineData(true, "ball", "capsule")]
    [InlineData(true, "capsule", "capsule")]
    public void Two_dynamic_bodies_that_meet_each_hear_of_the_other_and_stop_approaching(bool flat, string leftShape, string rightShape)
    {
        var left = mWorld.Object("left", new Vector3(-2f, 0f, 0f));
        var right = mWorld.Object("right", new Vector3(2f, 0f, 0f));
        PhysicsFixture.AddShape(left, flat, leftShape, 1f);
        PhysicsFixture.AddShape(right, flat, rightShape, 1f);
        PhysicsFixture.AddBody(left, flat, kinematic: false, new Vector3(5f, 0f, 0f));
        PhysicsFixture.AddBody(right, flat, kinematic: false, new Vector3(-5f, 0f, 0f));

        mWorld.Step(30);

        Assert.Equal(1, mWorld.Count("left.CollisionEnter(right)"));
        Assert.Equal(1, mWorld.Count("right.CollisionEnter(left)"));
        Assert.Equal(0, mWorld.Count("left.CollisionExit(right)"));
        // Equal masses meeting head on: all approach is taken away, and they no longer overlap.
        Assert.Equal(0f, PhysicsFixture.VelocityOf(left).X, 4);
        Assert.Equal(0f, PhysicsFixture.VelocityOf(right).X, 4);
        // The gap is the sum of the half widths along X. A capsule of size 1 is only 0.5 wide, so
        // box against capsule gives 0.5 + 0.25 = 0.75.
        var gap = (leftShape == "capsule" ? 0.25f : 0.5f) + (rightShape == "capsule" ? 0.25f : 0.5f);
        Assert.True(right.Transform.Position.X - left.Transform.Position.X >= gap - 1e-3f);

        var (normal, relative, contacts) = FirstCollisionOf(left, flat);
        // Seen from the left body, the normal points away from the right one, towards -X.
        Assert.Equal(-1f, normal.X, 4);
        // The velocity of the other body minus its own, -5 - 5 = -10. It must be the value from
        // before the collision was resolved, since both bodies are at rest by now.
        Assert.Equal(-10f, relative.X, 3);
        Assert.True(contacts > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_falling_body_lands_on_a_static_floor_and_rests_in_contact(bool flat)
    {
        // The floor is 1 thick around y = -1, so its top is at -0.5, and a crate of size 1 rests
        // with its centre at y = 0.
        var floor = mWorld.Object("floor", new Vector3(0f, -1f, 0f));
        PhysicsFixture.AddBox(floor, flat, new Vector3(10f, 1f, 10f));
        var crate = mWorld.Object("crate", new Vector3(0f, 1f, 0f));
        PhysicsFixture.AddBox(crate, flat, Vector3.One);
        PhysicsFixture.AddBody(crate, flat, kinematic: false, gravity: true);

        mWorld.Step(100);

        Assert.Equal(1, mWorld.Count("crate.CollisionEnter(floor)"));
        Assert.Equal(1, mWorld.Count("floor.CollisionEnter(crate)"));
        Assert.Equal(0, mWorld.Count("crate.CollisionExit(floor)"));
        // Resting contact has to last. A crate that bounced or jittered off the floor would send
        // exits and fewer stays.
        Assert.True(mWorld.Count("crate.CollisionStay(floor)") > 50);
        Assert.Equal(0f, crate.Transform.Position.Y, 1);
        // The check above rounds to one decimal, so this one limits how far the crate may sink
        // into the floor.
        Assert.True(crate.Transform.Position.Y >= -0.01f);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void A_kinematic_body_triggers_but_does_not_collide_with_static_colliders(bool flat, bool isTrigger, bool expectsEvents)
    {
        var wall = mWorld.Object("wall", Vector3.Zero);
        PhysicsFixture.AddBox(wall, flat, Vector3.One, isTrigger);
        var mover = mWorld.Object("mover", new Vector3(0.2f, 0f, 0f));
        PhysicsFixture.AddBox(mover, flat, Vector3.One);
        PhysicsFixture.AddBody(mover, flat, kinematic: true);

        mWorld.Step(3);

        Assert.Equal(expectsEvents, mWorld.Journal.Count > 0);
        // The two boxes overlap from the start, yet a kinematic body is moved only by its
        // transform, so it must not be pushed out.
        Assert.Equal(0.2f, mover.Transform.Position.X, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disabling_a_collider_inside_a_trigger_ends_the_pair_with_one_exit(bool flat)
    {
        var zone = mWorld.Object("zone", Vector3.Zero);
        PhysicsFixture.AddBox(zone, flat, new Vector3(2f), isTrigger: true);
        var mover = mWorld.Object("mover", Vector3.Zero);
        var collider = PhysicsFixture.AddBall(mover, flat, 0.25f);
        PhysicsFixture.AddBody(mover, flat, kinematic: true);
        mWorld.Step(2);

        // The mover does not move, so only the switched collider can end the pair. Two steps show
        // that the exit is sent once.
        collider.Enabled = false;
        mWorld.Step(2);
        collider.Enabled = true;
        mWorld.Step();

        // Enabling the collider again in the same place counts as a new contact, hence a second
        // enter but still one exit.
        Assert.Equal(2, mWorld.Count("zone.TriggerEnter(mover)"));
        Assert.Equal(1, mWorld.Count("zone.TriggerExit(mover)"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_turned_solid_under_a_body_ends_the_trigger_contact_and_begins_a_collision(bool flat)
    {
        var zone = mWorld.Object("zone", Vector3.Zero);
        var collider = PhysicsFixture.AddBox(zone, flat, new Vector3(2f), isTrigger: true);
        var body = mWorld.Object("body", new Vector3(0f, 0.5f, 0f));
        PhysicsFixture.AddBox(body, flat, Vector3.One);
        PhysicsFixture.AddBody(body, flat, kinematic: false);
        mWorld.Step(2);
        mWorld.Journal.Clear();

        // The 3D and 2D colliders have separate base types, each with its own IsTrigger, so the
        // value AddBox returned has to be cast to the right one.
        if (collider is Collider solid)
        {
            solid.IsTrigger = false;
        }
        else
        {
            ((Collider2D)collider).IsTrigger = false;
        }
        mWorld.Step();

        // The sort puts trigger lines before collision lines, and zone before body within each.
        // The test therefore checks which messages come in that one step, not their order of
        // arrival.
        Assert.Equal(["zone.TriggerExit(body)", "body.TriggerExit(zone)", "zone.CollisionEnter(body)", "body.CollisionEnter(zone)"],
            mWorld.Journal.Order(StringComparer.Ordinal).OrderBy(e => e.Contains("Collision", StringComparison.Ordinal)).ThenBy(e => e.StartsWith("body", StringComparison.Ordinal)));
        // The body's centre started at 0.5 inside the zone, so the single solid step must have
        // lifted it by about half a unit.
        Assert.True(body.Transform.Position.Y >= 1f - 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copies_of_an_object_with_a_collider_and_a_body_take_part_on_their_own(bool flat)
    {
        var zone = mWorld.Object("zone", Vector3.Zero);
        PhysicsFixture.AddBox(zone, flat, new Vector3(2f), isTrigger: true);
        var original = mWorld.Object("mover", new Vector3(-5f, 0f, 0f));
        PhysicsFixture.AddBall(original, flat, 0.25f);
        PhysicsFixture.AddBody(original, flat, kinematic: true);
        var copy = EngineObject.Instantiate(original);
        // Journal lines carry object names, so the copy needs its own to be told apart from the
        // original.
        copy.Name = "copy";
        copy.Transform.Position = Vector3.Zero;

        mWorld.Step(2);
        EngineObject.DestroyImmediate(copy);
        mWorld.Step(2);

        // The zone hears the exit, but the copy was already destroyed before the step that sends
        // it, so there is no copy.TriggerExit. The original, far outside, adds no line.
        Assert.Equal(["copy.TriggerEnter(zone)", "zone.TriggerEnter(copy)", "copy.TriggerStay(zone)", "zone.TriggerStay(copy)", "zone.TriggerExit(copy)"],
            mWorld.Journal.OrderBy(e => e.Contains("Stay", StringComparison.Ordinal) ? 1 : e.Contains("Exit", StringComparison.Ordinal) ? 2 : 0).ThenBy(e => e, StringComparer.Ordinal));
        Assert.Equal(-5f, original.Transform.Position.X);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_others_on_its_object_still_hear()
    {
        using var log = new CapturedLog();
        var zone = mWorld.Object("zone", Vector3.Zero);
        PhysicsFixture.AddBox(zone, false, new Vector3(2f), isTrigger: true);
        zone.AddComponent<Thrower>();
        // A second recorder after Thrower writes the same line as the one that Object attached
        // earlier. A count of two shows that receivers on both sides of the failing one were
        // called.
        zone.AddComponent<PhysicsRecorder>().Journal = mWorld.Journal;
        var mover = mWorld.Object("mover", Vector3.Zero);
        PhysicsFixture.AddBall(mover, false, 0.25f);
        PhysicsFixture.AddBody(mover, false, kinematic: true);

        mWorld.Step();

        Assert.Equal(2, mWorld.Count("zone.TriggerEnter(mover)"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("receiver failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_receiver_that_destroys_the_other_object_leaves_the_step_whole()
    {
        var zone = mWorld.Object("zone", Vector3.Zero);
        PhysicsFixture.AddBox(zone, false, new Vector3(2f), isTrigger: true);
        zone.AddComponent<Destroyer>();
        for (var i = 0; i < 3; i++)
        {
            // The movers stand 0.1 apart, so all three are inside the zone in the first step, and
            // a destruction happens while other pairs are still waiting to be told.
            var mover = mWorld.Object($"mover{i}", new Vector3(i * 0.1f, 0f, 0f));
            PhysicsFixture.AddBall(mover, false, 0.25f);
            PhysicsFixture.AddBody(mover, false, kinematic: true);
        }

        mWorld.Step(3);

        Assert.Equal(3, mWorld.Journal.Count(e => e.StartsWith("zone.TriggerEnter", StringComparison.Ordinal)));
        // Destroying the mover ends its pair, so the zone gets one exit for each enter, even
        // though the other object is gone.
        Assert.Equal(3, mWorld.Journal.Count(e => e.StartsWith("zone.TriggerExit", StringComparison.Ordinal)));
        Assert.Null(GameObject.Find("mover0"));
    }

    (Vector3 Normal, Vector3 Relative, int Contacts) FirstCollisionOf(GameObject gameObject, bool flat)
    {
        // Needs at least one recorded collision, otherwise index 0 throws. The caller has already
        // checked that there was exactly one enter.
        var recorder = gameObject.GetComponent<PhysicsRecorder>()!;
        if (flat)
        {
            // 2D vectors are widened with z = 0, so the caller can check both dimensions with the
            // same lines.
            var collision = recorder.Collisions2D[0];
            return (new Vector3(collision.GetContact(0).Normal, 0f), new Vector3(collision.RelativeVelocity, 0f), collision.ContactCount);
        }
        var collision3 = recorder.Collisions[0];
        return (collision3.GetContact(0).Normal, collision3.RelativeVelocity, collision3.ContactCount);
    }

    sealed class Thrower : Behaviour
    {
        void OnTriggerEnter(Collider other) => throw new InvalidOperationException("receiver failed");
    }

    sealed class Destroyer : Behaviour
    {
        void OnTriggerEnter(Collider other) => Destroy(other.GameObject);
    }
}
