using System.Net;

namespace Quill.DevServer.ResourceServer;

/// <summary>Where the resource server listens and what it serves.</summary>
public sealed record ResourceServerOptions
{
    /// <summary>The published tree; "bfs/indexes/..." and "bfs/objects/..." lie below it.</summary>
    public required string Root { get; init; }

    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>Writes one console line per request.</summary>
    public bool LogRequests { get; init; } = true;

    public FaultPlan Faults { get; init; } = new();

    /// <summary>A developer folder (command tree, debug scripts) served beside the published tree, or null.</summary>
    public string? DevRoot { get; init; }
}
