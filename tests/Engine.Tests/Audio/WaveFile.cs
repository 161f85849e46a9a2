/*
 * Builds small WAV files in memory as input for the audio tests. Tone writes a 44-byte header at
 * fixed offsets, then the same sine samples for each channel, frame by frame. Its optional
 * arguments can also produce files that a reader should reject or correct.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

/// <summary>Writes WAV files by hand: a RIFF header, a "fmt " chunk and a data chunk of a sine tone.</summary>
public static class WaveFile
{
    public const short PCM = 1;
    public const short IEEE_FLOAT = 3;

    public static byte[] Tone(int frequency, short channels, int frames, short bitsPerSample = 16, short encoding = PCM, int? declaredDataBytes = null)
    {
        // Multiplied before dividing, in whole bytes: 16-bit stereo gives 4, but 4-bit mono gives
        // 0 and so a file without sample data.
        var blockAlign = (short)(channels * bitsPerSample / 8);
        var dataBytes = frames * blockAlign;
        var file = new byte[44 + dataBytes];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], encoding);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], frequency * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], bitsPerSample);
        "data"u8.CopyTo(span[36..]);
        // Only this field takes the declared size; the array and the RIFF size keep the real one.
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], declaredDataBytes ?? dataBytes);
        var bytesPerSample = bitsPerSample / 8;
        for (var frame = 0; frame < frames; frame++)
        {
            var value = 0.5 * Math.Sin(2 * Math.PI * 440 * frame / frequency);
            for (var channel = 0; channel < channels; channel++)
            {
                // Samples are interleaved: in 16-bit stereo, frame 3, channel 1 lies at 44 + (3 *
                // 2 + 1) * 2 = 58.
                var at = span[(44 + (frame * channels + channel) * bytesPerSample)..];
                // Float encoding needs 32 bits per sample, as four bytes are written. Pairs
                // matching no case leave their bytes at zero.
                switch (encoding, bitsPerSample)
                {
                    case (IEEE_FLOAT, _):
                        BinaryPrimitives.WriteSingleLittleEndian(at, (float)value);
                        break;
                    case (_, 8):
                        // 8-bit WAV samples are unsigned with silence at 128, so a peak of 0.5
                        // becomes 191.
                        at[0] = (byte)(128 + value * 127);
                        break;
                    case (_, 16):
                        BinaryPrimitives.WriteInt16LittleEndian(at, (short)(value * short.MaxValue));
                        break;
                }
            }
        }
        return file;
    }
}
