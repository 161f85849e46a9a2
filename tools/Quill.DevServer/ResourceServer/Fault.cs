namespace Quill.DevServer.ResourceServer;

/// <summary>What the fault mode does to one response.</summary>
public enum FaultKind
{
    /// <summary>Answer with <see cref="Fault.Status"/> and no body.</summary>
    Status,

    /// <summary>Wait <see cref="Fault.Duration"/>, then answer normally.</summary>
    Delay,

    /// <summary>Never answer; the request ends only when the client gives up.</summary>
    Hang,

    /// <summary>Announce the full length, send half the body, then drop the connection.</summary>
    Truncate,

    /// <summary>Reset the connection before any response.</summary>
    Reset,

    /// <summary>Send the body in small pieces with a pause before each.</summary>
    Slow,

    /// <summary>Wait until <see cref="Fault.Release"/> completes, then answer normally.</summary>
    Hold,
}

/// <summary>One injected fault.</summary>
public sealed record Fault(FaultKind Kind, int Status = 0, TimeSpan Duration = default, Task? Release = null)
{
    /// <summary>Body piece of a slow response.</summary>
    public const int SLOW_CHUNK = 1024;

    public static Fault WithStatus(int status) => new(FaultKind.Status, Status: status);

    public static Fault Delay(TimeSpan duration) => new(FaultKind.Delay, Duration: duration);

    public static Fault Slow(TimeSpan pause) => new(FaultKind.Slow, Duration: pause);

    public static Fault Hold(Task release) => new(FaultKind.Hold, Release: release);

    public static readonly Fault Hang = new(FaultKind.Hang);
    public static readonly Fault Truncate = new(FaultKind.Truncate);
    public static readonly Fault Reset = new(FaultKind.Reset);

    /// <summary>
    /// Parses the command-line form: "status:500", "delay:250" (milliseconds), "slow:5" (pause in
    /// milliseconds, default 5), "hang", "truncate", "reset".
    /// </summary>
    public static Fault Parse(string text)
    {
        var parts = text.Split(':', 2);
        var argument = parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : (int?)null;
        return parts[0].ToLowerInvariant() switch
        {
            "status" => WithStatus(argument ?? 500),
            "delay" => Delay(TimeSpan.FromMilliseconds(argument ?? 1000)),
            "slow" => Slow(TimeSpan.FromMilliseconds(argument ?? 5)),
            "hang" => Hang,
            "truncate" => Truncate,
            "reset" => Reset,
            _ => throw new FormatException("unknown fault: " + text),
        };
    }

    public override string ToString() => Kind switch
    {
        FaultKind.Status => "status:" + Status,
        FaultKind.Delay or FaultKind.Slow => Kind.ToString().ToLowerInvariant() + ":" + (int)Duration.TotalMilliseconds,
        _ => Kind.ToString().ToLowerInvariant(),
    };
}
