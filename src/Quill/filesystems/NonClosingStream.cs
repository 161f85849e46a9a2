/*
 * Lends a stream to a reader that may dispose what it is given, as IndexFile.Read does with its
 * caller's stream. Dispose is not overridden to reach the inner stream, so that one stays open.
 */
namespace Quill.FileSystems;

/// <summary>Passes everything through to a stream except closing it, for readers that must not own it.</summary>
sealed class NonClosingStream(Stream inner) : Stream
{
    public override bool CanRead => inner.CanRead;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => inner.Length;

    /// <summary>
    /// The position is the inner stream's own, so reads and seeks here also move it for the caller.
    /// </summary>
    public override long Position
    {
        get => inner.Position;
        set => inner.Position = value;
    }

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override int Read(Span<byte> buffer) => inner.Read(buffer);

    public override int ReadByte() => inner.ReadByte();

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

    /// <summary>
    /// Writing is refused, so there is never anything to flush.
    /// </summary>
    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
