using System.Text;

namespace Engine;

/// <summary>A text or binary asset: the bytes as shipped, the text decoded as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] mBytes;
    string? mText;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        mBytes = bytes;
    }

    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))))
    {
        mText = text;
    }

    /// <summary>The content; the array is shared, callers must not change it.</summary>
    public byte[] Bytes => mBytes;

    public string Text => mText ??= DecodeText(mBytes);

    static string DecodeText(byte[] bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        var skip = bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}
