using LuaBridge;

namespace Quill.Security;

/// <summary>
/// Descrambles the bytes of its base stream as they are read. The key index depends only on the
/// distance from where the base stream stood at construction, so any split of reads agrees.
/// </summary>
public sealed class OutputStream : Stream
{
    readonly Stream mBaseStream;
    readonly byte[] mKey;
    readonly byte mOffset;
    readonly long mStartPosition;

    public OutputStream(byte[] key, byte offset, Stream baseStream)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(baseStream);
        if (key.Length == 0)
        {
            throw new ArgumentException("The key is empty.", nameof(key));
        }
        mKey = key;
        mOffset = offset;
        mBaseStream = baseStream;
        mStartPosition = baseStream.Position;
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => mBaseStream.Length;

    public override long Position
    {
        get => mBaseStream.Position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    // Spans cannot reach scripts, which read through Read(byte[], int, int).
    [LuaHide]
    public override int Read(Span<byte> buffer)
    {
        var start = mBaseStream.Position - mStartPosition;
        var read = mBaseStream.Read(buffer);
        for (var i = 0; i < read; i++)
        {
            buffer[i] = (byte)(unchecked((byte)(buffer[i] - mOffset)) ^ mKey[(int)((start + i) % mKey.Length)]);
        }
        return read;
    }

    public override void Flush() => mBaseStream.Flush();

    public override long Seek(long offset, SeekOrigin origin) => mBaseStream.Seek(offset, origin);

    public override void SetLength(long value) => mBaseStream.SetLength(value);

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
