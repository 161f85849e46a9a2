/*
 * Contract for log destinations: each severity has a form for a ready object and one for a
 * composite format string with its arguments.
 */
namespace Quill.Logging;

/// <summary>An output of the process-wide <see cref="QuillLog"/> facade.</summary>
public interface ILogger
{
    void Debug(object? content);

    void DebugFormat(string format, params object?[] args);

    void Error(object? content);

    void ErrorFormat(string format, params object?[] args);

    void Info(object? content);

    void InfoFormat(string format, params object?[] args);

    void Warning(object? content);

    void WarningFormat(string format, params object?[] args);
}
