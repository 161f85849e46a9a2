namespace Quill.DevServer.GameServer;

/// <summary>The first body byte of every packet names the service it is for.</summary>
public static class GameServices
{
    /// <summary>The body comes back unchanged.</summary>
    public const byte ECHO = 1;

    /// <summary>The rest of the body is a lobby request or event in EProto (<see cref="LobbyMessage"/>).</summary>
    public const byte LOBBY = 2;

    /// <summary>Body [3, n, payload...]: n echo packets [1, payload...] come back in one write.</summary>
    public const byte BURST = 3;
}
