using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sound on raylib's audio device. A clip is decoded once into a raylib sound when first played;
/// each voice is an alias of it, so one clip can sound several times at once. Raylib sounds neither
/// loop nor seek: the engine restarts a looping voice at each wrap and tracks positions itself.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    readonly Dictionary<int, Sound> mSounds = [];
    readonly HashSet<int> mUnplayable = [];
    readonly Dictionary<int, Voice> mVoices = [];
    int mLastVoice;
    bool mIsDisposed;

    sealed class Voice(Sound alias, int clipId)
    {
        public Sound Alias { get; } = alias;
        public int ClipId { get; } = clipId;
        public bool Paused { get; set; }
        public bool Stalled { get; set; }
    }

    RaylibAudioDevice()
    {
    }

    /// <summary>Opens the sound hardware; null when the machine has none (raylib's own complaint is kept quiet).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        RL.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            RL.InitAudioDevice();
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        return RL.IsAudioDeviceReady() ? new RaylibAudioDevice() : null;
    }

    public int Play(AudioClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(mIsDisposed, this);
        if (!TryGetSound(clip, out var sound))
        {
            return 0;
        }
        var voice = new Voice(RL.LoadSoundAlias(sound), clip.Id);
        var handle = ++mLastVoice;
        mVoices[handle] = voice;
        RL.SetSoundVolume(voice.Alias, volume);
        RL.PlaySound(voice.Alias);
        Adjust(handle, volume, pitch);
        return handle;
    }

    public void Adjust(int voice, float volume, float pitch)
    {
        if (!mVoices.TryGetValue(voice, out var state))
        {
            return;
        }
        RL.SetSoundVolume(state.Alias, volume);
        // A pitch of 0 stands the sound still, which raylib cannot play: the voice is held instead.
        state.Stalled = pitch <= 0f;
        if (!state.Stalled)
        {
            RL.SetSoundPitch(state.Alias, pitch);
        }
        Hold(state);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (mVoices.TryGetValue(voice, out var state))
        {
            state.Paused = paused;
            Hold(state);
        }
    }

    public void Stop(int voice)
    {
        if (mVoices.Remove(voice, out var state))
        {
            RL.StopSound(state.Alias);
            RL.UnloadSoundAlias(state.Alias);
        }
    }

    public void SetMasterVolume(float volume) => RL.SetMasterVolume(volume);

    public void Release(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        foreach (var (handle, state) in mVoices.ToArray())
        {
            if (state.ClipId == clip.Id)
            {
                Stop(handle);
            }
        }
        mUnplayable.Remove(clip.Id);
        if (mSounds.Remove(clip.Id, out var sound))
        {
            RL.UnloadSound(sound);
        }
    }

    static void Hold(Voice state)
    {
        if (state.Paused || state.Stalled)
        {
            RL.PauseSound(state.Alias);
        }
        else
        {
            RL.ResumeSound(state.Alias);
        }
    }

    bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (mSounds.TryGetValue(clip.Id, out sound))
        {
            return true;
        }
        if (mUnplayable.Contains(clip.Id))
        {
            return false;
        }
        var samples = clip.DecodeSamples();
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                // Raylib counts frames here (one sample per channel each), whatever the binding calls the field.
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // Raylib copies the samples into its own buffer, converted to the device's format.
            sound = samples.Length > 0 ? RL.LoadSoundFromWave(wave) : default;
        }
        if (samples.Length == 0 || !RL.IsSoundValid(sound))
        {
            mUnplayable.Add(clip.Id);
            Debug.LogError($"[Audio] The audio device cannot play the sound \"{clip.Name}\".");
            return false;
        }
        mSounds[clip.Id] = sound;
        return true;
    }

    /// <summary>Stops every voice, frees every sound and closes the device.</summary>
    public void Dispose()
    {
        if (mIsDisposed)
        {
            return;
        }
        foreach (var handle in mVoices.Keys.ToArray())
        {
            Stop(handle);
        }
        foreach (var sound in mSounds.Values)
        {
            RL.UnloadSound(sound);
        }
        mSounds.Clear();
        RL.CloseAudioDevice();
        mIsDisposed = true;
    }
}
