namespace Engine;

/// <summary>The file format of a sound.</summary>
public enum AudioFormat
{
    Wav,
    OggVorbis,
}
