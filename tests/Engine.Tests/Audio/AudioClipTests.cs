/*
 * Checks how sound files are loaded into clips: format, length, decoded samples and the handling
 * of unreadable input. The inputs are mostly built in memory by WaveFile, plus one Ogg fixture
 * read from the output directory. A log capture runs through each test, since a good file must log
 * nothing and a bad one exactly one error.
 */
namespace Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    readonly EngineLoop mEngine = new();
    readonly CapturedLog mLog = new();

    public void Dispose()
    {
        mLog.Dispose();
        mEngine.Dispose();
    }

    /// <summary>
    /// Length is frames over frequency, such as 11025 / 22050 = 0.5. The overlong chunk declares
    /// 16000 bytes but holds 8000, and the length must follow the bytes present: 4000 frames at
    /// 8000 Hz, 0.5 s.
    /// </summary>
    public static TheoryData<string, byte[], int, int, float> Files => new()
    {
        { "16-bit mono", WaveFile.Tone(22050, 1, 11025), 1, 22050, 0.5f },
        { "16-bit stereo", WaveFile.Tone(44100, 2, 4410), 2, 44100, 0.1f },
        { "8-bit mono", WaveFile.Tone(8000, 1, 8000, 8), 1, 8000, 1f },
        { "float stereo", WaveFile.Tone(48000, 2, 24000, 32, WaveFile.IEEE_FLOAT), 2, 48000, 0.5f },
        { "data chunk longer than the file", WaveFile.Tone(8000, 1, 4000, declaredDataBytes: 16000), 1, 8000, 0.5f },
        { "ogg vorbis", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "tone.ogg")), 1, 22050, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_clip_reports_its_format_and_length(string name, byte[] file, int channels, int frequency, float length)
    {
        var clip = AudioClip.Load(name, file);

        Assert.NotNull(clip);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(frequency, clip.Frequency);
        Assert.Equal(length, clip.Length, 0.001f);
        Assert.Empty(mLog.Entries);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Decoding_gives_the_samples_of_the_whole_length(string name, byte[] file, int channels, int frequency, float length)
    {
        var samples = AudioClip.Load(name, file)!.DecodeSamples();

        // The count covers all channels: 0.1 s of 44100 Hz stereo is 4410 * 2 = 8820 samples.
        Assert.Equal((int)Math.Round(length * frequency) * channels, samples.Length);
        // The tones peak near 0.5 (the Vorbis fixture's near 0.37): their peak shows whatever the sample format.
        Assert.InRange(samples.Max(), 0.3f, 0.6f);
    }

    /// <summary>
    /// Cutting at 20 bytes leaves the "fmt " chunk's header without its body. The ADPCM entry has a
    /// header and no sample data, as WaveFile writes none for four bits.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "not a sound", "hello, world"u8.ToArray() },
        { "empty", [] },
        { "RIFF header cut short", WaveFile.Tone(8000, 1, 100)[..20] },
        { "ADPCM samples", WaveFile.Tone(8000, 1, 100, 4, encoding: 2) },
        { "Ogg page without Vorbis", [.. "OggS"u8, .. new byte[60]] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_gives_no_clip_and_one_line_naming_it(string name, byte[] file)
    {
        var clip = AudioClip.Load(name, file);

        Assert.Null(clip);
        var (type, message) = Assert.Single(mLog.Entries);
        Assert.Equal(LogType.Error, type);
        Assert.StartsWith($"[AudioClip] Cannot read the sound \"{name}\": ", message);
    }

    [Fact]
    public void A_missing_file_gives_no_clip_and_one_line_naming_the_path()
    {
        // The GUID makes the name unique, so no file can be expected there.
        var path = Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.wav");

        Assert.Null(AudioClip.LoadFile(path));
        Assert.Contains(path, Assert.Single(mLog.Entries).Message);
    }
}
