/*
 * Checks that a component can change which per-frame hooks it receives while it runs. One probe
 * makes a new choice between frames, and the journal must show just the chosen hooks for each
 * frame.
 */
using Engine;

namespace Engine.Tests;

public sealed class FrameHookListingTests : IDisposable
{
    readonly EngineLoop mEngine = new();
    readonly List<string> mJournal = [];

    public FrameHookListingTests()
    {
        Probe.CurrentJournal = mJournal;
        Time.FixedDeltaTime = 10f;
    }

    public void Dispose() => mEngine.Dispose();

    /// <summary>A probe that chooses its per-frame hooks at run time.</summary>
    sealed class Choosy : Probe
    {
        public void Choose(bool update, bool lateUpdate, bool fixedUpdate) => ListFrameHooks(update, lateUpdate, fixedUpdate);
    }

    [Fact]
    public void Hooks_left_out_are_not_called_until_listed_again_and_the_choice_survives_a_disable()
    {
        var probe = new GameObject("a").AddComponent<Choosy>();
        // Start still runs in the first frame, although Update is left out.
        probe.Choose(update: false, lateUpdate: true, fixedUpdate: false);
        mEngine.Step(0.1f);
        probe.Choose(update: true, lateUpdate: false, fixedUpdate: false);
        mEngine.Step(0.1f);
        // OnDisable and OnEnable run at once, and the next frame again calls Update alone.
        probe.Enabled = false;
        probe.Enabled = true;
        mEngine.Step(0.1f);
        probe.Choose(update: true, lateUpdate: true, fixedUpdate: false);
        mEngine.Step(0.1f);

        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.LateUpdate", "a.Update", "a.OnDisable", "a.OnEnable", "a.Update", "a.Update", "a.LateUpdate"], mJournal);
    }
}
