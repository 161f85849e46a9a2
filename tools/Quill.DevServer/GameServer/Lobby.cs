/*
 * Keeps the table of joined connections and turns each request into the answer for its sender. A
 * connection's receive loop calls Handle for each lobby request and Leave when it ends, so a
 * member dropped by a failed Post leaves the table through its own loop.
 */
namespace Quill.DevServer.GameServer;

/// <summary>
/// The members of the lobby by name; one lock, answers built outside of it. Chat lines reach the
/// other members through their outboxes without waiting for any of them.
/// </summary>
public sealed class Lobby
{
    readonly object mLock = new();
    /// <summary>
    /// Keyed by connection, so a client holds at most one name and joining again renames it.
    /// </summary>
    readonly Dictionary<GameConnection, string> mMembers = [];

    /// <summary>Carries out a request; the result is the answer for its sender.</summary>
    public LobbyMessage Handle(GameConnection connection, LobbyMessage request)
    {
        switch (request.Command)
        {
            case LobbyCommand.Join:
                return Join(connection, request.Name);
            case LobbyCommand.List:
                return new LobbyMessage(LobbyCommand.List, Members: Names());
            case LobbyCommand.Chat:
                return Chat(connection, request.Text);
            case LobbyCommand.Leave:
                Leave(connection);
                return new LobbyMessage(LobbyCommand.Leave, Members: Names());
            default:
                return new LobbyMessage(request.Command, LobbyResult.BadRequest);
        }
    }

    /// <summary>
    /// Removing a connection that is not in the table does nothing, so a Leave request followed by
    /// the end of the connection is fine.
    /// </summary>
    public void Leave(GameConnection connection)
    {
        lock (mLock)
        {
            mMembers.Remove(connection);
        }
    }

    LobbyMessage Join(GameConnection connection, string name)
    {
        lock (mLock)
        {
            if (string.IsNullOrEmpty(name))
            {
                return new LobbyMessage(LobbyCommand.Join, LobbyResult.BadRequest);
            }
            // The sender's own entry is skipped, so a client may join again under the name it
            // already has.
            if (mMembers.Any(member => member.Value == name && member.Key != connection))
            {
                return new LobbyMessage(LobbyCommand.Join, LobbyResult.NameTaken, name);
            }
            mMembers[connection] = name;
            return new LobbyMessage(LobbyCommand.Join, LobbyResult.Ok, name, Members: SortedNames());
        }
    }

    LobbyMessage Chat(GameConnection connection, string text)
    {
        GameConnection[] others;
        string? name;
        lock (mLock)
        {
            if (!mMembers.TryGetValue(connection, out name))
            {
                return new LobbyMessage(LobbyCommand.Chat, LobbyResult.NotJoined);
            }
            // A copy, so that posting runs outside the lock; a member that leaves meanwhile may
            // still be posted to.
            others = [.. mMembers.Keys.Where(member => member != connection)];
        }
        var line = new LobbyMessage(LobbyCommand.Chat, LobbyResult.Ok, name, text);
        // The same arrays are queued in each receiver's outbox, so their bytes must not change
        // after this.
        var packet = GameConnection.Packet(line.ToBody());
        foreach (var member in others)
        {
            member.Post(packet);
        }
        // The sender gets the line as its answer, which is why it is left out of the others.
        return line;
    }

    List<string> Names()
    {
        lock (mLock)
        {
            return SortedNames();
        }
    }

    /// <summary>
    /// The caller must hold mLock. The result is a new list, which can be written out after the
    /// lock is released.
    /// </summary>
    List<string> SortedNames() => [.. mMembers.Values.Order(StringComparer.Ordinal)];
}
