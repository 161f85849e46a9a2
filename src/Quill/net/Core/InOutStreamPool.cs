using InOutStream;

namespace Marlow.Platform.Core;

/// <summary>Process-wide pool of packet writers and readers, usable from any thread.</summary>
public static class InOutStreamPool
{
    static ConcurrentStack<InStream> mInStreams = new();
    static ConcurrentStack<OutStream> mOutStreams = new();

    public static InStream GetInStream() => Volatile.Read(ref mInStreams).TryPop(out var stream) ? stream! : new InStream();

    public static OutStream GetOutStream() => Volatile.Read(ref mOutStreams).TryPop(out var stream) ? stream! : new OutStream();

    /// <summary>Rewinds the stream and keeps it; its length and bytes stay as they are.</summary>
    public static void PutInStream(InStream s)
    {
        ArgumentNullException.ThrowIfNull(s);
        s.Position = 0;
        Volatile.Read(ref mInStreams).Push(s);
    }

    public static void PutOutStream(OutStream s)
    {
        ArgumentNullException.ThrowIfNull(s);
        s.Position = 0;
        Volatile.Read(ref mOutStreams).Push(s);
    }

    public static void Clear()
    {
        Volatile.Write(ref mInStreams, new ConcurrentStack<InStream>());
        Volatile.Write(ref mOutStreams, new ConcurrentStack<OutStream>());
    }
}
