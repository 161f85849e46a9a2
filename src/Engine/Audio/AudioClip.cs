namespace Engine;

/// <summary>
/// A sound: WAV (PCM or float samples) or Ogg Vorbis, read from its file bytes. Loading reads the
/// header only (format, length); the samples are decoded when a device first needs them, so a
/// machine without sound never decodes. A file that cannot be read gives no clip and one log line
/// naming it.
/// </summary>
public sealed class AudioClip : EngineObject
{
    static int mNextId;

    readonly byte[] mData;

    AudioClip(string name, byte[] data, AudioDecoder.Info info)
    {
        Name = name;
        mData = data;
        Id = Interlocked.Increment(ref mNextId);
        Format = info.Format;
        Channels = info.Channels;
        Frequency = info.Frequency;
        Samples = info.Frames;
    }

    /// <summary>Process-unique identity the device keys what it holds for the clip by.</summary>
    public int Id { get; }

    public AudioFormat Format { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public long Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>Reads a clip from the bytes of a WAV or Ogg Vorbis file; null (and a logged error) when they are not one.</summary>
    public static AudioClip? Load(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            return new AudioClip(name, data, AudioDecoder.ReadInfo(data));
        }
        catch (Exception exception)
        {
            // The readers parse outside bytes and fail in many ways (a zero block size divides by zero): all mean unreadable.
            Debug.LogError($"[AudioClip] Cannot read the sound \"{name}\": {exception.Message}");
            return null;
        }
    }

    /// <summary>Reads a clip from a WAV or Ogg Vorbis file; null (and a logged error) when it cannot be read.</summary>
    public static AudioClip? LoadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[AudioClip] Cannot read the sound file \"{path}\": {exception.Message}");
            return null;
        }
        return Load(Path.GetFileNameWithoutExtension(path), data);
    }

    /// <summary>
    /// The samples as floats -1..1, channels interleaved, for a device to play. A file whose header
    /// read well but whose body is damaged gives what could be decoded, silence for the rest.
    /// </summary>
    public float[] DecodeSamples() => AudioDecoder.ReadSamples(mData, Format, Channels, Samples);

    internal override void DestroyNow()
    {
        base.DestroyNow();
        AudioSettings.Installed?.Release(this);
    }
}
