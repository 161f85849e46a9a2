/*
 * Subscribes to a session's events on construction and records each one, so it has to be built
 * before the session connects. The collections have no lock and rely on events arriving on the
 * thread that also reads them.
 */
using Marlow.Platform.Core;
using Marlow.Platform.Core.Protocols;

namespace Quill.Tests.Net;

/// <summary>Records a session's events and the threads they arrived on.</summary>
internal sealed class SessionProbe
{
    public SessionProbe(ClientSession session)
    {
        session.Connected += (_, _) => Record("connected");
        session.Closed += (_, _) => Record("closed");
        session.Error += (_, _) => Record("error");
        session.NewPackageReceived += package =>
        {
            // The bytes are copied out before the event is recorded.
            Packages.Add(package.Stream!.ToArray());
            Record("package");
        };
    }

    public List<string> Events { get; } = [];

    public List<byte[]> Packages { get; } = [];

    public HashSet<int> Threads { get; } = [];

    public int Count(string name) => Events.Count(e => e == name);

    void Record(string name)
    {
        Events.Add(name);
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}
