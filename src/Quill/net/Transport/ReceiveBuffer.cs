using System.Buffers;
using Marlow.Platform.Core.Protocols;

namespace Marlow.Platform.Core.Transport;

/// <summary>
/// The bytes received on one connection, from the first byte of the current packet on, and the
/// loop that drives a receive filter over them. It never grows past the packet size limit plus
/// one read.
/// </summary>
public sealed class ReceiveBuffer
{
    const int MIN_READ = 16 * 1024;

    readonly int mMaxPacketSize;
    byte[] mBuffer;
    int mStart;
    int mEnd;

    public ReceiveBuffer(int initialSize, int maxPacketSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(initialSize);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxPacketSize);
        mBuffer = new byte[initialSize];
        mMaxPacketSize = maxPacketSize;
    }

    public int MaxPacketSize => mMaxPacketSize;

    /// <summary>Total size of the buffer.</summary>
    public int Capacity => mBuffer.Length;

    /// <summary>The buffered bytes not yet cut into packets.</summary>
    public ArraySegment<byte> Window => new(mBuffer, mStart, mEnd - mStart);

    /// <summary>Free space for the next read, room made for the packet the filter waits for.</summary>
    public Memory<byte> GetWriteMemory(int neededLength)
    {
        var pending = mEnd - mStart;
        if (mStart > 0 && (mBuffer.Length - mEnd < MIN_READ || pending == 0))
        {
            Buffer.BlockCopy(mBuffer, mStart, mBuffer, 0, pending);
            mStart = 0;
            mEnd = pending;
        }
        var wanted = Math.Max(neededLength, pending + Math.Min(MIN_READ, mBuffer.Length));
        if (wanted > mBuffer.Length)
        {
            var grown = new byte[Math.Min(Math.Max(wanted, mBuffer.Length * 2), mMaxPacketSize + MIN_READ)];
            Buffer.BlockCopy(mBuffer, mStart, grown, 0, pending);
            mBuffer = grown;
            mStart = 0;
            mEnd = pending;
        }
        return mBuffer.AsMemory(mEnd);
    }

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, mBuffer.Length - mEnd);
        mEnd += count;
    }

    /// <summary>Appends bytes, as a read into <see cref="GetWriteMemory"/> would.</summary>
    public void Append(ReadOnlySpan<byte> bytes, int neededLength)
    {
        while (!bytes.IsEmpty)
        {
            var free = GetWriteMemory(neededLength).Span;
            var count = Math.Min(free.Length, bytes.Length);
            bytes[..count].CopyTo(free);
            Advance(count);
            bytes = bytes[count..];
        }
    }

    public void Clear()
    {
        mStart = 0;
        mEnd = 0;
    }

    /// <summary>
    /// Feeds the buffered bytes to <paramref name="filter"/> until it needs more: each packet goes
    /// to <paramref name="deliver"/>, after which the filter is reset and the packet's bytes dropped.
    /// </summary>
    public DrainResult Drain(ReceiveFilterBase filter, Action<PackageInfo> deliver)
    {
        ArgumentNullException.ThrowIfNull(filter);
        ArgumentNullException.ThrowIfNull(deliver);
        var stalls = 0;
        while (true)
        {
            var before = filter.NeededLength;
            var length = mEnd - mStart;
            var package = filter.Filter(new ReadOnlySequence<byte>(mBuffer, mStart, length), out var rest);
            if (filter.State == ReceiveFilterState.Error)
            {
                return DrainResult.FilterError;
            }
            if (package != null)
            {
                mStart += length - rest;
                if (mStart == mEnd)
                {
                    mStart = 0;
                    mEnd = 0;
                }
                deliver(package);
                filter.Reset();
                stalls = 0;
                continue;
            }
            if (filter.NeededLength > mMaxPacketSize)
            {
                return DrainResult.TooLarge;
            }
            // Another look whenever the buffered bytes cover what the filter needs now, which is
            // also the case of a short header with an empty body that ends a read. A filter may
            // keep its count for one step; one that stands still longer waits for more bytes.
            stalls = filter.NeededLength == before ? stalls + 1 : 0;
            if (length < filter.NeededLength || stalls > 1)
            {
                return DrainResult.NeedMore;
            }
        }
    }
}
