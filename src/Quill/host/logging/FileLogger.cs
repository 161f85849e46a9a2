/*
 * Writes log entries to one file through a single StreamWriter that stays open from construction
 * to Dispose. The level methods all end in Write, the format forms after building their text. The
 * ProcessExit handler flushes what is still buffered when the owner has not disposed the logger.
 */
using System.Globalization;
using System.Text;

namespace Quill.Logging;

/// <summary>
/// Appends "[LEVEL]text" lines to a UTF-8 file (a new file starts with the byte-order mark). Entries
/// are buffered; the file is flushed on <see cref="Flush"/>, on disposal and when the process exits.
/// </summary>
public sealed class FileLogger : ILogger, IDisposable
{
    readonly StreamWriter mWriter;

    public FileLogger(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // The full path is taken first because a bare file name such as "a.log" has no directory
        // part of its own.
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        mWriter = new StreamWriter(path, append: true, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // The event holds a reference to this logger, so it stays alive until Dispose removes the
        // handler.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public void Debug(object? content) => Write("DEBUG", content);

    public void DebugFormat(string format, params object?[] args) => Write("DEBUG", Format(format, args));

    public void Error(object? content) => Write("ERROR", content);

    public void ErrorFormat(string format, params object?[] args) => Write("ERROR", Format(format, args));

    public void Info(object? content) => Write("INFO", content);

    public void InfoFormat(string format, params object?[] args) => Write("INFO", Format(format, args));

    public void Warning(object? content) => Write("WARNING", content);

    public void WarningFormat(string format, params object?[] args) => Write("WARNING", Format(format, args));

    public void Flush() => mWriter.Flush();

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        mWriter.Dispose();
    }

    /// <summary>
    /// Null content leaves only the tag, such as "[INFO]". Text with line breaks is written as it
    /// is, so one entry can span several lines.
    /// </summary>
    void Write(string level, object? content)
    {
        mWriter.Write('[');
        mWriter.Write(level);
        mWriter.Write(']');
        mWriter.Write(content?.ToString());
        mWriter.WriteLine();
    }

    void OnProcessExit(object? sender, EventArgs e)
    {
        try
        {
            mWriter.Flush();
        }
        catch (ObjectDisposedException)
        {
            // Already closed by its owner.
        }
    }

    static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
