/*
 * Wraps a stream and picks a way to read it once, in the constructor, from the first three bytes.
 * "FWS" content is read through an OutputStream built with the current key and offset, "CWS"
 * content through the first entry of a zip laid over such an OutputStream, and other content
 * straight from the source. After that, reads simply forward to the chosen stream. The source must
 * be seekable, since each signature test rewinds it, and disposing this stream disposes the one it
 * reads from.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using LuaBridge;

namespace Quill.Security;

/// <summary>
/// Reads content that may be stored scrambled ("FWS") or as a scrambled zip ("CWS") behind a
/// three-byte signature and a length; anything else passes through from its first byte.
/// </summary>
public sealed class DecryptionStream : Stream
{
    static readonly byte[] mLengthBuffer = new byte[4];
    static readonly byte[] mZipHeader = "CWS"u8.ToArray();
    static readonly byte[] mPlainHeader = "FWS"u8.ToArray();
    static readonly byte[] mHeaderBuffer = new byte[3];
    static readonly object mHeaderLock = new();

    readonly Stream mBaseStream;
    readonly long mLength;
    /// <summary>
    /// Null except for "CWS" content; kept so that Dispose can close the archive after its entry
    /// stream.
    /// </summary>
    readonly ZipArchive? mArchive;

    public DecryptionStream(Stream cipherStream)
    {
        ArgumentNullException.ThrowIfNull(cipherStream);
        // A source of three bytes or fewer skips the signature tests, so ReadExactly can't run out
        // of data, and passes through unchanged.
        if (cipherStream.Length > 3)
        {
            // The scratch buffers are class-wide, so two streams opened at once take turns.
            lock (mHeaderLock)
            {
                if (ReadSignature(cipherStream, mPlainHeader))
                {
                    // The signature test left the source at byte 3, so the length is taken from
                    // bytes 3 to 6 and the OutputStream receives the source at byte 7.
                    mLength = ReadLength(cipherStream);
                    mBaseStream = new OutputStream(Key, Offset, cipherStream);
                    return;
                }
                if (ReadSignature(cipherStream, mZipHeader))
                {
                    mLength = ReadLength(cipherStream);
                    mArchive = new ZipArchive(new OutputStream(Key, Offset, cipherStream), ZipArchiveMode.Read);
                    mBaseStream = mArchive.Entries[0].Open();
                    return;
                }
            }
        }
        // The failed tests moved the position, so without this rewind the caller would lose the
        // first three bytes.
        cipherStream.Seek(0, SeekOrigin.Begin);
        mBaseStream = cipherStream;
        mLength = cipherStream.Length;
    }

    /// <summary>The scrambling settings content is packed with.</summary>
    public static ScrambleSettings Settings { get; set; } = ScrambleSettings.Default;

    /// <summary>
    /// Builds a new array on each call, so a caller changing it leaves the settings untouched.
    /// </summary>
    public static byte[] Key => [.. Settings.Key];

    public static byte Offset => Settings.Offset;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    /// <summary>
    /// For signed content this is the number stored in the header, not a measured size; otherwise
    /// it is the source's full length.
    /// </summary>
    public override long Length => mLength;

    public override long Position
    {
        get => mBaseStream.Position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => mBaseStream.Read(buffer, offset, count);

    // Spans cannot reach scripts, which read through Read(byte[], int, int).
    [LuaHide]
    public override int Read(Span<byte> buffer) => mBaseStream.Read(buffer);

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            mBaseStream.Dispose();
            mArchive?.Dispose();
        }
        base.Dispose(disposing);
    }

    static bool ReadSignature(Stream source, byte[] signature)
    {
        source.Seek(0, SeekOrigin.Begin);
        source.ReadExactly(mHeaderBuffer);
        return mHeaderBuffer.AsSpan().SequenceEqual(signature);
    }

    /// <summary>
    /// Little-endian: bytes 10 01 00 00 (hex) give 272. A source ending before four bytes gives 0
    /// instead of throwing.
    /// </summary>
    static int ReadLength(Stream source)
    {
        var read = source.ReadAtLeast(mLengthBuffer, 4, throwOnEndOfStream: false);
        return read < 4 ? 0 : BinaryPrimitives.ReadInt32LittleEndian(mLengthBuffer);
    }
}
