/*
 * Drives an audio source through short text scripts and checks whether it plays and at what time.
 * Do turns each script step into engine frames or a call on the source, the listener or the clock.
 * The audio settings, listener pause and time scale are static, so the constructor and Dispose
 * reset them around each test; without that, one case would change the next.
 */
namespace Engine.Tests.Audio;

/// <summary>Playback on the silent device (no sound hardware here): the tracked state is what scripts see.</summary>
public sealed class AudioSourceTests : IDisposable
{
    readonly EngineLoop mEngine = new();
    readonly AudioClip mHalfSecond = AudioClip.Load("half-second", WaveFile.Tone(22050, 1, 11025))!;
    readonly AudioSource mSource;

    public AudioSourceTests()
    {
        AudioSettings.Reset();
        // Assigning the clip to this active source does not start it: the one-shot scripts expect
        // its time to stay at 0.
        mSource = new GameObject("speaker").AddComponent<AudioSource>();
        mSource.Clip = mHalfSecond;
    }

    public void Dispose()
    {
        // Scripts may leave the listener paused or time slowed, and both would outlive this
        // instance.
        AudioListener.Pause = false;
        Time.TimeScale = 1f;
        mEngine.Dispose();
        AudioSettings.Reset();
    }

    /// <summary>
    /// A script of steps separated by ";": a number is that many frames of 0.1 s; the others act on
    /// the source (the clip is 0.5 s long).
    /// </summary>
    [Theory]
    [InlineData("play;4", true, 0.4f)]
    [InlineData("play;5", false, 0f)]
    [InlineData("loop;play;7", true, 0.2f)]
    [InlineData("pitch 2;play;2", true, 0.4f)]
    [InlineData("pitch 2;play;3", false, 0f)]
    [InlineData("time scale 0.5;play;4", true, 0.4f)]
    [InlineData("play;2;pause;3", false, 0.2f)]
    [InlineData("play;2;pause;3;unpause;1", true, 0.3f)]
    [InlineData("play;2;pause;play;1", true, 0.3f)]
    [InlineData("play;3;play;1", true, 0.1f)]
    [InlineData("play;2;stop;2", false, 0f)]
    [InlineData("play;2;listener pause;3", true, 0.2f)]
    [InlineData("play;2;listener pause;3;listener resume;1", true, 0.3f)]
    [InlineData("play;2;disable;1", false, 0f)]
    [InlineData("play;1;destroy clip;2", false, 0f)]
    [InlineData("one-shot;4", true, 0f)]
    [InlineData("one-shot;5", false, 0f)]
    [InlineData("play;one-shot;stop", false, 0f)]
    [InlineData("play;2;one-shot;3", true, 0f)]
    public void Playback_state_follows_the_frame_clock(string script, bool isPlaying, float time)
    {
        // Each 0.1 s frame adds 0.1 times the pitch, whatever the time scale, so pitch 2 reaches
        // 0.4 in two frames. Reaching 0.5 ends the clip and resets the time, while a looping one
        // wraps: 0.7 becomes 0.2. Play resumes a paused source but restarts a running one.
        // One-shots keep IsPlaying true without moving Time.
        foreach (var step in script.Split(';'))
        {
            Do(step);
        }

        Assert.Equal(isPlaying, mSource.IsPlaying);
        Assert.Equal(time, mSource.Time, 0.0001f);
    }

    void Do(string step)
    {
        // Only a bare integer counts as frames; "pitch 2" fails to parse and falls through to the
        // switch.
        if (int.TryParse(step, out var frames))
        {
            for (var i = 0; i < frames; i++)
            {
                mEngine.Step(0.1f);
            }
            return;
        }
        switch (step)
        {
            case "play":
                mSource.Play();
                break;
            case "pause":
                mSource.Pause();
                break;
            case "unpause":
                mSource.UnPause();
                break;
            case "stop":
                mSource.Stop();
                break;
            case "loop":
                mSource.Loop = true;
                break;
            case "pitch 2":
                mSource.Pitch = 2f;
                break;
            case "time scale 0.5":
                Time.TimeScale = 0.5f;
                break;
            case "listener pause":
                // A listener pause freezes the time but, unlike Pause on the source, leaves
                // IsPlaying true.
                AudioListener.Pause = true;
                break;
            case "listener resume":
                AudioListener.Pause = false;
                break;
            case "disable":
                mSource.Enabled = false;
                break;
            case "destroy clip":
                // The clip belongs to this test instance, so destroying it does not affect other
                // cases.
                EngineObject.Destroy(mHalfSecond);
                break;
            case "one-shot":
                mSource.PlayOneShot(mHalfSecond);
                break;
            default:
                // A mistyped step must fail the test; skipped silently, it could still match the
                // expected state.
                throw new ArgumentException($"unknown step {step}", nameof(step));
        }
    }

    [Fact]
    public void Without_a_device_sound_is_announced_silent_once()
    {
        using var log = new CapturedLog();
        var other = new GameObject("other").AddComponent<AudioSource>();

        // Two sources and both ways of playing are used, to show that the warning comes once in
        // all and not once per source.
        mSource.Play();
        other.PlayOneShot(mHalfSecond);
        mEngine.Step(0.1f);

        var (type, message) = Assert.Single(log.Entries);
        Assert.Equal(LogType.Warning, type);
        Assert.StartsWith("[Audio] No audio device", message);
        Assert.True(AudioSettings.IsSilent);
    }

    [Fact]
    public void A_source_plays_its_clip_when_enabled_and_refuses_while_disabled()
    {
        using var log = new CapturedLog();
        var holder = new GameObject("jingle");
        // Deactivated before the source is added, so the source is never enabled until the end of
        // the test.
        holder.SetActive(false);
        var source = holder.AddComponent<AudioSource>();
        source.Clip = mHalfSecond;

        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(log.Entries, e => e.Message == "[AudioSource] Cannot play on the disabled audio source of \"jingle\".");

        // The refused Play is not what starts the sound: activation itself plays the assigned
        // clip.
        holder.SetActive(true);
        Assert.True(source.IsPlaying);
    }
}
