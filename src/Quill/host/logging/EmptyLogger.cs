/*
 * Takes log calls and does nothing, which lets QuillLog start with a non-null output. Format
 * strings are not even parsed, so a malformed one throws nothing here.
 */
namespace Quill.Logging;

/// <summary>Discards everything.</summary>
public sealed class EmptyLogger : ILogger
{
    public void Debug(object? content)
    {
    }

    public void DebugFormat(string format, params object?[] args)
    {
    }

    public void Error(object? content)
    {
    }

    public void ErrorFormat(string format, params object?[] args)
    {
    }

    public void Info(object? content)
    {
    }

    public void InfoFormat(string format, params object?[] args)
    {
    }

    public void Warning(object? content)
    {
    }

    public void WarningFormat(string format, params object?[] args)
    {
    }
}
