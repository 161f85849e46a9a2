/*
 * Writes and reads back the same fourteen values with two serializers. The MessagePack side builds
 * a TableState, a fresh byte array and a new object on each run. The EProto side reuses one stream
 * and its read buffers, writing tagged fields and then dispatching on the tags as it reads. Both
 * return a number made from the decoded data, so the reading is not wasted work.
 */
using BenchmarkDotNet.Attributes;
using EProto;
using MessagePack;

namespace Quill.Bench.Net;

/// <summary>
/// One representative packet body (ten scalars, two strings, an int array and a string array)
/// written and read back with EProto, against MessagePack doing the same with a record.
/// </summary>
[MemoryDiagnoser]
public class EProtoRoundTripBenchmarks
{
    static readonly int[] mScores = [120, -45, 3000, 7, 88, 19, 0, 65535];
    static readonly string[] mNames = ["张三", "李四", "王五", "player_4"];

    /// <summary>
    /// Reused between runs, so Reset must come before the first write or the new fields would
    /// follow the old ones.
    /// </summary>
    readonly EProtoInStream mWriter = new(256);
    /// <summary>
    /// Sixteen slots leave room for the eight scores. The array is passed by ref through a local,
    /// so the field itself keeps pointing to this one.
    /// </summary>
    readonly int[] mScoresRead = new int[16];
    List<string>? mNamesRead = [];

    [Benchmark(Baseline = true)]
    public int MessagePackRoundTrip()
    {
        // Values follow the EProto order: the field with Key n here is written with tag n + 1
        // below.
        var body = new TableState(101, 2, -7, 123456789012L, 3.5f, 0.25, true, 42, 65000, 9, "象棋大厅", "room-17", mScores, mNames);
        var bytes = MessagePackSerializer.Serialize(body);
        var back = MessagePackSerializer.Deserialize<TableState>(bytes);
        // Gives 8 + 4 + 101 = 113 for the values above.
        return back.Scores.Length + back.Names.Length + back.RoomId;
    }

    [Benchmark]
    public int EProtoRoundTrip()
    {
        var writer = mWriter;
        writer.Reset();
        writer.WriteIntWithTag(101, 1);
        writer.WriteByteWithTag(2, 2);
        writer.WriteShortWithTag(-7, 3);
        writer.WriteLongWithTag(123456789012L, 4);
        writer.WriteFloatWithTag(3.5f, 5);
        writer.WriteDoubleWithTag(0.25, 6);
        writer.WriteBoolWithTag(true, 7);
        writer.WriteIntWithTag(42, 8);
        writer.WriteUShortWithTag(65000, 9);
        writer.WriteSByteWithTag(9, 10);
        writer.WriteStringWithTag("象棋大厅", 11);
        writer.WriteStringWithTag("room-17", 12);
        writer.WriteIntArray(mScores, 13);
        writer.WriteStringArray(mNames, 14);

        var reader = new EProtoOutStream(writer);
        // The writer's position marks the end of the written data and bounds the loop, as the
        // underlying buffer may be longer.
        var end = (int)writer.Position;
        var roomId = 0;
        var scores = mScoresRead;
        var checksum = 0L;
        while (reader.Position < end)
        {
            // A field starts with its tag byte and a variable-size length. Both must be consumed
            // before the value, even where the length goes unused.
            var tag = reader.ReadByte();
            var length = reader.ReadVarSize();
            switch (tag)
            {
                case 1: roomId = reader.ReadInt(); break;
                case 2: checksum += reader.ReadByte(); break;
                case 3: checksum += reader.ReadShort(); break;
                case 4: checksum += reader.ReadLong(); break;
                // The cast drops the fraction, so 3.5 adds 3 and the 0.25 of the next case adds 0.
                case 5: checksum += (long)reader.ReadFloat(); break;
                case 6: checksum += (long)reader.ReadDouble(); break;
                case 7: checksum += reader.ReadBool() ? 1 : 0; break;
                case 8: checksum += reader.ReadInt(); break;
                case 9: checksum += reader.ReadUShort(); break;
                case 10: checksum += reader.ReadSbyte(); break;
                // Both strings share one case and need the length just read. Their 4 and 7
                // characters add 11 to the checksum.
                case 11:
                case 12: checksum += reader.ReadStringWithLen(length).Length; break;
                case 13: reader.ReadIntArray(ref scores); break;
                case 14: reader.ReadStringList(ref mNamesRead); break;
                // Skipping by length keeps the reader aligned on the next tag if a field has no
                // case here.
                default: reader.Offset(length); break;
            }
        }
        // The mask keeps the result small and non-negative. These values sum to 123,456,854,073,
        // whose low byte is 57, and the name count and 101 are then added.
        return (int)(checksum & 0xFF) + mNamesRead!.Count + roomId;
    }
}

/// <summary>
/// Integer keys make MessagePack store the record as an array, with the key as the position. Keys
/// and constructor parameters must stay in the same order, because deserialization fills the
/// constructor by position.
/// </summary>
[MessagePackObject]
public sealed record TableState(
    [property: Key(0)] int RoomId,
    [property: Key(1)] byte Seat,
    [property: Key(2)] short Delta,
    [property: Key(3)] long Coins,
    [property: Key(4)] float Rate,
    [property: Key(5)] double Ratio,
    [property: Key(6)] bool Ready,
    [property: Key(7)] int Level,
    [property: Key(8)] ushort Port,
    [property: Key(9)] sbyte Mood,
    [property: Key(10)] string Title,
    [property: Key(11)] string Room,
    [property: Key(12)] int[] Scores,
    [property: Key(13)] string[] Names);
