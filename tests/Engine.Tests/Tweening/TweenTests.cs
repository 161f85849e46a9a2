/*
 * Checks single tweens: timing, easing, delay and loops, start and end values, killing, grouping
 * by id or target, and what happens when a target or setter fails. Most tests make a tween of
 * mValue with FloatTo, step the engine through Run and compare the value seen after each frame
 * with one worked out by hand. Each test has its own engine, which is disposed after it.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    readonly EngineLoop mEngine = new();
    float mValue;

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// Sets no easing, so a caller that expects even steps has to add Ease.Linear itself.
    /// </summary>
    Tween FloatTo(float end, float duration) => Tweens.To(() => mValue, v => mValue = v, end, duration);

    /// <summary>
    /// Values are rounded to four decimals so that lists of floats can be compared exactly.
    /// </summary>
    List<float> Run(int frames, float deltaTime = 0.25f)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            mEngine.Step(deltaTime);
            seen.Add(MathF.Round(mValue, 4));
        }
        return seen;
    }

    [Fact]
    public void A_tween_plays_from_the_next_frame_completes_once_and_is_then_dead()
    {
        var completed = 0;
        var updates = 0;
        var tween = FloatTo(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++).OnUpdate(() => updates++);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0f, mValue);

        // A quarter of the second per frame gives 2.5 each time. The fifth frame comes after
        // completion, so it changes nothing and raises no update, which is why updates stays at 4.
        Assert.Equal([2.5f, 5f, 7.5f, 10f, 10f], Run(5));
        Assert.Equal(1, completed);
        Assert.Equal(4, updates);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void The_default_easing_applies_when_none_is_set()
    {
        Assert.Equal(Ease.OutQuad, FloatTo(10f, 1f).Ease);
        // After a quarter of the time OutQuad stands at 1 - 0.75 * 0.75 = 0.4375 of the way, so at
        // 4.375 of 10.
        Assert.Equal([4.375f], Run(1));
    }

    /// <summary>
    /// One pass takes two frames. A restart shows 0 on the frame where a pass ends and another
    /// follows, while a yoyo shows the turning point. A yoyo of two passes therefore ends at 0 and
    /// one of three at 10; -1 loops go on past the frames looked at.
    /// </summary>
    public static TheoryData<float, int, LoopType, float[]> Timelines => new()
    {
        // delay, loops, loop type, value after each 0.25 s frame of a linear 0 -> 10 tween over 0.5 s
        { 0f, 2, LoopType.Restart, [5f, 0f, 5f, 10f, 10f] },
        { 0f, 2, LoopType.Yoyo, [5f, 10f, 5f, 0f, 0f] },
        { 0.5f, 1, LoopType.Restart, [0f, 0f, 5f, 10f, 10f] },
        { 0.25f, 3, LoopType.Yoyo, [0f, 5f, 10f, 5f, 0f, 5f, 10f, 10f] },
        { 0f, -1, LoopType.Yoyo, [5f, 10f, 5f, 0f, 5f, 10f, 5f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Delay_and_loops_shape_the_timeline(float delay, int loops, LoopType loopType, float[] expected)
    {
        FloatTo(10f, 0.5f).SetEase(Ease.Linear).SetDelay(delay).SetLoops(loops, loopType);
        Assert.Equal(expected, Run(expected.Length));
    }

    [Fact]
    public void A_relative_end_value_is_added_to_the_start_read_when_the_tween_first_plays()
    {
        mValue = 3f;
        // The start is read after the delay, so it is the 4 set below and not the 3 of this
        // moment, and the end becomes 4 + 2 = 6. The cast is there to reach StartValue and
        // EndValue.
        var tween = (Tweener<float>)FloatTo(2f, 0.5f).SetRelative().SetEase(Ease.Linear).SetDelay(0.25f);
        mValue = 4f;
        Assert.Equal([4f, 5f, 6f], Run(3));
        Assert.Equal(4f, tween.StartValue);
        Assert.Equal(6f, tween.EndValue);
    }

    [Fact]
    public void A_speed_based_tween_takes_its_duration_from_the_distance()
    {
        // The 5 is read as units per second: a distance of 10 takes 2 s, and each 0.25 s frame
        // moves 1.25.
        var tween = FloatTo(10f, 5f).SetSpeedBased().SetEase(Ease.Linear);
        Assert.Equal([1.25f, 2.5f], Run(2));
        Assert.Equal(2f, tween.Duration);
    }

    [Fact]
    public void Killing_stops_where_the_tween_is_and_killing_with_completion_jumps_to_the_end()
    {
        var completed = 0;
        var stopped = FloatTo(10f, 1f).SetEase(Ease.Linear);
        var other = 0f;
        var finished = Tweens.To(() => other, v => other = v, 8f, 1f).OnComplete(() => completed++);
        Run(1);

        stopped.Kill();
        finished.Kill(complete: true);
        // Two more frames would move the stopped tween on from 2.5, or complete the finished one a
        // second time, if either were still running.
        Run(2);

        Assert.Equal(2.5f, mValue);
        Assert.Equal(8f, other);
        Assert.Equal(1, completed);
        Assert.False(stopped.IsActive);
        Assert.False(finished.IsActive);
    }

    [Fact]
    public void Ids_and_targets_name_groups_to_kill_pause_and_query()
    {
        var target = new GameObject("t").Transform;
        var a = FloatTo(10f, 1f).SetId("menu");
        var b = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetId("menu");
        var c = target.DOLocalMove(Vector3.One, 1f);
        // Has neither the id nor the target, so it shows that the group calls leave other tweens
        // playing.
        var d = FloatTo(1f, 1f);

        Assert.Equal(1, Tweens.Pause(target));
        Assert.False(Tweens.IsTweening(target));
        Assert.True(Tweens.IsTweening("menu"));
        Assert.Equal(2, Tweens.Kill("menu"));
        Assert.False(Tweens.IsTweening("menu"));
        // The paused tween no longer counts as tweening but still belongs to its target, so DOKill
        // finds it.
        Assert.Equal(1, target.DOKill());

        Assert.False(a.IsActive || b.IsActive || c.IsActive);
        Assert.True(d.IsPlaying);
    }

    [Fact]
    public void A_time_scale_independent_tween_keeps_playing_while_game_time_is_stopped()
    {
        var scaled = FloatTo(10f, 1f).SetEase(Ease.Linear);
        var real = 0f;
        Tweens.To(() => real, v => real = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(isIndependentUpdate: true);
        Time.TimeScale = 0f;
        // Two frames are 0.5 s of unscaled time, half of the independent tween. The scaled one
        // gets no time but stays alive.
        Run(2);
        Assert.Equal(0f, mValue);
        Assert.Equal(5f, real);
        Assert.True(scaled.IsPlaying);
    }

    [Fact]
    public void Vector_colour_and_rotation_tweens_interpolate_their_kind()
    {
        var transform = new GameObject("t").Transform;
        var colour = Color.Black;
        transform.DOLocalMove(new Vector3(4, 8, 0), 1f).SetEase(Ease.Linear);
        transform.DOLocalRotate(new Vector3(0, 0, 90), 1f).SetEase(Ease.Linear);
        Tweens.To(() => colour, c => colour = c, Color.White, 1f).SetEase(Ease.Linear);
        Run(2);

        Assert.Equal(new Vector3(2, 4, 0), transform.LocalPosition);
        Assert.Equal(0.5f, colour.G, 5);
        // Half of 90 degrees turns the X axis to 45 degrees, where its X and Y are the cosine and
        // sine of a quarter of pi.
        var turned = Vector3.Transform(Vector3.UnitX, transform.LocalRotation);
        Assert.Equal(MathF.Cos(MathF.PI / 4), turned.X, 4);
        Assert.Equal(MathF.Sin(MathF.PI / 4), turned.Y, 4);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_duration_that_is_not_a_time_is_refused(float duration) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1f, duration));

    [Fact]
    public void A_tween_on_a_destroyed_object_is_killed_with_a_log_line_and_the_frame_goes_on()
    {
        using var log = new CapturedLog();
        var doomed = new GameObject("doomed");
        var tween = doomed.Transform.DOLocalMove(Vector3.One, 1f);
        var other = FloatTo(10f, 1f).SetEase(Ease.Linear);
        Run(1);

        EngineObject.Destroy(doomed);
        Run(2);

        Assert.False(tween.IsActive);
        Assert.True(other.IsPlaying);
        // Three frames at 2.5 each: the other tween lost no frame to the one that was killed.
        Assert.Equal(7.5f, mValue);
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("[Tween]") && e.Message.Contains("'doomed'") && e.Message.Contains("destroyed"));
    }

    [Fact]
    public void A_failing_setter_kills_its_tween_with_a_log_line_and_the_others_go_on()
    {
        using var log = new CapturedLog();
        var failing = Tweens.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        var other = FloatTo(10f, 1f).SetEase(Ease.Linear);
        // The setter throws when the tween is first applied. The other tween still reaches 5, and
        // Assert.Single below shows that the error is logged once and not on each frame.
        Run(2);

        Assert.False(failing.IsActive);
        Assert.Equal(5f, mValue);
        Assert.Single(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("[Tween]") && e.Message.Contains("broken setter"));
    }
}
