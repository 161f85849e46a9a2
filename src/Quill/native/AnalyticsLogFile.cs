using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Analytics;

namespace Quill;

/// <summary>
/// The analytics events of this installation as a log file of JSON lines, one event a line with its
/// name, time and parameters: {"name":"...","time":"2026-01-02T03:04:05.678Z","params":{...}}.
/// Parameters that carry tokens, passwords or payment data are masked as the native logs mask them.
/// </summary>
public sealed class AnalyticsLogFile : IAnalyticsBackend
{
    /// <summary>The file's name in the cache directory.</summary>
    public const string FILE_NAME = "analytics.log";

    static readonly JsonWriterOptions mWriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly UTF8Encoding mUtf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly object mLock = new();

    public AnalyticsLogFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    public string Path { get; }

    /// <summary>Makes a log in <paramref name="cacheDirectory"/> the analytics service's backend.</summary>
    public static AnalyticsLogFile Install(string cacheDirectory)
    {
        var log = new AnalyticsLogFile(System.IO.Path.Combine(cacheDirectory, FILE_NAME));
        AnalyticsService.Backend = log;
        return log;
    }

    /// <summary>Appends the event's line; a file that cannot be written is reported and the event lost, never the caller's frame.</summary>
    public void Record(string eventName, DateTimeOffset time, IReadOnlyDictionary<string, object> parameters)
    {
        var line = NativeLogText.Mask(Line(eventName, time, parameters)) + "\n";
        lock (mLock)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
                File.AppendAllText(Path, line, mUtf8);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Engine.Debug.LogWarning($"[Analytics] {Path}: the event \"{eventName}\" could not be written: {exception.Message}");
            }
        }
    }

    static string Line(string eventName, DateTimeOffset time, IReadOnlyDictionary<string, object> parameters)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, mWriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("name", eventName);
            writer.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteStartObject("params");
            foreach (var (name, value) in parameters)
            {
                writer.WritePropertyName(name);
                WriteValue(writer, value);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static void WriteValue(Utf8JsonWriter writer, object value)
    {
        switch (value)
        {
            case bool b: writer.WriteBooleanValue(b); break;
            case byte n: writer.WriteNumberValue(n); break;
            case int n: writer.WriteNumberValue(n); break;
            case uint n: writer.WriteNumberValue(n); break;
            case long n: writer.WriteNumberValue(n); break;
            case ulong n: writer.WriteNumberValue(n); break;
            // JSON has no NaN or infinities: those travel as their names, in quotes.
            case float n when float.IsFinite(n): writer.WriteNumberValue(n); break;
            case double n when double.IsFinite(n): writer.WriteNumberValue(n); break;
            case IFormattable f: writer.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: writer.WriteStringValue(value.ToString()); break;
        }
    }
}
