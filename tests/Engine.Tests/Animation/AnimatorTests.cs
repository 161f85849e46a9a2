/*
 * Checks the animator's state machine: transitions, fades, conditions, triggers, exit times,
 * behaviour callbacks, layers and playing states from code. Nearly all tests move time with
 * Update(seconds), where Update(0) applies the pose and lets transitions go without advancing.
 * States mostly hold LocalPosition.x at a fixed number, so x shows which state is playing and how
 * far a fade has come. Recorder behaviours write their callbacks into the static
 * AnimationFixture.Journal, which the constructor empties before each test. Only the frame loop
 * test lets the engine advance the animator.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Created before the target, because field initialisers run ahead of the constructor body.
    /// </summary>
    readonly EngineLoop mEngine = new();
    readonly GameObject mTarget;

    public AnimatorTests()
    {
        // The journal is static, so lines from earlier tests would otherwise show up in exact
        // comparisons.
        AnimationFixture.Journal.Clear();
        mTarget = new GameObject("piece");
    }

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// Reads the position anew on each use, so it reflects the latest update.
    /// </summary>
    float X => mTarget.Transform.LocalPosition.X;

    /// <summary>A (x held at 0) and B (x held at 10); A goes to B when "Go" fires, cross-fading over <paramref name="duration"/>.</summary>
    static AnimatorController TwoStates(float duration)
    {
        var controller = new AnimatorController("two");
        controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var layer = controller.AddLayer("Base");
        var a = layer.AddState("A", AnimationFixture.Hold("a", 0f));
        var b = layer.AddState("B", AnimationFixture.Hold("b", 10f));
        a.AddStateMachineBehaviour<Recorder>();
        b.AddStateMachineBehaviour<Recorder>();
        // AddCondition hands back an object whose Duration can be set, which lets the chain give
        // the new transition its fade time.
        a.AddTransition("B").AddCondition(AnimatorConditionMode.If, 0f, "Go").Duration = duration;
        return controller;
    }

    [Fact]
    public void Update_by_zero_shows_the_first_pose_at_once()
    {
        var animator = AnimationFixture.AnimatorOn(mTarget, new AnimatorController("one"));
        // The layer is added after the controller was assigned but before the first update, and is
        // still picked up. Nothing is posed until then, as the check for x = 0 shows.
        animator.Controller!.AddLayer("Base").AddState("Idle", AnimationFixture.Move("rise", 3f, 10f));
        Assert.Equal(0f, X);

        animator.Update(0f);

        Assert.Equal(3f, X);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.Equal(Animator.StringToHash("Idle"), info.NameHash);
        Assert.Equal(0f, info.NormalizedTime);
        Assert.Equal(1f, info.Length);
    }

    /// <summary>
    /// During the fade x is 10 x elapsed / duration: with 0.5 s, 0.25 s gives 5; with 1 s, 0.25 s
    /// gives 2.5 and 0.75 s gives 7.5. With duration 0 the update that takes the transition already
    /// shows B.
    /// </summary>
    public static TheoryData<float, float[], float[]> Fades => new()
    {
        // duration, the advances after the trigger (the first takes the transition), x after each
        { 0.5f, [0f, 0.25f, 0.25f, 0.25f], [0f, 5f, 10f, 10f] },
        { 1f, [0f, 0.25f, 0.5f, 0.25f], [0f, 2.5f, 7.5f, 10f] },
        { 0f, [0f, 0.25f], [10f, 10f] },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void A_trigger_takes_the_transition_and_cross_fades_over_its_duration(float duration, float[] advances, float[] expected)
    {
        var animator = AnimationFixture.AnimatorOn(mTarget, TwoStates(duration));
        animator.Update(0f);
        // A plays on without the trigger first, so the later change can only come from SetTrigger.
        animator.Update(0.25f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));

        animator.SetTrigger("Go");
        var seen = new List<float>();
        foreach (var advance in advances)
        {
            animator.Update(advance);
            seen.Add(MathF.Round(X, 4));
        }

        Assert.Equal(expected, seen);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void State_behaviours_hear_enter_update_and_exit_in_order_in_both_forms()
    {
        var animator = AnimationFixture.AnimatorOn(mTarget, TwoStates(0.5f));
        animator.Update(0f);
        animator.Update(0.1f);
        animator.SetTrigger("Go");
        animator.Update(0f);
        // The update by zero has begun the fade: A stays the current state and B is the next one
        // until 0.5 s have passed.
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("B"));
        animator.Update(0.25f);
        animator.Update(0.25f);
        animator.Update(0.1f);

        // One line per Update call, except that the exit and last update of the fade share a line
        // with B. A state gets no Update in the call that enters it, so B starts updating one call
        // later. While the fade lasts both states are updated; the call that completes it sends A
        // its Exit in place of an Update. "Enter+" is the longer overload, called right after the
        // short one.
        Assert.Equal(
        [
            "A.Enter", "A.Enter+",
            "A.Update",
            "B.Enter", "B.Enter+", "A.Update",
            "A.Update", "B.Update",
            "A.Exit", "B.Update",
            "B.Update",
        ],
        AnimationFixture.Heard("Enter", "Update", "Exit"));
        // Recorder adds " (empty)" when the controller handed to the long overload is not valid.
        Assert.DoesNotContain(" (empty)", string.Concat(AnimationFixture.Journal));
    }

    [Fact]
    public void Behaviours_are_made_per_animator_and_let_go_when_it_is_destroyed()
    {
        AnimationFixture.AnimatorOn(mTarget, TwoStates(0f)).Update(0f);
        // Two states with one Recorder each give two instances, and each is awakened and enabled
        // before the next. Only four lines are taken because the enter callbacks follow.
        Assert.Equal(["behaviour.Awake", "behaviour.OnEnable", "behaviour.Awake", "behaviour.OnEnable"], AnimationFixture.Journal.Take(4));

        // Emptied so that the exact comparison below sees the teardown alone.
        AnimationFixture.Journal.Clear();
        EngineObject.DestroyImmediate(mTarget);

        Assert.Equal(["behaviour.OnDisable", "behaviour.OnDestroy", "behaviour.OnDisable", "behaviour.OnDestroy"], AnimationFixture.Journal);
    }

    [Fact]
    public void Leaving_the_state_machine_re_enters_it_through_the_default_state()
    {
        var controller = new AnimatorController("machine");
        var layer = controller.AddLayer("Base");
        // Attached to the layer instead of a state, so this one behaviour hears the machine's own
        // callbacks and those of both A and B.
        layer.AddStateMachineBehaviour<Recorder>();
        layer.IKPass = true;
        layer.AddState("A", AnimationFixture.Hold("a", 1f, loop: false));
        var b = layer.AddState("B", AnimationFixture.Hold("b", 2f, loop: false));
        layer.FindState("A")!.AddTransition("B").HasExitTime = true;
        var exit = b.AddExitTransition();
        // Half of B's 1 s clip, which is why the last update advances 0.5 s.
        exit.HasExitTime = true;
        exit.ExitTime = 0.5f;
        var animator = AnimationFixture.AnimatorOn(mTarget, controller);

        animator.Update(0f);
        animator.Update(1f);
        animator.Update(0.5f);

        // Each row is one update. Reaching the end of A swaps to B. Leaving through the exit
        // reports MachineExit before B.Exit, then enters the machine and its default state A again
        // within the same update, with no frame in between. The long "Enter+" lines are filtered
        // out.
        Assert.Equal(
        [
            "machine.MachineEnter", "A.Enter", "A.Move", "A.IK",
            "A.Exit", "B.Enter", "B.Move", "B.IK",
            "machine.MachineExit", "B.Exit", "machine.MachineEnter", "A.Enter", "A.Move", "A.IK",
        ],
        AnimationFixture.Heard("MachineEnter", "MachineExit", "Enter", "Exit", "Move", "IK").Where(line => !line.Contains('+', StringComparison.Ordinal)));
        // A holds 1 and B holds 2, so the pose too is A's again in that same update.
        Assert.Equal(1f, X);
    }

    /// <summary>
    /// Exit time counts plays of the state, and one play is 1 s here. In the first row 0.5 + 0.49 =
    /// 0.99 stays in A and the next 0.01 lets it go. A value of 2 needs two full rounds of the
    /// looping clip, so the count does not restart at each loop.
    /// </summary>
    public static TheoryData<float, float[], string[]> ExitTimes => new()
    {
        // exit time, advances, the state after each
        { 1f, [0f, 0.5f, 0.49f, 0.01f, 0.5f], ["A", "A", "A", "B", "B"] },
        { 0.5f, [0f, 0.25f, 0.25f], ["A", "A", "B"] },
        { 2f, [0f, 1f, 0.99f, 0.01f], ["A", "A", "A", "B"] },
    };

    [Theory]
    [MemberData(nameof(ExitTimes))]
    public void An_exit_time_lets_the_transition_go_once_the_state_has_played_that_far(float exitTime, float[] advances, string[] expected)
    {
        var controller = new AnimatorController("timed");
        var layer = controller.AddLayer("Base");
        // The transition names B before B has been added; names are matched later, so the order of
        // these calls is free.
        layer.AddState("A", AnimationFixture.Hold("a", 0f)).AddTransition("B").ExitTime = exitTime;
        // Set separately through the list, because the chain above ends in the ExitTime assignment
        // and returns no transition.
        layer.FindState("A")!.Transitions[0].HasExitTime = true;
        layer.AddState("B", AnimationFixture.Hold("b", 10f));
        var animator = AnimationFixture.AnimatorOn(mTarget, controller);

        var seen = new List<string>();
        foreach (var advance in advances)
        {
            animator.Update(advance);
            seen.Add(animator.GetCurrentAnimatorStateInfo(0).IsName("A") ? "A" : "B");
        }

        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// Greater is strict: 0.5 against a threshold of 0.5 does not go. Bool rows leave value and
    /// threshold at 0 and use the flag; the other rows ignore the flag.
    /// </summary>
    public static TheoryData<string, float, bool, float, string, bool> Conditions => new()
    {
        // parameter kind, value set, or the bool, the condition mode and threshold, whether it goes
        { "int", 2f, false, 2f, nameof(AnimatorConditionMode.Equals), true },
        { "int", 3f, false, 2f, nameof(AnimatorConditionMode.Equals), false },
        { "int", 3f, false, 2f, nameof(AnimatorConditionMode.NotEqual), true },
        { "float", 0.6f, false, 0.5f, nameof(AnimatorConditionMode.Greater), true },
        { "float", 0.5f, false, 0.5f, nameof(AnimatorConditionMode.Greater), false },
        { "float", 0.4f, false, 0.5f, nameof(AnimatorConditionMode.Less), true },
        { "bool", 0f, true, 0f, nameof(AnimatorConditionMode.If), true },
        { "bool", 0f, false, 0f, nameof(AnimatorConditionMode.If), false },
        { "bool", 0f, false, 0f, nameof(AnimatorConditionMode.IfNot), true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Conditions_test_their_parameters(string kind, float value, bool flag, float threshold, string mode, bool goes)
    {
        var controller = new AnimatorController("conditions");
        var type = kind switch
        {
            "int" => AnimatorControllerParameterType.Int,
            "float" => AnimatorControllerParameterType.Float,
            _ => AnimatorControllerParameterType.Bool,
        };
        controller.AddParameter("P", type);
        var layer = controller.AddLayer("Base");
        // The table carries the mode as its name, so it is turned back into the enum value here.
        layer.AddState("A", AnimationFixture.Hold("a", 0f)).AddTransition("B").AddCondition(Enum.Parse<AnimatorConditionMode>(mode), threshold, "P");
        layer.AddState("B", AnimationFixture.Hold("b", 10f));
        var animator = AnimationFixture.AnimatorOn(mTarget, controller);
        switch (type)
        {
            case AnimatorControllerParameterType.Int:
                animator.SetInteger("P", (int)value);
                break;
            case AnimatorControllerParameterType.Float:
                animator.SetFloat("P", value);
                break;
            default:
                animator.SetBool("P", flag);
                break;
        }

        // Two updates give room to enter A and then to leave it. No time passes, so only the
        // condition can decide the outcome.
        animator.Update(0f);
        animator.Update(0f);

        Assert.Equal(goes, animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_lets_through_and_reset_undoes_it()
    {
        var controller = TwoStates(0f);
        // B returns to A on the same trigger, so a trigger that stayed set would send x back to 0
        // on the second update.
        controller.LayerList[0].FindState("B")!.AddTransition("A").AddCondition(AnimatorConditionMode.If, 0f, "Go");
        var animator = AnimationFixture.AnimatorOn(mTarget, controller);
        animator.Update(0f);

        animator.SetTrigger("Go");
        animator.Update(0f);
        animator.Update(0f);
        Assert.Equal(10f, X);

        animator.SetTrigger("Go");
        // Reset comes before any update has seen the trigger, so B's way back to A stays shut and
        // x remains 10.
        animator.ResetTrigger("Go");
        animator.Update(0f);
        Assert.Equal(10f, X);
    }

    [Fact]
    public void Play_switches_state_at_the_next_update_and_speed_scales_time()
    {
        var animator = AnimationFixture.AnimatorOn(mTarget, TwoStates(0.5f));
        animator.Update(0f);
        animator.Play("B");
        // Play only makes a request: the current state is still A until the next update carries it
        // out.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        animator.Update(0f);
        Assert.Equal(10f, X);
        Assert.Contains("A.Exit", AnimationFixture.Journal);

        var rising = new AnimatorController("rise");
        rising.AddLayer("Base").AddState("Up", AnimationFixture.Move("up", 0f, 10f));
        // A new controller on the same animator starts in its own default state, with nothing left
        // of B.
        animator.Controller = rising;
        animator.Speed = 2f;
        animator.Update(0f);
        // Speed 2 turns 0.25 s into 0.5 s of clip time, so x is 5 and the normalized time 0.5.
        animator.Update(0.25f);
        Assert.Equal(5f, X, 4);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        // Restarts the state that is already playing on layer 0, at a fifth of its length, hence x
        // = 2.
        animator.Play("Up", 0, 0.2f);
        animator.Update(0f);
        Assert.Equal(2f, X, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cross_fade_asked_for_by_code_blends_like_a_transition(bool inFixedTime)
    {
        // The controller's own transition has duration 0 and its trigger is not set, so the fade
        // seen below comes from the call alone.
        var animator = AnimationFixture.AnimatorOn(mTarget, TwoStates(0f));
        animator.Update(0f);
        // Both forms must give the same numbers: the clips last 1 s, so half a second and half a
        // clip length are equal.
        if (inFixedTime)
        {
            animator.CrossFadeInFixedTime("B", 0.5f);
        }
        else
        {
            animator.CrossFade("B", 0.5f);
        }

        var seen = new List<float>();
        foreach (var advance in new[] { 0f, 0.25f, 0.25f })
        {
            animator.Update(advance);
            seen.Add(MathF.Round(X, 4));
        }

        Assert.Equal([0f, 5f, 10f], seen);
        // B enters when the fade starts and A exits when it ends, so Enter comes before Exit here.
        Assert.Equal(["A.Enter", "B.Enter", "A.Exit"], AnimationFixture.Heard("Enter", "Exit").Where(line => !line.Contains('+', StringComparison.Ordinal)));
        // A time that is not a number and a negative fade are refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Update(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.CrossFade("A", -1f));
    }

    [Fact]
    public void A_later_layer_overrides_by_its_weight_only_what_it_animates()
    {
        var controller = new AnimatorController("layers");
        var baseClip = AnimationFixture.Hold("base", 0f);
        // The base layer animates x and y, the upper one x only; y must therefore stay 4 whatever
        // the upper weight is.
        baseClip.SetCurve(string.Empty, typeof(Transform), "LocalPosition.y", AnimationCurve.Constant(0f, 1f, 4f));
        controller.AddLayer("Base").AddState("A", baseClip);
        var upper = controller.AddLayer("Upper");
        upper.DefaultWeight = 0.5f;
        upper.AddState("B", AnimationFixture.Hold("upper", 10f));
        var animator = AnimationFixture.AnimatorOn(mTarget, controller);

        animator.Update(0f);
        // x is halfway between the layers: 0 x 0.5 + 10 x 0.5 = 5.
        Assert.Equal(new Vector3(5f, 4f, 0f), mTarget.Transform.LocalPosition);

        animator.SetLayerWeight(1, 1f);
        animator.Update(0f);
        Assert.Equal(new Vector3(10f, 4f, 0f), mTarget.Transform.LocalPosition);

        animator.SetLayerWeight(1, 0f);
        // Moves all three parts by hand. The next update takes x and y back to the base layer's 0
        // and 4, while z, which no clip animates, keeps the 1.
        mTarget.Transform.LocalPosition = new Vector3(1f, 1f, 1f);
        animator.Update(0f);
        Assert.Equal(new Vector3(0f, 4f, 1f), mTarget.Transform.LocalPosition);
    }

    [Fact]
    public void A_fade_between_states_that_animate_different_members_blends_each_against_its_value_before_animation()
    {
        // Sets the values that stand in for a member the other state does not animate, so they
        // must be in place before the first update.
        mTarget.Transform.LocalPosition = new Vector3(2f, 6f, 0f);
        var controller = TwoStates(1f);
        // B now drives y and no longer x, so the two states have no member in common.
        controller.LayerList[0].FindState("B")!.Clip = AnimationFixture.Hold("b", 10f, property: "LocalPosition.y");
        var animator = AnimationFixture.AnimatorOn(mTarget, controller);
        animator.Update(0f);
        Assert.Equal(new Vector3(0f, 6f, 0f), mTarget.Transform.LocalPosition);

        animator.SetTrigger("Go");
        animator.Update(0f);
        animator.Update(0.5f);

        // Halfway through the fade each part mixes its one animated value with the value from
        // before: x is (0 + 2) / 2 = 1 and y is (6 + 10) / 2 = 8.
        Assert.Equal(new Vector3(1f, 8f, 0f), mTarget.Transform.LocalPosition);
    }

    [Fact]
    public void The_frame_loop_advances_enabled_animators_only()
    {
        var animator = AnimationFixture.AnimatorOn(mTarget, new AnimatorController("loop"));
        animator.Controller!.AddLayer("Base").AddState("Up", AnimationFixture.Move("up", 0f, 10f));

        mEngine.Step(0.25f);
        Assert.Equal(2.5f, X, 4);
        // A disabled animator skips the frame, and the missed 0.25 s is not made up afterwards:
        // the last check finds 5, the value at 0.5 s.
        animator.Enabled = false;
        mEngine.Step(0.25f);
        Assert.Equal(2.5f, X, 4);
        animator.Enabled = true;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // With the scale at 0, scaled time would stand still; the step still counts because the
        // animator now uses unscaled time.
        Time.TimeScale = 0f;
        mEngine.Step(0.25f);
        Assert.Equal(5f, X, 4);
    }

    [Fact]
    public void An_instantiated_copy_plays_on_its_own()
    {
        var animator = AnimationFixture.AnimatorOn(mTarget, TwoStates(0f));
        // The original has already started when it is copied, so the copy is taken from a running
        // animator.
        animator.Update(0f);
        var copy = EngineObject.Instantiate(mTarget);
        var copied = copy.GetComponent<Animator>()!;

        // Only the copy gets the trigger. The original is updated as well, and its x of 0 shows
        // that parameters and state are not shared.
        copied.SetTrigger("Go");
        copied.Update(0f);
        copied.Update(0f);
        animator.Update(0f);

        Assert.Equal(10f, copy.Transform.LocalPosition.X);
        Assert.Equal(0f, X);
    }
}
