namespace Engine;

/// <summary>
/// Plays clips on the object: one main clip (play, pause, stop, loop, time) and any number of
/// one-shots over it. The source keeps its playback state itself and advances it with the frame
/// clock (unscaled: sound does not slow down with the time scale), so it reads the same with or
/// without sound hardware; the device only hears of starts, changes and stops.
/// </summary>
public sealed class AudioSource : Behaviour
{
    static readonly List<AudioSource> mPlaying = [];
    static bool mAllPaused;

    readonly List<OneShot> mOneShots = [];
    AudioClip? mClip;
    float mVolume = 1f;
    float mPitch = 1f;
    bool mMute;
    int mVoice;
    double mTime;
    bool mIsPlaying;
    bool mIsPaused;

    struct OneShot
    {
        public int Voice;
        public AudioClip Clip;
        public float VolumeScale;
        public double Remaining;
    }

    public AudioClip? Clip
    {
        get => mClip;
        set
        {
            if (ReferenceEquals(value, mClip))
            {
                return;
            }
            StopMain();
            mClip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => mVolume;
        set
        {
            mVolume = Math.Clamp(value, 0f, 1f);
            AdjustVoices();
        }
    }

    /// <summary>Playback speed 0..3 (1 normal); at 0 the sound stands still.</summary>
    public float Pitch
    {
        get => mPitch;
        set
        {
            mPitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
            AdjustVoices();
        }
    }

    public bool Mute
    {
        get => mMute;
        set
        {
            mMute = value;
            AdjustVoices();
        }
    }

    /// <summary>The main clip starts over at its end instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays the clip when the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The main clip is playing (not paused), or a one-shot is.</summary>
    public bool IsPlaying => (mIsPlaying && !mIsPaused) || mOneShots.Count > 0;

    /// <summary>Position in the main clip in seconds. Setting it moves the tracked position; a device that cannot seek keeps playing where it was.</summary>
    public float Time
    {
        get => (float)mTime;
        set
        {
            var length = mClip?.Length ?? 0f;
            mTime = float.IsNaN(value) || length <= 0f ? 0 : Math.Clamp(value, 0f, length);
        }
    }

    internal static bool AllPaused
    {
        get => mAllPaused;
        set
        {
            if (mAllPaused == value)
            {
                return;
            }
            mAllPaused = value;
            foreach (var source in mPlaying)
            {
                source.HoldVoices();
            }
        }
    }

    /// <summary>Plays the main clip from the beginning (from where it stood when paused).</summary>
    public void Play()
    {
        if (mClip is null || !mClip.IsAlive || !CanPlay())
        {
            return;
        }
        if (mIsPlaying && mIsPaused)
        {
            UnPause();
            return;
        }
        StopVoice(ref mVoice);
        mTime = 0;
        mIsPlaying = true;
        mIsPaused = false;
        mVoice = AudioSettings.Device.Play(mClip, MainVolume, mPitch);
        HoldVoices();
        Track();
    }

    public void Pause()
    {
        if (!mIsPlaying || mIsPaused)
        {
            return;
        }
        mIsPaused = true;
        HoldVoices();
    }

    public void UnPause()
    {
        if (!mIsPaused)
        {
            return;
        }
        mIsPaused = false;
        HoldVoices();
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        for (var i = 0; i < mOneShots.Count; i++)
        {
            var voice = mOneShots[i].Voice;
            StopVoice(ref voice);
        }
        mOneShots.Clear();
        Untrack();
    }

    /// <summary>Plays a clip once over whatever plays, at <paramref name="volumeScale"/> times the source's volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!clip.IsAlive || clip.Length <= 0f || !CanPlay())
        {
            return;
        }
        var scale = Math.Clamp(volumeScale, 0f, 1f);
        var voice = AudioSettings.Device.Play(clip, Effective(scale), mPitch);
        mOneShots.Add(new OneShot { Voice = voice, Clip = clip, VolumeScale = scale, Remaining = clip.Length });
        if (mAllPaused)
        {
            AudioSettings.Device.SetPaused(voice, true);
        }
        Track();
    }

    /// <summary>A disabled source would never advance, so it refuses to start.</summary>
    bool CanPlay()
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }
        Debug.LogWarning($"[AudioSource] Cannot play on the disabled audio source of \"{Name}\".", this);
        return false;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && mClip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        if (mAllPaused)
        {
            return;
        }
        var step = Engine.Time.UnscaledDeltaTime * (double)mPitch;
        if (mIsPlaying && !mIsPaused)
        {
            AdvanceMain(step);
        }
        for (var i = mOneShots.Count - 1; i >= 0; i--)
        {
            var shot = mOneShots[i];
            shot.Remaining -= step;
            if (shot.Remaining > 0 && shot.Clip.IsAlive)
            {
                mOneShots[i] = shot;
                continue;
            }
            StopVoice(ref shot.Voice);
            mOneShots.RemoveAt(i);
        }
        if (!mIsPlaying && mOneShots.Count == 0)
        {
            Untrack();
        }
    }

    void AdvanceMain(double step)
    {
        var clip = mClip;
        if (clip is null || !clip.IsAlive)
        {
            StopMain();
            return;
        }
        mTime += step;
        double length = clip.Length;
        if (mTime < length)
        {
            return;
        }
        if (!Loop || length <= 0)
        {
            StopMain();
            return;
        }
        mTime %= length;
        StopVoice(ref mVoice);
        mVoice = AudioSettings.Device.Play(clip, MainVolume, mPitch);
    }

    void StopMain()
    {
        StopVoice(ref mVoice);
        mIsPlaying = false;
        mIsPaused = false;
        mTime = 0;
    }

    static void StopVoice(ref int voice)
    {
        if (voice != 0)
        {
            AudioSettings.Device.Stop(voice);
            voice = 0;
        }
    }

    float MainVolume => Effective(1f);

    float Effective(float scale) => mMute ? 0f : mVolume * scale;

    void AdjustVoices()
    {
        var device = AudioSettings.Installed;
        if (device is null)
        {
            return;
        }
        if (mVoice != 0)
        {
            device.Adjust(mVoice, MainVolume, mPitch);
        }
        foreach (var shot in mOneShots)
        {
            device.Adjust(shot.Voice, Effective(shot.VolumeScale), mPitch);
        }
    }

    /// <summary>Tells the device which voices are held: the main one while paused, all while the listener pauses.</summary>
    void HoldVoices()
    {
        var device = AudioSettings.Installed;
        if (device is null)
        {
            return;
        }
        if (mVoice != 0)
        {
            device.SetPaused(mVoice, mIsPaused || mAllPaused);
        }
        foreach (var shot in mOneShots)
        {
            device.SetPaused(shot.Voice, mAllPaused);
        }
    }

    void Track()
    {
        if (!mPlaying.Contains(this))
        {
            mPlaying.Add(this);
        }
    }

    void Untrack() => mPlaying.Remove(this);
}
