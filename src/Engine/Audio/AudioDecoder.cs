/*
 * Recognises a sound file by its first bytes and reads it in two separate steps. ReadInfo checks
 * the header and throws when the file cannot be used; AudioClip.Load turns that into a logged
 * error. ReadSamples opens the same bytes again, relying on the format, channel count and frame
 * count that ReadInfo returned, and logs decoding errors itself instead of throwing.
 */
using NAudio.Wave;
using NVorbis;

namespace Engine;

/// <summary>
/// Reads sound files: the format and length from the header, and the samples when a device asks.
/// WAV goes through NAudio's RIFF reader, Ogg Vorbis through NVorbis; both are managed code, so
/// the headless engine knows a clip's length without the native backend.
/// </summary>
internal static class AudioDecoder
{
    public readonly record struct Info(AudioFormat Format, int Channels, int Frequency, long Frames);

    public static Info ReadInfo(byte[] data)
    {
        var format = Sniff(data);
        using var stream = new MemoryStream(data, false);
        if (format == AudioFormat.Wav)
        {
            using var wave = new WaveFileReader(stream);
            var waveFormat = CheckWave(wave.WaveFormat);
            // The reader stands at the first sample; a data chunk longer than the file counts only what is there.
            var present = Math.Min(wave.Length, stream.Length - stream.Position);
            // BlockAlign is the size of one frame in bytes, and an incomplete last frame is
            // dropped: 1002 bytes of 16-bit stereo, 4 bytes a frame, make 250 frames.
            return new Info(format, waveFormat.Channels, waveFormat.SampleRate, present / waveFormat.BlockAlign);
        }
        using var vorbis = new VorbisReader(stream, false);
        if (vorbis.Channels <= 0 || vorbis.SampleRate <= 0)
        {
            throw new InvalidDataException("the Vorbis stream has no channels or no sample rate");
        }
        var frames = Math.Max(0, vorbis.TotalSamples);
        // Counts single samples because ReadSamples puts all channels in one array: 1.5 billion
        // stereo frames would need 3 billion floats, more than an array can hold.
        if (frames * vorbis.Channels > Array.MaxLength)
        {
            throw new InvalidDataException($"the stream claims {frames} samples, more than a clip holds");
        }
        return new Info(format, vorbis.Channels, vorbis.SampleRate, frames);
    }

    public static float[] ReadSamples(byte[] data, AudioFormat format, int channels, long frames)
    {
        // New arrays are zeroed, so whatever the decoder does not reach is silence. The checked
        // size sits outside the try, so an overflow reaches the caller.
        var samples = new float[checked((int)(frames * channels))];
        using var stream = new MemoryStream(data, false);
        try
        {
            if (format == AudioFormat.Wav)
            {
                using var wave = new WaveFileReader(stream);
                Fill(wave.ToSampleProvider().Read, samples);
            }
            else
            {
                using var vorbis = new VorbisReader(stream, false);
                Fill(vorbis.ReadSamples, samples);
            }
        }
        catch (Exception exception)
        {
            Debug.LogError($"[AudioClip] The sound's samples are damaged, the rest is silence: {exception.Message}");
        }
        return samples;
    }

    /// <summary>
    /// A reader may deliver fewer samples than asked for, so it is called until the array is full.
    /// A count of zero means the data ended early and stops the loop.
    /// </summary>
    static void Fill(Func<float[], int, int, int> read, float[] samples)
    {
        var offset = 0;
        while (offset < samples.Length)
        {
            var count = read(samples, offset, samples.Length - offset);
            if (count <= 0)
            {
                return;
            }
            offset += count;
        }
    }

    static AudioFormat Sniff(byte[] data)
    {
        if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }
        // These bytes identify only the Ogg container; whether it holds Vorbis shows when
        // VorbisReader opens it.
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            return AudioFormat.OggVorbis;
        }
        throw new InvalidDataException("neither a WAV (RIFF/WAVE) nor an Ogg file");
    }

    static WaveFormat CheckWave(WaveFormat format)
    {
        var encoding = format.Encoding;
        var supported = encoding switch
        {
            WaveFormatEncoding.Pcm or WaveFormatEncoding.Extensible => format.BitsPerSample is 8 or 16 or 24 or 32,
            WaveFormatEncoding.IeeeFloat => format.BitsPerSample == 32,
            _ => false,
        };
        if (!supported)
        {
            throw new NotSupportedException($"WAV samples of {encoding} with {format.BitsPerSample} bits are not supported (PCM or 32-bit float only)");
        }
        // ReadInfo divides by BlockAlign, so zero must be refused here.
        if (format.Channels <= 0 || format.SampleRate <= 0 || format.BlockAlign <= 0)
        {
            throw new InvalidDataException($"the WAV format has {format.Channels} channels at {format.SampleRate} Hz");
        }
        return format;
    }
}
