/*
 * Checks that a host plays a short clip through an AudioSource and notices its end, with or
 * without sound hardware. The test builds a WAV in memory, steps the host past the clip's length
 * and records log lines through LogLines. The assertions outside window.Run then branch on whether
 * the device was silent.
 */
namespace Engine.Raylib.Tests.Audio;

[Collection(WindowCollection.NAME)]
public sealed class RaylibAudioDeviceTests(HiddenWindow window)
{
    /// <summary>A WAV file of a tenth of a second of silence, 8 kHz mono 16-bit.</summary>
    static byte[] ShortWave()
    {
        const int FRAMES = 800;
        var file = new byte[44 + FRAMES * 2];
        // The stream writes straight into the fixed-size array, so file is complete without a
        // copy. The header takes 44 bytes, and the 800 two-byte samples take the other 1600.
        var writer = new BinaryWriter(new MemoryStream(file));
        writer.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + 1600 - 8 = 1636.
        writer.Write(36 + FRAMES * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(8000);
        // Bytes per second: 8000 samples of 2 bytes on one channel.
        writer.Write(16000);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(FRAMES * 2);
        return file;
    }

    /// <summary>
    /// Test machines have no sound card: there the host must announce silence once and playback
    /// must still be tracked. Where sound hardware exists, the same steps play on it.
    /// </summary>
    [DisplayFact]
    public void The_host_plays_on_the_sound_hardware_or_runs_silent_with_one_log_line()
    {
        var (lines, silent, playing, ended) = window.Run(() =>
        {
            AudioSettings.Reset();
            var lines = new LogLines();
            using var engine = new EngineLoop();
            var host = new RaylibHost(window.Window, engine);
            var source = new GameObject("speaker").AddComponent<AudioSource>();
            source.Clip = AudioClip.Load("short", ShortWave());
            source.Loop = false;
            source.Play();
            source.PlayOneShot(source.Clip!, 0.5f);
            host.Step(0.05f);
            var playing = source.IsPlaying;
            // The steps add up to 0.11 seconds, just past the 0.1-second clip; after the first, at
            // 0.05, it must still be playing.
            host.Step(0.06f);
            var ended = !source.IsPlaying;
            // Nothing is asserted about these three calls; they fail the test only by throwing or
            // by logging an extra line.
            source.Play();
            source.Pause();
            source.Stop();
            // The sink goes before the engine, which is disposed on leaving the lambda, so
            // shutdown messages cannot reach the returned list.
            lines.Dispose();
            return (lines.Entries, AudioSettings.IsSilent, playing, ended);
        });

        Assert.True(playing);
        Assert.True(ended);
        if (silent)
        {
            var (type, message) = Assert.Single(lines);
            Assert.Equal(LogType.Warning, type);
            Assert.Equal("[Audio] No audio device (the sound hardware could not be opened): sound is off, playback is still tracked.", message);
        }
        else
        {
            Assert.Empty(lines);
        }
    }

    sealed class LogLines : ILogSink, IDisposable
    {
        public LogLines() => Debug.AddSink(this);

        public List<(LogType Type, string Message)> Entries { get; } = [];

        public void Write(LogType type, string message, object? context) => Entries.Add((type, message));

        public void Dispose() => Debug.RemoveSink(this);
    }
}
