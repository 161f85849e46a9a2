/*
 * Logs two entries through Debug to a FileLogSink on a fixed clock, then compares the stamp, level
 * letter, text and optional context of each line.
 */
using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests;

public sealed class FileLogSinkTests
{
    [Fact]
    public void The_file_sink_appends_one_stamped_line_per_entry()
    {
        var directory = Directory.CreateTempSubdirectory("quill-log-");
        try
        {
            // The logs folder does not exist yet, so the sink has to create it.
            var path = Path.Combine(directory.FullName, "logs", "quill.log");
            var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
            clock.SetLocalTimeZone(TimeZoneInfo.Utc);
            using (var sink = new FileLogSink(path, clock))
            {
                Debug.AddSink(sink);
                Debug.LogWarning("磁盘已满");
                Debug.LogError("boom", "ctx");
                Debug.RemoveSink(sink);
            }
            // Read after the sink is disposed, when both lines are in the file.
            Assert.Equal(["2026-01-02 03:04:05.000 W 磁盘已满", "2026-01-02 03:04:05.000 E boom (ctx)"], File.ReadAllLines(path));
        }
        finally
        {
            directory.Delete(true);
        }
    }
}
