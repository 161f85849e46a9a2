using Quill.Utilities;

namespace EProto;

/// <summary>Builds a tagged EProto body: every field is a tag byte, a var-size length and the value.</summary>
public class EProtoInStream : EProtoInStreamBase
{
    // String arrays are encoded here first, because their length comes before them.
    readonly EProtoInStreamBase _EprotoCache = new(64);
    List<string>? _cacheString;

    public EProtoInStream()
    {
    }

    public EProtoInStream(int capacity)
        : base(capacity)
    {
    }

    public void WriteByteWithTag(byte value, byte tag)
    {
        WriteScalarHead(tag, 1);
        WriteByte(value);
    }

    public void WriteSByteWithTag(sbyte value, byte tag)
    {
        WriteScalarHead(tag, 1);
        WriteSByte(value);
    }

    public void WriteShortWithTag(short value, byte tag)
    {
        WriteScalarHead(tag, 2);
        WriteShort(value);
    }

    public void WriteUShortWithTag(ushort value, byte tag)
    {
        WriteScalarHead(tag, 2);
        WriteUShort(value);
    }

    public void WriteIntWithTag(int value, byte tag)
    {
        WriteScalarHead(tag, 4);
        WriteInt(value);
    }

    public void WriteUIntWithTag(uint value, byte tag)
    {
        WriteScalarHead(tag, 4);
        WriteUint(value);
    }

    public void WriteLongWithTag(long value, byte tag)
    {
        WriteScalarHead(tag, 8);
        WriteLong(value);
    }

    public void WriteULongWithTag(ulong value, byte tag)
    {
        WriteScalarHead(tag, 8);
        WriteULong(value);
    }

    public void WriteFloatWithTag(float value, byte tag)
    {
        WriteScalarHead(tag, 4);
        WriteFloat(value);
    }

    public void WriteDoubleWithTag(double value, byte tag)
    {
        WriteScalarHead(tag, 8);
        WriteDouble(value);
    }

    public void WriteBoolWithTag(bool value, byte tag)
    {
        WriteScalarHead(tag, 1);
        WriteBool(value);
    }

    public void WriteStringWithTag(string? s, byte tag)
    {
        WriteByte(tag);
        WriteString(s);
    }

    public void WriteBytesArray(byte[] a, byte tag) => WriteBytes(Present(a), tag);

    public void WriteSBytesArray(sbyte[] a, byte tag)
    {
        WriteArrayHead(Present(a).Length, 1, tag);
        foreach (var v in a)
        {
            WriteSByte(v);
        }
    }

    public void WriteShortArray(short[] a, byte tag) => WriteShorts(Present(a), tag);

    public void WriteUShortArray(ushort[] a, byte tag) => WriteUShorts(Present(a), tag);

    public void WriteIntArray(int[] a, byte tag) => WriteInts(Present(a), tag);

    public void WriteUintArray(uint[] a, byte tag) => WriteUints(Present(a), tag);

    public void WriteLongArray(long[] a, byte tag) => WriteLongs(Present(a), tag);

    public void WriteULongArray(ulong[] a, byte tag) => WriteULongs(Present(a), tag);

    public void WriteFloatArray(float[] a, byte tag) => WriteFloats(Present(a), tag);

    public void WriteDoubleArray(double[] a, byte tag) => WriteDoubles(Present(a), tag);

    public void WriteBoolArray(bool[] a, byte tag) => WriteBools(Present(a), tag);

    public void WriteStringArray(string?[]? a, byte tag) => WriteStrings(a, tag);

    public void WriteByteList(List<byte> a, byte tag) => WriteBytes(AsSpan(a), tag);

    public void WriteSByteList(List<sbyte> a, byte tag)
    {
        WriteArrayHead(Present(a).Count, 1, tag);
        foreach (var v in a)
        {
            WriteSByte(v);
        }
    }

    public void WriteShortList(List<short> a, byte tag) => WriteShorts(AsSpan(a), tag);

    public void WriteUShortList(List<ushort> a, byte tag) => WriteUShorts(AsSpan(a), tag);

    public void WriteIntList(List<int> a, byte tag) => WriteInts(AsSpan(a), tag);

    public void WriteUintList(List<uint> a, byte tag) => WriteUints(AsSpan(a), tag);

    public void WriteLongList(List<long> a, byte tag) => WriteLongs(AsSpan(a), tag);

    public void WriteULongList(List<ulong> a, byte tag) => WriteULongs(AsSpan(a), tag);

    public void WriteFloatList(List<float> a, byte tag) => WriteFloats(AsSpan(a), tag);

    public void WriteDoubleList(List<double> a, byte tag) => WriteDoubles(AsSpan(a), tag);

    public void WriteBoolList(List<bool> a, byte tag) => WriteBools(AsSpan(a), tag);

    public void WriteStringList(List<string?>? a, byte tag) => WriteStrings(a, tag);

    /// <summary>A nested record: the first bytes of <paramref name="ins"/> up to its position.</summary>
    public void WriteStream(MemoryStream ins, byte tag)
    {
        ArgumentNullException.ThrowIfNull(ins);
        var length = (int)ins.Position;
        WriteByte(tag);
        WriteVarSize(length);
        Write(ins.GetBuffer(), 0, length);
    }

    /// <summary>n records encoded back to back in <paramref name="ins"/>.</summary>
    public void WriteStreamWithArraySize(MemoryStream ins, int nArraySize, byte tag)
    {
        ArgumentNullException.ThrowIfNull(ins);
        var length = (int)ins.Position;
        WriteByte(tag);
        WriteVarSize(VarSizeWidth(nArraySize) + length);
        WriteVarSize(nArraySize);
        Write(ins.GetBuffer(), 0, length);
    }

    /// <summary>Exactly <paramref name="length"/> bytes: the text, then zeros; no tag, no length.</summary>
    public void WriteFixedLengthString(string s, int length)
    {
        ArgumentNullException.ThrowIfNull(s);
        var encoding = EncodingExtension.GB2312;
        if (encoding.GetByteCount(s) > length)
        {
            throw new ArgumentException($"The text needs more than {length} bytes.", nameof(s));
        }
        var bytes = new byte[length];
        encoding.GetBytes(s, 0, s.Length, bytes, 0);
        Write(bytes, 0, length);
    }

    public void BeginCacheString()
    {
        if (_cacheString == null)
        {
            _cacheString = [];
        }
        else
        {
            _cacheString.Clear();
        }
    }

    public void AddCacheString(string s) => (_cacheString ??= []).Add(s);

    public void EndCacheString(byte tag) => WriteStrings(_cacheString, tag);

    void WriteScalarHead(byte tag, byte width)
    {
        WriteByte(tag);
        WriteByte(width);
    }

    void WriteArrayHead(int count, int width, byte tag)
    {
        WriteByte(tag);
        WriteVarSize(checked(VarSizeWidth(count) + count * width));
        WriteVarSize(count);
    }

    void WriteBytes(ReadOnlySpan<byte> a, byte tag)
    {
        WriteArrayHead(a.Length, 1, tag);
        Write(a);
    }

    void WriteShorts(ReadOnlySpan<short> a, byte tag)
    {
        WriteArrayHead(a.Length, 2, tag);
        foreach (var v in a)
        {
            WriteShort(v);
        }
    }

    void WriteUShorts(ReadOnlySpan<ushort> a, byte tag)
    {
        WriteArrayHead(a.Length, 2, tag);
        foreach (var v in a)
        {
            WriteUShort(v);
        }
    }

    void WriteInts(ReadOnlySpan<int> a, byte tag)
    {
        WriteArrayHead(a.Length, 4, tag);
        foreach (var v in a)
        {
            WriteInt(v);
        }
    }

    void WriteUints(ReadOnlySpan<uint> a, byte tag)
    {
        WriteArrayHead(a.Length, 4, tag);
        foreach (var v in a)
        {
            WriteUint(v);
        }
    }

    void WriteLongs(ReadOnlySpan<long> a, byte tag)
    {
        WriteArrayHead(a.Length, 8, tag);
        foreach (var v in a)
        {
            WriteLong(v);
        }
    }

    void WriteULongs(ReadOnlySpan<ulong> a, byte tag)
    {
        WriteArrayHead(a.Length, 8, tag);
        foreach (var v in a)
        {
            WriteULong(v);
        }
    }

    void WriteFloats(ReadOnlySpan<float> a, byte tag)
    {
        WriteArrayHead(a.Length, 4, tag);
        foreach (var v in a)
        {
            WriteFloat(v);
        }
    }

    void WriteDoubles(ReadOnlySpan<double> a, byte tag)
    {
        WriteArrayHead(a.Length, 8, tag);
        foreach (var v in a)
        {
            WriteDouble(v);
        }
    }

    void WriteBools(ReadOnlySpan<bool> a, byte tag)
    {
        WriteArrayHead(a.Length, 1, tag);
        foreach (var v in a)
        {
            WriteBool(v);
        }
    }

    // The only arrays that may be absent: they encode as an empty array.
    void WriteStrings(IReadOnlyList<string?>? a, byte tag)
    {
        WriteByte(tag);
        _EprotoCache.Reset();
        if (a == null)
        {
            WriteVarSize(1);
            WriteByte(0);
            return;
        }
        for (var i = 0; i < a.Count; i++)
        {
            _EprotoCache.WriteString(a[i]);
        }
        var size = (int)_EprotoCache.Position;
        WriteVarSize(VarSizeWidth(a.Count) + size);
        WriteVarSize(a.Count);
        Write(_EprotoCache.GetBuffer(), 0, size);
    }

    static T Present<T>(T? a)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(a);
        return a;
    }

    static ReadOnlySpan<T> AsSpan<T>(List<T> a) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Present(a));

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _EprotoCache.Dispose();
        }
        base.Dispose(disposing);
    }
}
