/*
 * Checks the x position, play state and times that animation clips give a game object as the
 * engine steps in fixed frames. Most tests build their component through On, which turns automatic
 * play off, then start a clip themselves and step with Frames, which records x after each step.
 * The prefab test instead takes its components from a parsed document and lets them start on their
 * own. xUnit creates a new instance per test case, so the engine and the target object are fresh
 * each time.
 */
using ClipAnimation = Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>The clip-based animation component, stepped frame by frame on the headless engine.</summary>
public sealed class ClipAnimationTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary, so summed frame times such as 1.5 can be compared without a
    /// tolerance.
    /// </summary>
    const float FRAME = 0.25f;

    /// <summary>
    /// Field initialisers run from top to bottom, so the engine exists before the game object is
    /// made.
    /// </summary>
    readonly EngineLoop mEngine = new();
    readonly GameObject mTarget = new("piece");

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// Rounding to four places lets whole lists of positions be compared for equality despite small
    /// float errors in blending.
    /// </summary>
    float X => MathF.Round(mTarget.Transform.LocalPosition.X, 4);

    /// <summary>
    /// Automatic play is switched off before any frame is stepped, so only an explicit call in the
    /// test starts a clip.
    /// </summary>
    ClipAnimation On(params AnimationClip[] clips)
    {
        var animation = mTarget.AddComponent<ClipAnimation>();
        animation.PlayAutomatically = false;
        animation.Clips = clips;
        return animation;
    }

    /// <summary>
    /// x is read after each step, so the first entry is the pose after one frame, not the starting
    /// pose.
    /// </summary>
    List<float> Frames(int count)
    {
        var seen = new List<float>();
        for (var i = 0; i < count; i++)
        {
            mEngine.Step(FRAME);
            seen.Add(X);
        }
        return seen;
    }

    /// <summary>
    /// The clip moves x from 0 to 10 in one second, so x is ten times the wrapped time. At 1.25 s
    /// Loop gives 0.25 s and 2.5, while PingPong runs back to 0.75 s and 7.5. The rows also fix the
    /// precedence: the state's mode wins, then the animation's, and the clip's loop flag counts
    /// only when both are Default.
    /// </summary>
    public static TheoryData<WrapMode, WrapMode, bool, float[], bool, float> Wraps => new()
    {
        // the state's wrap, the animation's, whether the clip loops; x over six frames of 0.25 s, playing after them, the state's time
        { WrapMode.Clamp, WrapMode.Default, true, [2.5f, 5f, 7.5f, 10f, 10f, 10f], false, 0f },
        { WrapMode.Loop, WrapMode.Default, false, [2.5f, 5f, 7.5f, 0f, 2.5f, 5f], true, 1.5f },
        { WrapMode.PingPong, WrapMode.Default, false, [2.5f, 5f, 7.5f, 10f, 7.5f, 5f], true, 1.5f },
        { WrapMode.ClampForever, WrapMode.Default, false, [2.5f, 5f, 7.5f, 10f, 10f, 10f], true, 1.5f },
        { WrapMode.Default, WrapMode.Default, true, [2.5f, 5f, 7.5f, 0f, 2.5f, 5f], true, 1.5f },
        { WrapMode.Default, WrapMode.Default, false, [2.5f, 5f, 7.5f, 10f, 10f, 10f], false, 0f },
        { WrapMode.Default, WrapMode.PingPong, true, [2.5f, 5f, 7.5f, 10f, 7.5f, 5f], true, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void A_state_wraps_by_its_mode_the_animations_or_the_clips_frame_by_frame(WrapMode stateWrap, WrapMode animationWrap, bool clipLoops, float[] expected, bool playing, float time)
    {
        var animation = On(AnimationFixture.Move("rise", 0f, 10f, clipLoops));
        animation.WrapMode = animationWrap;
        var state = animation["rise"]!;
        state.WrapMode = stateWrap;

        Assert.True(animation.Play("rise"));

        Assert.Equal(expected, Frames(6));
        Assert.Equal(playing, animation.IsPlaying());
        Assert.Equal(playing, state.Enabled);
        // State time is not wrapped: six looping frames give 1.5, not 0.5. A state that ended by
        // itself is back at 0, though the object keeps its last pose.
        Assert.Equal(time, state.Time);
        // Normalized time equals time here only because the clip lasts one second.
        Assert.Equal(time, state.NormalizedTime);
    }

    /// <summary>
    /// The weight of "b" grows by frame time over fade length, and "a" holds 0, so x is ten times
    /// that weight. With a fade of 0.5 the first frame gives 0.25 / 0.5 = 0.5, hence 5; the second
    /// completes the fade and stops "a". A zero length completes it on the next frame.
    /// </summary>
    public static TheoryData<float, float[], bool[]> CrossFades => new()
    {
        // fade length; x over the frames after the cross-fade; whether "a" still plays after each
        { 0.5f, [5f, 10f, 10f], [true, false, false] },
        { 1f, [2.5f, 5f, 7.5f, 10f], [true, true, true, false] },
        { 0f, [10f, 10f], [false, false] },
    };

    [Theory]
    [MemberData(nameof(CrossFades))]
    public void CrossFade_blends_in_over_its_length_and_stops_the_state_it_leaves(float fadeLength, float[] expected, bool[] aPlays)
    {
        var animation = On(AnimationFixture.Hold("a", 0f), AnimationFixture.Hold("b", 10f));
        animation.Play("a");
        Assert.Equal([0f], Frames(1));

        animation.CrossFade("b", fadeLength);
        var seen = new List<float>();
        var playing = new List<bool>();
        // The expected list only supplies the frame count; stepping one frame at a time lets the
        // play state of "a" be read between frames.
        foreach (var _ in expected)
        {
            seen.AddRange(Frames(1));
            playing.Add(animation.IsPlaying("a"));
        }

        Assert.Equal(expected, seen);
        Assert.Equal(aPlays, playing);
        Assert.Equal((1f, 0f), (animation["b"]!.Weight, animation["a"]!.Weight));
        Assert.True(animation.IsPlaying("b"));
    }

    [Fact]
    public void Play_Stop_Blend_and_the_state_members_drive_the_pose()
    {
        // A start of 2, which neither clip produces at the points checked, makes the object's own
        // value recognisable in the blends below.
        mTarget.Transform.LocalPosition = new System.Numerics.Vector3(2f, 0f, 0f);
        var animation = On(AnimationFixture.Move("rise", 0f, 10f), AnimationFixture.Hold("b", 10f));
        var rise = animation["rise"]!;
        Assert.Equal(("rise", 1f, 2), (rise.Name, rise.Length, animation.GetClipCount()));
        Assert.False(animation.IsPlaying());

        animation.Play("rise");
        // At double speed a 0.25 s frame advances the clip by 0.5 s, so x reaches 5.
        rise.Speed = 2f;
        Assert.Equal([5f], Frames(1));
        Assert.Equal(0.5f, rise.NormalizedTime);
        // Playing a state that is already running does not rewind it: it goes on from 0.5 to 1 and
        // reaches 10, where a restart would give 5 again.
        animation.Play("rise");
        Assert.Equal([10f], Frames(1));
        Assert.False(rise.Enabled);

        // The state has ended, so playing it backwards starts from the clip's end: 1 - 0.25 =
        // 0.75, hence 7.5.
        rise.Speed = -1f;
        animation.Play("rise");
        Assert.Equal([7.5f], Frames(1));
        rise.NormalizedTime = 0.5f;
        // Sample applies the changed time to the object at once, without a frame step.
        animation.Sample();
        Assert.Equal(5f, X);

        // Stop rewinds the state and clears its weight but leaves the object where it was, so the
        // next frame still shows 5.
        animation.Stop();
        Assert.Equal((false, 0f, 0f), (animation.IsPlaying(), rise.Time, rise.Weight));
        Assert.Equal([5f], Frames(1));

        // Half of "b" over the member's value when the clips were bound (x = 2).
        animation.Blend("b", 0.5f, 0f);
        // 0.5 * 10 + 0.5 * 2 = 6; the missing weight is filled by the bound value 2, not by the
        // current 5.
        Assert.Equal([6f], Frames(1));
        // The weight climbs from 0.5 to 1 over two frames: 0.75 gives 7.5 + 0.5 = 8, then full
        // weight gives 10.
        animation.Blend("b", 1f, 0.5f);
        Assert.Equal([8f, 10f], Frames(2));

        // An unknown clip name is answered with false or null, not with an exception.
        Assert.False(animation.Play("nothing"));
        Assert.Null(animation["nothing"]);
        Assert.False(animation.IsPlaying("nothing"));
    }

    public static TheoryData<WrapMode, int[]> EventWraps => new()
    {
        // the event at 0.25 s of a one-second clip, met by eight steps of 0.25 s: the frames that hear it
        // (a ping-pong pass back meets it at 0.75 s into the pass)
        { WrapMode.Loop, [1, 5] },
        { WrapMode.PingPong, [1, 7] },
        { WrapMode.Clamp, [1] },
    };

    [Theory]
    [MemberData(nameof(EventWraps))]
    public void Clip_events_fire_as_the_state_passes_them_loop_by_loop(WrapMode wrap, int[] frames)
    {
        var receiver = mTarget.AddComponent<EventReceiver>();
        var clip = AnimationFixture.Move("rise", 0f, 10f);
        clip.AddEvent(new AnimationEvent(0.25f, "OnMark"));
        var animation = On(clip);
        animation["rise"]!.WrapMode = wrap;
        animation.Play("rise");
        // Taken before stepping, because the frame count is process-wide and need not start at
        // zero; the expected frames are offsets from it.
        var start = Time.FrameCount;

        Frames(8);

        Assert.Equal(frames.Select(f => $"OnMark@{start + f}"), receiver.Heard);
    }

    [Fact]
    public void A_prefab_document_gives_the_clips_and_each_copy_plays_on_its_own()
    {
        const string PREFAB = """
            { "prefab": { "name": "Coin", "components": [
                { "$type": "Engine.Animation", "Clip": "rise", "Clips": ["rise", { "$asset": "hold" }], "WrapMode": "Loop", "PlayAutomatically": true } ] } }
            """;
        // The document names one clip by a plain string and the other by an "$asset" object; both
        // must resolve through this table, in document order.
        var assets = new AssetTable().Add("rise", AnimationFixture.Move("rise", 0f, 10f)).Add("hold", AnimationFixture.Hold("hold", 4f));
        var document = ObjectDocument.Parse("coin.prefab.json", PREFAB);
        var first = document.Instantiate(assets);
        var second = document.Instantiate(assets);
        var a = first.GetComponent<ClipAnimation>()!;
        var b = second.GetComponent<ClipAnimation>()!;
        Assert.Equal(["rise", "hold"], a.Clips.Select(c => c.Name));
        // Instantiating alone starts nothing, even with automatic play set.
        Assert.False(a.IsPlaying());

        // The clip starts before the copies' first frame.
        mEngine.Step(FRAME);
        Assert.True(a.IsPlaying("rise") && b.IsPlaying("rise"));
        // Only the second copy fades, over exactly one frame, so it holds 4 while the first goes
        // on to 0.75 s and 7.5. This shows that copies made from the same assets share no play
        // state.
        b.CrossFade("hold", 0.25f);
        mEngine.Step(FRAME);
        mEngine.Step(FRAME);

        Assert.Equal(7.5f, first.Transform.LocalPosition.X);
        Assert.Equal(4f, second.Transform.LocalPosition.X);
        Assert.Equal((0.75f, false), (a["rise"]!.Time, a.IsPlaying("hold")));

        // A misspelled field must be reported with the document's name and the JSON path to it,
        // not ignored.
        var error = Assert.Throws<ObjectDocumentException>(() => ObjectDocument.Parse("coin.prefab.json", PREFAB.Replace("PlayAutomatically", "PlayAutomaticaly")).Instantiate(assets));
        Assert.Contains("coin.prefab.json: $.prefab.components[0].PlayAutomaticaly: Animation has no field 'PlayAutomaticaly'", error.Message);
        // The quotes in the replacement confine it to the asset reference, so the error must point
        // at the second entry of Clips.
        error = Assert.Throws<ObjectDocumentException>(() => ObjectDocument.Parse("coin.prefab.json", PREFAB.Replace("\"hold\"", "\"fall\"")).Instantiate(assets));
        Assert.Contains("$.prefab.components[0].Clips[1]", error.Message);
        Assert.Contains("'fall'", error.Message);
    }
}
