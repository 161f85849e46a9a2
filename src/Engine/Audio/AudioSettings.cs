namespace Engine;

/// <summary>
/// The audio device of the process. Until a backend installs one, or when it found no sound
/// hardware, sound is silent: one log line says so, and playback is still tracked.
/// </summary>
public static class AudioSettings
{
    static IAudioDevice? mDevice;

    /// <summary>The device sounds play on; the silent one (announced once) when none was installed.</summary>
    public static IAudioDevice Device
    {
        get => mDevice ?? GoSilent("none was installed");
        set
        {
            mDevice = value ?? throw new ArgumentNullException(nameof(value));
            value.SetMasterVolume(AudioListener.Volume);
        }
    }

    /// <summary>The device in use, or null when none has been installed or announced yet.</summary>
    public static IAudioDevice? Installed => mDevice;

    /// <summary>Whether sound is off because there is no device.</summary>
    public static bool IsSilent => mDevice is null or SilentAudioDevice;

    /// <summary>Switches to the silent device, logging why; the backend calls it when it finds no sound hardware.</summary>
    public static IAudioDevice GoSilent(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        var silent = new SilentAudioDevice();
        mDevice = silent;
        Debug.LogWarning($"[Audio] No audio device ({reason}): sound is off, playback is still tracked.");
        return silent;
    }

    /// <summary>Forgets the device, so the next use installs (and announces) the silent one again.</summary>
    public static void Reset() => mDevice = null;
}
