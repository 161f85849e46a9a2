namespace Quill.Logging;

/// <summary>Log thresholds, lowest most verbose; <see cref="Trace"/> passes every threshold but <see cref="Off"/>.</summary>
public enum LogLevel
{
    All = 0,
    Verbose = 1,
    Debug = 2,
    Info = 3,
    Warn = 4,
    Error = 5,
    Trace = 6,
    Off = 100,
}
