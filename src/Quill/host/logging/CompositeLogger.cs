/*
 * Turns one log call into the same call on several loggers, so that a single ILogger, such as the
 * output of QuillLog, can feed more than one destination. The loggers run one after the other on
 * the calling thread, and an exception from one reaches the caller before the later ones are
 * called.
 */
namespace Quill.Logging;

/// <summary>Forwards every entry to each of its loggers, in array order.</summary>
public sealed class CompositeLogger : ILogger
{
    readonly ILogger[] mLoggers;

    public CompositeLogger(params ILogger[] loggers)
    {
        ArgumentNullException.ThrowIfNull(loggers);
        // A params parameter also accepts a ready-made array, so the copy keeps the set fixed when
        // the caller later changes that array.
        mLoggers = (ILogger[])loggers.Clone();
    }

    public void Debug(object? content)
    {
        foreach (var logger in mLoggers)
        {
            logger.Debug(content);
        }
    }

    /// <summary>
    /// The format and its arguments go on as they are, so each logger does its own formatting.
    /// </summary>
    public void DebugFormat(string format, params object?[] args)
    {
        foreach (var logger in mLoggers)
        {
            logger.DebugFormat(format, args);
        }
    }

    public void Error(object? content)
    {
        foreach (var logger in mLoggers)
        {
            logger.Error(content);
        }
    }

    public void ErrorFormat(string format, params object?[] args)
    {
        foreach (var logger in mLoggers)
        {
            logger.ErrorFormat(format, args);
        }
    }

    public void Info(object? content)
    {
        foreach (var logger in mLoggers)
        {
            logger.Info(content);
        }
    }

    public void InfoFormat(string format, params object?[] args)
    {
        foreach (var logger in mLoggers)
        {
            logger.InfoFormat(format, args);
        }
    }

    public void Warning(object? content)
    {
        foreach (var logger in mLoggers)
        {
            logger.Warning(content);
        }
    }

    public void WarningFormat(string format, params object?[] args)
    {
        foreach (var logger in mLoggers)
        {
            logger.WarningFormat(format, args);
        }
    }
}
