namespace Engine;

/// <summary>
/// The ears of the scene, usually on the main camera. Its class-wide <see cref="Volume"/> scales
/// every sound and <see cref="Pause"/> holds all playback where it is.
/// </summary>
public sealed class AudioListener : Behaviour
{
    static float mVolume = 1f;

    /// <summary>Master volume 0..1.</summary>
    public static float Volume
    {
        get => mVolume;
        set
        {
            mVolume = Math.Clamp(value, 0f, 1f);
            AudioSettings.Installed?.SetMasterVolume(mVolume);
        }
    }

    /// <summary>While set, no source advances and every playing voice is held.</summary>
    public static bool Pause
    {
        get => AudioSource.AllPaused;
        set => AudioSource.AllPaused = value;
    }
}
