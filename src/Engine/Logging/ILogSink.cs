namespace Engine;

/// <summary>Receives console log entries; several sinks may be attached at once.</summary>
public interface ILogSink
{
    void Write(LogType type, string message, object? context);
}
