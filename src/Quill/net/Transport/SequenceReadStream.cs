/*
 * Lets filters parse buffered bytes through the Stream API without copying them first. Reset
 * points the view at a sequence and rewinds it; Read, ReadByte and Seek then move one shared
 * position, and TryGetRemaining exposes the bytes from there without moving it. The view owns no
 * memory, so Reset must come again after the receive buffer has moved or refilled its bytes.
 */
using System.Buffers;

namespace Marlow.Platform.Core.Transport;

/// <summary>A read-only, seekable view of buffered bytes, reused by a filter for every look.</summary>
internal sealed class SequenceReadStream : Stream
{
    ReadOnlySequence<byte> mData;
    ReadOnlyMemory<byte> mSingle;
    bool mIsSingle;
    long mPosition;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => mData.Length;

    public override long Position
    {
        get => mPosition;
        // Only negative values are refused. A position past the end is allowed, and reads from
        // there report the end of the stream.
        set => mPosition = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    public void Reset(ReadOnlySequence<byte> data)
    {
        mData = data;
        mIsSingle = data.IsSingleSegment;
        mSingle = mIsSingle ? data.First : default;
        mPosition = 0;
    }

    /// <summary>The bytes from the position on, when they lie in one piece (as the receive buffer's do).</summary>
    public bool TryGetRemaining(out ReadOnlySpan<byte> bytes)
    {
        if (!mIsSingle || mPosition > mSingle.Length)
        {
            bytes = default;
            return false;
        }
        // A position exactly at the end gives an empty span and true; only one beyond it fails.
        bytes = mSingle.Span[(int)mPosition..];
        return true;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (mPosition >= mData.Length)
        {
            return 0;
        }
        // With 10 bytes at position 8, a request for 4 gives 2.
        var count = (int)Math.Min(buffer.Length, mData.Length - mPosition);
        if (mIsSingle)
        {
            mSingle.Span.Slice((int)mPosition, count).CopyTo(buffer);
        }
        else
        {
            mData.Slice(mPosition, count).CopyTo(buffer);
        }
        mPosition += count;
        return count;
    }

    public override int ReadByte()
    {
        if (mPosition >= mData.Length)
        {
            return -1;
        }
        var value = mIsSingle ? mSingle.Span[(int)mPosition] : mData.Slice(mPosition, 1).FirstSpan[0];
        mPosition++;
        return value;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        // An origin other than Begin and Current counts from the end: length 10 and offset -4 give
        // 6.
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => mPosition + offset,
            _ => mData.Length + offset,
        };
        return mPosition;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
