/*
 * Sends log entries straight to the engine console without a level test or buffering; the format
 * forms build their text first through one shared helper.
 */
using System.Globalization;

namespace Quill.Logging;

/// <summary>Writes to the engine console: debug and info plain, warnings and errors with their severity.</summary>
public sealed class ConsoleLogger : ILogger
{
    public void Debug(object? content) => Engine.Debug.Log(content);

    public void DebugFormat(string format, params object?[] args) => Engine.Debug.Log(Format(format, args));

    public void Error(object? content) => Engine.Debug.LogError(content);

    public void ErrorFormat(string format, params object?[] args) => Engine.Debug.LogError(Format(format, args));

    public void Info(object? content) => Engine.Debug.Log(content);

    public void InfoFormat(string format, params object?[] args) => Engine.Debug.Log(Format(format, args));

    public void Warning(object? content) => Engine.Debug.LogWarning(content);

    public void WarningFormat(string format, params object?[] args) => Engine.Debug.LogWarning(Format(format, args));

    /// <summary>
    /// The invariant culture keeps the text the same on every machine: 1.5 is written "1.5" even
    /// where the locale uses a decimal comma.
    /// </summary>
    static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
