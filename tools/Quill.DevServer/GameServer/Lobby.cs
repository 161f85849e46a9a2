namespace Quill.DevServer.GameServer;

/// <summary>The members of the lobby by name; one lock, answers built outside of it.</summary>
public sealed class Lobby
{
    readonly object mLock = new();
    readonly Dictionary<GameConnection, string> mMembers = [];

    public void Handle(GameConnection connection, LobbyMessage request)
    {
        switch (request.Command)
        {
            case LobbyCommand.Join:
                connection.SendLobby(Join(connection, request.Name));
                break;
            case LobbyCommand.List:
                connection.SendLobby(new LobbyMessage(LobbyCommand.List, Members: Names()));
                break;
            case LobbyCommand.Chat:
                Chat(connection, request.Text);
                break;
            case LobbyCommand.Leave:
                Leave(connection);
                connection.SendLobby(new LobbyMessage(LobbyCommand.Leave, Members: Names()));
                break;
            default:
                connection.SendLobby(new LobbyMessage(request.Command, LobbyResult.BadRequest));
                break;
        }
    }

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
            if (mMembers.Any(member => member.Value == name && member.Key != connection))
            {
                return new LobbyMessage(LobbyCommand.Join, LobbyResult.NameTaken, name);
            }
            mMembers[connection] = name;
            return new LobbyMessage(LobbyCommand.Join, LobbyResult.Ok, name, Members: SortedNames());
        }
    }

    void Chat(GameConnection connection, string text)
    {
        List<GameConnection> audience;
        string name;
        lock (mLock)
        {
            if (!mMembers.TryGetValue(connection, out name!))
            {
                audience = [];
            }
            else
            {
                audience = [.. mMembers.Keys];
            }
        }
        if (audience.Count == 0)
        {
            connection.SendLobby(new LobbyMessage(LobbyCommand.Chat, LobbyResult.NotJoined));
            return;
        }
        var message = new LobbyMessage(LobbyCommand.Chat, LobbyResult.Ok, name, text);
        foreach (var member in audience)
        {
            member.SendLobby(message);
        }
    }

    List<string> Names()
    {
        lock (mLock)
        {
            return SortedNames();
        }
    }

    List<string> SortedNames() => [.. mMembers.Values.Order(StringComparer.Ordinal)];
}
