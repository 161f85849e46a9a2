using EProto;

namespace Quill.DevServer.GameServer;

/// <summary>
/// A lobby request or answer as EProto fields after the service byte: tag 1 command (byte),
/// 2 result (int), 3 name, 4 text, 5 members (string array). Unknown tags are skipped.
/// </summary>
public sealed record LobbyMessage(LobbyCommand Command, LobbyResult Result = LobbyResult.Ok, string Name = "", string Text = "", IReadOnlyList<string>? Members = null)
{
    const byte TAG_COMMAND = 1;
    const byte TAG_RESULT = 2;
    const byte TAG_NAME = 3;
    const byte TAG_TEXT = 4;
    const byte TAG_MEMBERS = 5;

    public byte[] ToBody()
    {
        using var stream = new EProtoInStream();
        stream.WriteByte(GameServices.LOBBY);
        stream.WriteByteWithTag((byte)Command, TAG_COMMAND);
        stream.WriteIntWithTag((int)Result, TAG_RESULT);
        stream.WriteStringWithTag(Name, TAG_NAME);
        stream.WriteStringWithTag(Text, TAG_TEXT);
        stream.WriteStringList(Members?.ToList()!, TAG_MEMBERS);
        return stream.ToArray();
    }

    /// <summary>
    /// Reads a lobby body, service byte included; malformed bodies raise. Every field must lie
    /// inside the body, and a reader takes no more than its field's length.
    /// </summary>
    public static LobbyMessage Parse(byte[] body)
    {
        var reader = new EProtoOutStream(body);
        if (reader.ReadByte() != GameServices.LOBBY)
        {
            throw new InvalidDataException("Not a lobby body.");
        }
        var message = new LobbyMessage(0);
        List<string>? members = null;
        while (reader.Position < body.Length)
        {
            var tag = reader.ReadByte();
            var length = reader.ReadVarSize();
            var end = (long)reader.Position + length;
            if (length < 0 || end > body.Length)
            {
                throw new InvalidDataException($"Field {tag} of {length} bytes at {reader.Position} passes the end of the {body.Length}-byte body.");
            }
            switch (tag)
            {
                case TAG_COMMAND:
                    message = message with { Command = (LobbyCommand)reader.ReadByte() };
                    break;
                case TAG_RESULT:
                    message = message with { Result = (LobbyResult)reader.ReadInt() };
                    break;
                case TAG_NAME:
                    message = message with { Name = reader.ReadStringWithLen(length) };
                    break;
                case TAG_TEXT:
                    message = message with { Text = reader.ReadStringWithLen(length) };
                    break;
                case TAG_MEMBERS:
                    reader.ReadStringList(ref members);
                    break;
            }
            if (reader.Position > end)
            {
                throw new InvalidDataException($"Field {tag} is longer than its {length} bytes.");
            }
            reader.SetPosition((int)end);
        }
        return message with { Members = members ?? [] };
    }
}
