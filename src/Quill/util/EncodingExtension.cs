using System.Text;

namespace Quill.Utilities;

/// <summary>The text encodings shared by the packet serializers and the text helpers.</summary>
public static class EncodingExtension
{
    // GB2312 goes through the code-page provider's table for code page 936, which the runtime
    // does not carry among its built-in encodings.
    const int GB2312_CODE_PAGE = 936;

    static Encoding? mGB2312;
    static Encoding? mUTF8;
    static Encoding? mUTF8NoBom;

    public static Encoding GB2312 => mGB2312 ??= CodePagesEncodingProvider.Instance.GetEncoding(GB2312_CODE_PAGE)!;

    public static Encoding UTF8 => mUTF8 ??= Encoding.UTF8;

    public static Encoding UTF8NoBom => mUTF8NoBom ??= new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The encoding named <paramref name="name"/>, code pages included.</summary>
    internal static Encoding GetByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return CodePagesEncodingProvider.Instance.GetEncoding(name) ?? Encoding.GetEncoding(name);
    }
}
