namespace Quill.DevServer.GameServer;

public enum LobbyCommand : byte
{
    /// <summary>Enter the lobby under a name; answered with the members.</summary>
    Join = 1,

    /// <summary>Answered with the members.</summary>
    List = 2,

    /// <summary>A line of text, sent as an event to every member, the sender included.</summary>
    Chat = 3,

    /// <summary>Leave the lobby; answered with the members left.</summary>
    Leave = 4,
}
