namespace Engine;

/// <summary>
/// What the engine plays sound through. The engine keeps each source's playback state (time,
/// looping, one-shots) itself and tells the device only when a voice starts, changes or stops, so
/// a device that cannot play (<see cref="SilentAudioDevice"/>) changes nothing the program sees.
/// Voices are handles; 0 means none.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts the clip from its beginning on a new voice; 0 when the device cannot play it.</summary>
    int Play(AudioClip clip, float volume, float pitch);

    /// <summary>Volume 0..1 and pitch (playback speed, 1 normal) of a playing voice.</summary>
    void Adjust(int voice, float volume, float pitch);

    void SetPaused(int voice, bool paused);

    /// <summary>Stops the voice and frees it; the handle is not used again.</summary>
    void Stop(int voice);

    /// <summary>The listener's volume 0..1, applied over every voice.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Frees what the device holds for a destroyed clip (its voices stop).</summary>
    void Release(AudioClip clip);
}
