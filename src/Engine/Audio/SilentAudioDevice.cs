namespace Engine;

/// <summary>The device of a machine without sound: it plays nothing and holds nothing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    int mLastVoice;

    /// <summary>Hands out distinct voices so the engine's bookkeeping is the same as with sound.</summary>
    public int Play(AudioClip clip, float volume, float pitch) => ++mLastVoice;

    public void Adjust(int voice, float volume, float pitch)
    {
    }

    public void SetPaused(int voice, bool paused)
    {
    }

    public void Stop(int voice)
    {
    }

    public void SetMasterVolume(float volume)
    {
    }

    public void Release(AudioClip clip)
    {
    }
}
