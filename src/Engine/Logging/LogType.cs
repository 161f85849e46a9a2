namespace Engine;

/// <summary>Severity of a console log entry.</summary>
public enum LogType
{
    Log,
    Warning,
    Error,
}
