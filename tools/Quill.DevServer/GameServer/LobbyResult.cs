/*
 * Outcome of a lobby request; the numbers travel in LobbyMessage's result field, so changing one
 * changes the protocol.
 */
namespace Quill.DevServer.GameServer;

public enum LobbyResult
{
    Ok = 0,
    NotJoined = 1,
    NameTaken = 2,
    BadRequest = 3,
}
