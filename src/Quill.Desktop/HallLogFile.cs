using Engine;

namespace Quill.Desktop;

/// <summary>The log file in the cache directory, beside the console log.</summary>
static class HallLogFile
{
    public const string FILE_NAME = "quill-hall.log";

    /// <summary>Attaches the log file; when the cache directory cannot take it, says so on the console and logs there only.</summary>
    public static FileLogSink? Open()
    {
        var path = Path.Combine(Application.TemporaryCachePath, FILE_NAME);
        try
        {
            var sink = new FileLogSink(path);
            Debug.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[Desktop]无法写入日志文件 {path}：{e.Message}");
            return null;
        }
    }
}
