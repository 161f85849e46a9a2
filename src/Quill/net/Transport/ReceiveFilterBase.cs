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
