/*
 * Checks how a clip drives an object over time: curves that write transform, rectangle, image and
 * plain float members, sprite swaps, events, and the log lines for bindings or states that lead
 * nowhere. Every test gets a new engine loop and a target named "piece" that carries an
 * EventReceiver. Most tests hand their clip to Play, which wraps it in a one-state controller.
 * Time then advances either through mEngine.Step, which runs whole frames, or through Update on
 * the animator itself. The tables feed theories whose rows differ only in data.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Animation;

public sealed class AnimationClipTests : IDisposable
{
    /// <summary>
    /// Built by a field initialiser, so the loop exists before the constructor body creates the
    /// target. xUnit makes a new instance of the class for each test case, so no case inherits
    /// another's frame count or objects.
    /// </summary>
    readonly EngineLoop mEngine = new();
    readonly GameObject mTarget;
    readonly EventReceiver mReceiver;

    public AnimationClipTests()
    {
        // The name is part of the expected log lines ("'piece' has no Image"), so renaming the
        // object breaks those tests.
        mTarget = new GameObject("piece");
        mReceiver = mTarget.AddComponent<EventReceiver>();
    }

    public void Dispose() => mEngine.Dispose();

    /// <summary>Plays the clip as the single state of an animator, in frames of 0.25 s.</summary>
    Animator Play(AnimationClip clip)
    {
        var controller = new AnimatorController("single");
        controller.AddLayer("Base").AddState("Only", clip);
        // The animator is returned for tests that call Update by hand; those that step the engine
        // ignore it.
        return AnimationFixture.AnimatorOn(mTarget, controller);
    }

    /// <summary>
    /// Frame n ends at n x 0.25 s, and an event on that boundary belongs to the frame that reaches
    /// it: 0.5 s fires in frame 2, 0.6 s in frame 3. Time 0 counts as passed in frame 1. When
    /// looping, 0.5 s comes round again at 1.5 s, frame 6, while an event at 0 also fires at each
    /// wrap, frames 4 and 8.
    /// </summary>
    public static TheoryData<float, bool, string[]> Events => new()
    {
        // event time, looping clip, what eight frames of 0.25 s deliver (frame 1 covers 0 to 0.25 s)
        { 0f, false, ["OnMark@1"] },
        { 0.5f, false, ["OnMark@2"] },
        { 0.6f, false, ["OnMark@3"] },
        { 1f, false, ["OnMark@4"] },
        { 0.5f, true, ["OnMark@2", "OnMark@6"] },
        { 0f, true, ["OnMark@1", "OnMark@4", "OnMark@8"] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void A_clip_moves_the_transform_and_fires_its_event_when_its_time_passes(float eventTime, bool loop, string[] expected)
    {
        var clip = AnimationFixture.Move("slide", 0f, 10f, loop);
        clip.AddEvent(new AnimationEvent(eventTime, "OnMark"));
        Play(clip);

        var positions = new List<float>();
        for (var frame = 0; frame < 8; frame++)
        {
            mEngine.Step(0.25f);
            // Rounded because the lists are compared exactly below.
            positions.Add(MathF.Round(mTarget.Transform.LocalPosition.X, 4));
        }

        Assert.Equal(expected, mReceiver.Heard);
        // The line from 0 to 10 gains 2.5 a frame. At exactly 1 s a looping clip already reads its
        // start, 0, while a one-shot clip reaches 10 and holds it.
        Assert.Equal(loop ? [2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 0f] : [2.5f, 5f, 7.5f, 10f, 10f, 10f, 10f, 10f], positions);
    }

    [Fact]
    public void Events_send_their_argument_and_one_without_receiver_is_logged()
    {
        using var log = new CapturedLog();
        var clip = AnimationFixture.Move("talk", 0f, 1f);
        // The commas show that the string arrives whole, as one argument.
        clip.AddEvent(new AnimationEvent(0.1f, "OnText") { StringParameter = "a,,b" });
        clip.AddEvent(new AnimationEvent(0.2f, "OnNumber") { IntParameter = 7 });
        clip.AddEvent(new AnimationEvent(0.3f, "Nobody"));
        Play(clip);

        mEngine.Step(0.25f);
        mEngine.Step(0.25f);

        Assert.Equal(["OnText(a,,b)@1", "OnNumber(7)@1"], mReceiver.Heard);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("the event 'Nobody' of clip 'talk' at 0.3s has no receiver", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty path means the animated object itself, "Panel" its child. Component names work with
    /// or without their namespace, and "color.g" reaches the same member as "Color.a" does. The
    /// last column selects an arm of the switch in the test; "group" has none of its own and takes
    /// the default arm.
    /// </summary>
    public static TheoryData<string, string, string, float, string> Bindings => new()
    {
        // component, member, path below the object, value at the clip's start, how to read it back
        { "Transform", "LocalPosition.y", "", 3f, "position.y" },
        { "Transform", "LocalScale.z", "", 2f, "scale.z" },
        { "Transform", "LocalEulerAngles.z", "", 90f, "angle.z" },
        { "Engine.UI.RectTransform", "AnchoredPosition.x", "Panel", 12f, "anchored.x" },
        { "RectTransform", "SizeDelta.y", "Panel", 40f, "size.y" },
        { "Image", "Color.a", "Panel", 0.25f, "alpha" },
        { "Image", "color.g", "Panel", 0.5f, "green" },
        { "GameObject", "Active", "Panel", 0f, "active" },
        { "Gauge", "Level", "", 0.75f, "gauge" },
        { "CanvasGroup", "Alpha", "Panel", 0.5f, "group" },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void Curves_reach_transforms_rectangles_graphics_active_flags_and_any_float_member(string component, string member, string path, float value, string readBack)
    {
        // The name must equal the path used in the table. Listing RectTransform here is what makes
        // the cast of panel.Transform below succeed.
        var panel = new GameObject("Panel", typeof(RectTransform), typeof(Image), typeof(CanvasGroup));
        panel.Transform.SetParent(mTarget.Transform, false);
        var gauge = mTarget.AddComponent<Gauge>();
        var clip = new AnimationClip("kinds");
        // A constant curve gives the value at any time, so an update by zero is enough to see it.
        clip.SetCurve(path, component, member, AnimationCurve.Constant(0f, 1f, value));
        Play(clip).Update(0f);

        var rect = (RectTransform)panel.Transform;
        // Everything is read back as a float. For the angle, a turn of 90 degrees about z carries
        // the x axis onto y, so Y is 1 and the product 90; this works for that row's angle, not
        // for angles in general. The active flag reads as 1 or 0.
        float actual = readBack switch
        {
            "position.y" => mTarget.Transform.LocalPosition.Y,
            "scale.z" => mTarget.Transform.LocalScale.Z,
            "angle.z" => Vector3.Transform(Vector3.UnitX, mTarget.Transform.LocalRotation).Y * 90f,
            "anchored.x" => rect.AnchoredPosition.X,
            "size.y" => rect.SizeDelta.Y,
            "alpha" => panel.GetComponent<Image>()!.Color.A,
            "green" => panel.GetComponent<Image>()!.Color.G,
            "active" => panel.ActiveSelf ? 1f : 0f,
            "gauge" => gauge.Level,
            _ => panel.GetComponent<CanvasGroup>()!.Alpha,
        };
        Assert.Equal(value, actual, 4);
    }

    [Fact]
    public void A_sprite_curve_swaps_the_image_sprite_at_its_keys()
    {
        var texture = new Texture2D(4, 4);
        var first = Sprite.Create(texture, new Rect(0, 0, 2, 2), Vector2.Zero);
        var second = Sprite.Create(texture, new Rect(2, 2, 2, 2), Vector2.Zero);
        var image = mTarget.AddComponent<Image>();
        var clip = new AnimationClip("swap");
        clip.SetSpriteCurve(string.Empty, "Image", "Sprite", [new SpriteKeyframe(0f, first), new SpriteKeyframe(0.5f, second)]);
        // The last key is at 0.5 s; a length of 1 s puts the second update inside the clip instead
        // of on its end.
        clip.Length = 1f;
        var animator = Play(clip);

        animator.Update(0f);
        Assert.Same(first, image.Sprite);
        // Lands exactly on the second key, which already applies at its own time.
        animator.Update(0.5f);
        Assert.Same(second, image.Sprite);
    }

    /// <summary>
    /// One row for each way a binding can miss: misspelt member, vector without a part, unknown
    /// part, unknown type, component absent from the object, path without an object, and a member
    /// of a type that curves cannot drive. The texts are fragments, matched with Contains.
    /// </summary>
    public static TheoryData<string, string, string, string> BadBindings => new()
    {
        // path, component, member, what the log line says
        { "", "Transform", "LocalPositon.x", "Transform has no float, vector or colour member 'LocalPositon'" },
        { "", "Transform", "LocalPosition", "Transform.LocalPosition has 3 parts; name one (.x, .y or .z)" },
        { "", "Transform", "LocalPosition.q", "has no part 'q'" },
        { "", "Imagee", "Color.a", "unknown component 'Imagee'" },
        { "", "Image", "Color.a", "'piece' has no Image" },
        { "Arm", "Transform", "LocalPosition.x", "'piece' has no descendant at 'Arm'" },
        { "", "Transform", "Parent", "Transform has no float, vector or colour member 'Parent'" },
    };

    [Theory]
    [MemberData(nameof(BadBindings))]
    public void A_curve_bound_to_nothing_is_logged_once_and_the_rest_of_the_clip_plays(string path, string component, string member, string message)
    {
        using var log = new CapturedLog();
        // This clip brings a working curve on LocalPosition.x; the bad one is added beside it.
        var clip = AnimationFixture.Move("broken", 0f, 10f);
        clip.SetCurve(path, component, member, AnimationCurve.Constant(0f, 1f, 5f));
        Play(clip);

        // Two frames, so an error repeated per frame would give two lines and fail Assert.Single.
        // They also bring the good curve to 0.5 s, where x is 5.
        mEngine.Step(0.25f);
        mEngine.Step(0.25f);

        var errors = log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message).ToArray();
        var line = Assert.Single(errors);
        Assert.Contains("[Animator] 'piece': clip 'broken' animates", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.EndsWith("that curve is ignored.", line, StringComparison.Ordinal);
        Assert.Equal(5f, mTarget.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_transition_to_a_missing_state_is_logged_and_left_out()
    {
        using var log = new CapturedLog();
        var controller = new AnimatorController("lost");
        controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var layer = controller.AddLayer("Base");
        var a = layer.AddState("A", AnimationFixture.Hold("a", 0f));
        // The broken transition comes first and waits for the same trigger as the one to B. Were
        // it taken, or did it use up the trigger, B would not be reached and x would not become
        // 10.
        a.AddTransition("Nowhere").AddCondition(AnimatorConditionMode.If, 0f, "Go");
        a.AddTransition("B").AddCondition(AnimatorConditionMode.If, 0f, "Go");
        layer.AddState("B", AnimationFixture.Hold("b", 10f));
        var animator = AnimationFixture.AnimatorOn(mTarget, controller);

        animator.SetTrigger("Go");
        mEngine.Step(0.25f);
        mEngine.Step(0.25f);

        var line = Assert.Single(log.Entries, e => e.Type == LogType.Error).Message;
        Assert.Equal("[Animator] 'piece': controller 'lost', layer 'Base': the transition from 'A' leads to 'Nowhere', which is not a state of the layer; the transition is ignored.", line);
        Assert.Equal(10f, mTarget.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_failing_state_behaviour_is_logged_and_the_frame_goes_on()
    {
        using var log = new CapturedLog();
        var controller = new AnimatorController("throws");
        var state = controller.AddLayer("Base").AddState("A", AnimationFixture.Move("up", 0f, 10f));
        state.AddStateMachineBehaviour<Thrower>();
        AnimationFixture.AnimatorOn(mTarget, controller);

        mEngine.Step(0.25f);
        mEngine.Step(0.25f);

        // Only presence is checked, not the count, since the behaviour throws on each call.
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("state update failed", StringComparison.Ordinal));
        Assert.Equal(5f, mTarget.Transform.LocalPosition.X, 4);
    }

    public sealed class Thrower : StateMachineBehaviour
    {
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("state update failed");
    }

    [Fact]
    public void Sampling_a_clip_poses_the_object_without_an_animator()
    {
        var clip = AnimationFixture.Move("slide", 0f, 10f);
        // No animator and no frame are involved: 0.3 s along a line from 0 to 10 gives 3. The
        // length of 1 s was not set by hand; it follows from the curve's last key.
        clip.SampleAnimation(mTarget, 0.3f);
        Assert.Equal(3f, mTarget.Transform.LocalPosition.X, 4);
        Assert.Equal(1f, clip.Length);
    }
}
