using System.Buffers;
using LuaBridge;
using Marlow.Platform.Core.Protocols;

namespace Marlow.Platform.Core.Transport;

/// <summary>
/// Cuts a byte stream into packets. The TCP client hands it every byte of the current packet from
/// its first on; the filter says how many bytes it needs next and whether the stream is broken.
/// </summary>
public abstract class ReceiveFilterBase
{
    readonly int mInitialNeeded;

    protected ReceiveFilterBase(int initialNeeded)
    {
        mInitialNeeded = initialNeeded;
        NeededLength = initialNeeded;
    }

    /// <summary>Bytes of the current packet the filter needs before it looks again.</summary>
    public int NeededLength { get; protected set; }

    public ReceiveFilterState State { get; private set; }

    // Sequences cannot reach scripts, which filter byte arrays.
    /// <summary>
    /// Where the bodies of resolved packets are put. None gives every body an array of its own, as a
    /// consumer that keeps its packets needs; a server that is done with each packet once it has
    /// answered rents them here and gives the arrays back, so that large bodies cost no collection.
    /// </summary>
    [LuaHide]
    public ArrayPool<byte>? BodyPool { get; set; }

    /// <summary>
    /// Looks at the first <see cref="NeededLength"/> buffered bytes; <paramref name="rest"/> is the
    /// number of buffered bytes beyond them.
    /// </summary>
    [LuaHide]
    public abstract PackageInfo? Filter(ReadOnlySequence<byte> data, out int rest);

    public PackageInfo? Filter(byte[] data, out int rest) => Filter(new ReadOnlySequence<byte>(data), out rest);

    public virtual void Reset()
    {
        NeededLength = mInitialNeeded;
        State = ReceiveFilterState.Normal;
    }

    protected void SetError() => State = ReceiveFilterState.Error;

    /// <summary>A packet over a copy of <paramref name="body"/>, in an array of <see cref="BodyPool"/> when there is one.</summary>
    protected PackageInfo NewPackage(ReadOnlySpan<byte> body)
    {
        if (BodyPool is not { } pool)
        {
            return new PackageInfo(body.ToArray());
        }
        var array = pool.Rent(body.Length);
        body.CopyTo(array);
        return new PackageInfo(array, 0, body.Length);
    }

    /// <summary>A packet over the next <paramref name="length"/> bytes of <paramref name="stream"/>, refused before allocation when the stream cannot hold them.</summary>
    protected PackageInfo ReadPackage(Stream stream, int length)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (length < 0 || length > stream.Length - stream.Position)
        {
            throw new InvalidDataException($"Body of {length} bytes does not fit in the {stream.Length - stream.Position} bytes buffered.");
        }
        if (stream is SequenceReadStream view && view.TryGetRemaining(out var remaining))
        {
            view.Position += length;
            return NewPackage(remaining[..length]);
        }
        var array = BodyPool?.Rent(length) ?? new byte[length];
        stream.ReadExactly(array, 0, length);
        return new PackageInfo(array, 0, length);
    }

    /// <summary>The first <see cref="NeededLength"/> bytes of <paramref name="data"/>, or none when fewer are there.</summary>
    protected bool TryExamine(ref ReadOnlySequence<byte> data, out int rest)
    {
        rest = 0;
        var needed = NeededLength;
        if (data.Length < needed)
        {
            return false;
        }
        if (data.Length > needed)
        {
            rest = checked((int)(data.Length - needed));
            data = data.Slice(0, needed);
        }
        return true;
    }
}
