/*
 * Pins down when coroutines run within a frame, what each kind of wait does, and what ends a
 * routine early. A Probe component and a JournalPipeline write into one shared journal, so most
 * tests start a routine, step the engine by fixed frame lengths and compare the exact order of
 * entries. A routine made by Probe.Record writes its name with a step number, and then its name
 * with "-end" once its last wait is over. The constructor uses up the first frame and empties the
 * journal, so each test begins with only its own entries.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    readonly EngineLoop mEngine = new();
    readonly List<string> mJournal = [];
    readonly Probe mProbe;

    /// <summary>
    /// The journal is set before the probe is added, so that its earliest entries have somewhere to
    /// go. A fixed step of 10 seconds keeps FixedUpdate entries out of the short frames used here.
    /// The zero-length step gets the probe's first-frame entries over with before the journal is
    /// cleared.
    /// </summary>
    public RoutineTests()
    {
        Probe.CurrentJournal = mJournal;
        Time.FixedDeltaTime = 10f;
        mProbe = new GameObject("p").AddComponent<Probe>();
        mEngine.RenderPipeline = new JournalPipeline(mJournal);
        mEngine.Step(0f);
        mJournal.Clear();
    }

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// With two steps, r0 is written inside StartCoroutine, r1 in the first frame and r-end in the
    /// second, both times after Update and before LateUpdate.
    /// </summary>
    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_null_resumes_between_Update_and_LateUpdate()
    {
        mProbe.StartCoroutine(mProbe.Record("r", null, steps: 2));
        Assert.Equal(["r0"], mJournal);
        mEngine.Step(0.1f);
        mEngine.Step(0.1f);
        Assert.Equal(["r0", "p.Update", "r1", "p.LateUpdate", "Render", "p.Update", "r-end", "p.LateUpdate", "Render"], mJournal);
    }

    [Fact]
    public void A_routine_started_during_Update_resumes_on_the_next_frame()
    {
        // The flag limits the start to the first Update; without it, every frame would add a new
        // routine. The routine's r0 falls in frame one, yet r-end waits for frame two, although
        // the routine turn of frame one was still to come.
        var started = false;
        mProbe.OnUpdate = p =>
        {
            if (!started)
            {
                started = true;
                p.StartCoroutine(p.Record("r", null, steps: 1));
            }
        };
        mEngine.Step(0.1f);
        mEngine.Step(0.1f);
        Assert.Equal(["p.Update", "r0", "p.LateUpdate", "Render", "p.Update", "r-end", "p.LateUpdate", "Render"], mJournal);
    }

    /// <summary>
    /// A wait of 0.25 over frames of 0.1 is still short at 0.2 and ends in frame 3, at 0.3. A zero
    /// wait still takes one frame. In the last row the wait of 1 second outlasts a frame of 2
    /// seconds and the following 0.5, so the long frame must count for less than 0.5 of scaled
    /// time.
    /// </summary>
    public static TheoryData<float, float[], int> ScaledWaits => new()
    {
        // seconds, frame lengths, frame (1-based) whose routine turn ends the wait
        { 0.3f, [0.1f, 0.1f, 0.1f, 0.1f], 3 },
        { 0.25f, [0.1f, 0.1f, 0.1f, 0.1f], 3 },
        { 0f, [0.1f, 0.1f], 1 },
        { 1f, [0.3f, 0.3f, 0.2f, 0.2f, 0.2f], 4 },
        { 1f, [2f, 0.5f, 0.5f], 3 },
    };

    [Theory]
    [MemberData(nameof(ScaledWaits))]
    public void A_scaled_seconds_wait_ends_on_the_first_frame_at_or_after_its_time(float seconds, float[] frames, int endFrame)
    {
        mProbe.StartCoroutine(mProbe.Record("w", new WaitForSeconds(seconds), steps: 1));
        var endedAt = 0;
        // The loop stops at the first frame that shows the end entry. If none does, endedAt stays
        // 0, which matches no row because frames are counted from 1.
        for (var i = 0; i < frames.Length && endedAt == 0; i++)
        {
            mEngine.Step(frames[i]);
            if (mJournal.Contains("w-end"))
            {
                endedAt = i + 1;
            }
        }
        Assert.Equal(endFrame, endedAt);
    }

    /// <summary>
    /// Ten frames of 0.1 give a full second of real time, twice what the real-time wait needs,
    /// while scaled time stays at 0. Once the scale is 1 again, five frames supply the 0.5 seconds
    /// that the scaled wait still lacks in full.
    /// </summary>
    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_but_not_real_time_waits()
    {
        Time.TimeScale = 0f;
        mProbe.StartCoroutine(mProbe.Record("scaled", new WaitForSeconds(0.5f), steps: 1));
        mProbe.StartCoroutine(mProbe.Record("real", new WaitForSecondsRealtime(0.5f), steps: 1));
        for (var i = 0; i < 10; i++)
        {
            mEngine.Step(0.1f);
        }
        Assert.Contains("real-end", mJournal);
        Assert.DoesNotContain("scaled-end", mJournal);
        Assert.Equal(0f, Time.ScaledTime);

        Time.TimeScale = 1f;
        for (var i = 0; i < 5; i++)
        {
            mEngine.Step(0.1f);
        }
        Assert.Contains("scaled-end", mJournal);
    }

    /// <summary>
    /// Both resumes come after the Render entry of their own frame, so e1 closes the first frame
    /// and e-end the second.
    /// </summary>
    [Fact]
    public void An_end_of_frame_wait_resumes_after_the_rendering_seam()
    {
        mProbe.StartCoroutine(mProbe.Record("e", new WaitForEndOfFrame(), steps: 2));
        mEngine.Step(0.1f);
        mEngine.Step(0.1f);
        Assert.Equal(["e0", "p.Update", "p.LateUpdate", "Render", "e1", "p.Update", "p.LateUpdate", "Render", "e-end"], mJournal);
    }

    [Fact]
    public void A_fixed_step_wait_resumes_after_each_fixed_step()
    {
        // This replaces the 10 seconds from the constructor, so one frame of 0.1 holds two fixed
        // steps. The routine resumes after each of them and finishes before the frame's Update.
        Time.FixedDeltaTime = 0.05f;
        mProbe.StartCoroutine(mProbe.Record("f", new WaitForFixedUpdate(), steps: 2));
        mEngine.Step(0.1f);
        Assert.Equal(["f0", "p.FixedUpdate", "f1", "p.FixedUpdate", "f-end", "p.Update", "p.LateUpdate", "Render"], mJournal);
    }

    /// <summary>
    /// Covers both ways to wait on another routine: yielding a bare enumerator, which is run as a
    /// nested routine, and yielding the handle of one that was started separately. The nested one
    /// takes its first step inside the outer start call, so inner0 appears before any frame.
    /// </summary>
    [Fact]
    public void A_yielded_routine_resumes_its_caller_when_it_ends()
    {
        IEnumerator Outer()
        {
            mJournal.Add("outer-start");
            yield return mProbe.Record("inner", null, steps: 2);
            mJournal.Add("outer-after-inner");
            var handle = mProbe.StartCoroutine(mProbe.Record("second", null, steps: 1));
            yield return handle;
            mJournal.Add("outer-end");
        }
        var outer = mProbe.StartCoroutine(Outer());
        Assert.Equal(["outer-start", "inner0"], mJournal);
        // The inner routine needs two frames and the second at least one more, so four frames are
        // enough for the outer one to finish.
        for (var i = 0; i < 4; i++)
        {
            mEngine.Step(0.1f);
        }
        // Only the routines' own entries matter here, so the probe's callbacks and the Render
        // entries are filtered out.
        var routineEntries = mJournal.Where(e => !e.StartsWith("p.", StringComparison.Ordinal) && e != "Render");
        Assert.Equal(["outer-start", "inner0", "inner1", "inner-end", "outer-after-inner", "second0", "second-end", "outer-end"], routineEntries);
        Assert.True(outer.IsDone);
    }

    /// <summary>
    /// Guarded loops forever, so its finally block can only be reached by stopping it. The entry is
    /// checked before the next step, which requires StopCoroutine to run the block itself and not
    /// leave it to a later frame.
    /// </summary>
    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_runs_its_finally_block()
    {
        IEnumerator Guarded()
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                mJournal.Add("finally");
            }
        }
        var guarded = mProbe.StartCoroutine(Guarded());
        mProbe.StartCoroutine(mProbe.Record("other", null, steps: 1));
        mProbe.StopCoroutine(guarded);
        Assert.True(guarded.IsDone);
        Assert.Contains("finally", mJournal);
        mEngine.Step(0.1f);
        Assert.Contains("other-end", mJournal);
    }

    public static TheoryData<string> Endings => new() { "deactivate", "deactivate-parent", "destroy", "stop-all" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed(string ending)
    {
        var parent = new GameObject("parent");
        // The probe becomes a child so that deactivating or destroying the parent has to reach its
        // routines through the hierarchy.
        mProbe.Transform.SetParent(parent.Transform);
        var routine = mProbe.StartCoroutine(mProbe.Record("r", null, steps: 5));
        switch (ending)
        {
            case "deactivate":
                mProbe.GameObject.SetActive(false);
                break;
            case "deactivate-parent":
                parent.SetActive(false);
                break;
            case "destroy":
                EngineObject.Destroy(parent);
                break;
            // This branch serves "stop-all", the only ending that leaves the object active and
            // alive.
            default:
                mProbe.StopAllCoroutines();
                break;
        }
        for (var i = 0; i < 3; i++)
        {
            mEngine.Step(0.1f);
        }
        // A routine left running would write r1, r2 and r3 in these three frames. Checking for r2
        // leaves room for an ending that takes effect only during the next frame.
        Assert.DoesNotContain("r2", mJournal);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// Only the behaviour is disabled and its object stays active, unlike the "deactivate" ending,
    /// which stops routines.
    /// </summary>
    [Fact]
    public void Disabling_the_behaviour_keeps_its_routines_running()
    {
        mProbe.StartCoroutine(mProbe.Record("r", null, steps: 1));
        mProbe.Enabled = false;
        mEngine.Step(0.1f);
        Assert.Contains("r-end", mJournal);
    }

    /// <summary>
    /// The caller still gets a handle, one that is already done, so code that waits on it is not
    /// left hanging. Not even the first step runs, and the log capture is opened first so that it
    /// sees the error.
    /// </summary>
    [Fact]
    public void Starting_on_an_inactive_object_is_an_error_and_runs_nothing()
    {
        using var log = new CapturedLog();
        mProbe.GameObject.SetActive(false);
        var routine = mProbe.StartCoroutine(mProbe.Record("r", null));
        Assert.True(routine.IsDone);
        Assert.DoesNotContain("r0", mJournal);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error);
    }

    /// <summary>
    /// The exception is thrown on the first resume, inside Step. It must not escape to the caller
    /// of Step, but become an error entry carrying its message, with the routine marked as done.
    /// </summary>
    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        using var log = new CapturedLog();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        var routine = mProbe.StartCoroutine(Failing());
        mEngine.Step(0.1f);
        Assert.True(routine.IsDone);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("routine failed", StringComparison.Ordinal));
    }

    sealed class Flag : CustomYieldInstruction
    {
        public bool IsSet { get; set; }

        public override bool KeepWaiting => !IsSet;
    }

    /// <summary>
    /// The flag is set between two frames, so the routine resumes when KeepWaiting is next polled,
    /// in the second frame.
    /// </summary>
    [Fact]
    public void A_polled_wait_resumes_in_the_frame_after_it_is_satisfied()
    {
        var flag = new Flag();
        mProbe.StartCoroutine(mProbe.Record("c", flag, steps: 1));
        mEngine.Step(0.1f);
        Assert.DoesNotContain("c-end", mJournal);
        flag.IsSet = true;
        mEngine.Step(0.1f);
        Assert.Contains("c-end", mJournal);
    }

    /// <summary>
    /// In both rows the waiting routine ends before LateUpdate of the very frame in which the
    /// operation finishes, whether that happens in Update or earlier in the same routine turn.
    /// </summary>
    public static TheoryData<string, string[]> OperationEnds => new()
    {
        { "update", ["p.Update", "c-end", "p.LateUpdate", "Render"] },
        { "earlier-routine", ["p.Update", "finished", "c-end", "p.LateUpdate", "Render"] },
    };

    [Theory]
    [MemberData(nameof(OperationEnds))]
    public void A_routine_waiting_on_an_operation_resumes_in_the_frame_turn_of_the_frame_it_is_done(string finisher, string[] expected)
    {
        var operation = new AsyncOperation();
        IEnumerator Finisher()
        {
            yield return null;
            operation.Finish();
            mJournal.Add("finished");
        }
        if (finisher == "update")
        {
            mProbe.OnUpdate = _ => operation.Finish();
        }
        else
        {
            mProbe.StartCoroutine(Finisher());
        }
        // The waiting routine is started after the finisher, so its turn comes later in the frame.
        // Clearing the journal then drops c0, leaving only the entries of the one stepped frame.
        mProbe.StartCoroutine(mProbe.Record("c", operation, steps: 1));
        mJournal.Clear();
        mEngine.Step(0.1f);
        Assert.Equal(expected, mJournal);
    }

    /// <summary>
    /// The operation finishes only after the routine was stopped, so a continuation still held by
    /// the operation must not bring the routine back.
    /// </summary>
    [Fact]
    public void A_routine_stopped_while_waiting_on_an_operation_stays_stopped_when_it_is_done()
    {
        var operation = new AsyncOperation();
        var routine = mProbe.StartCoroutine(mProbe.Record("c", operation, steps: 1));
        mEngine.Step(0.1f);
        mProbe.StopCoroutine(routine);
        operation.Finish();
        mEngine.Step(0.1f);
        Assert.DoesNotContain("c-end", mJournal);
    }
}
