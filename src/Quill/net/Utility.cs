using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using InOutStream;
using LuaBridge;

namespace Marlow.Platform;

/// <summary>Helpers scripts use beside the packet protocol: server time stamps, addresses, digests, zlib bodies.</summary>
public static partial class Utility
{
    // Servers count seconds from the Unix epoch on their UTC+8 wall clock; no zone conversion is applied.
    static readonly DateTime mTimeStampBeginTime = new(1970, 1, 1, 8, 0, 0);

    // Pairs of U+FFFD, as emoji come back from a lossy GB2312 round trip.
    [GeneratedRegex("\uFFFD[\uFFFD-\uFFFD]|\uFFFD[\uFFFD-\uFFFD]")]
    private static partial Regex mEmojiStrippingRegex();

    // Dates have no script form: the three date helpers serve host code only.
    [LuaHide]
    public static long ConvertToTimestamp(DateTime dateTime) => (dateTime - mTimeStampBeginTime).Ticks / TimeSpan.TicksPerSecond;

    [LuaHide]
    public static DateTime ParseTimestamp(long ts) => mTimeStampBeginTime.AddSeconds(ts);

    [LuaHide]
    public static DateTime ParseDateTime(string input, string format) =>
        DateTime.TryParseExact(input, format, CultureInfo.CurrentCulture, DateTimeStyles.None, out var result) ? result : DateTime.MinValue;

    public static string ParseIp(uint ip) =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", ip >> 24, (ip >> 16) & 0xFF, (ip >> 8) & 0xFF, ip & 0xFF);

    public static string Md5(string input, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(encoding);
        var digest = MD5.HashData(encoding.GetBytes(input));
        var text = new StringBuilder(32);
        foreach (var b in digest)
        {
            text.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>The zlib stream of <paramref name="input"/> after its four-byte prefix, decompressed.</summary>
    public static OutStream ZlibDecompress(InStream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.Position = 4;
        var output = new OutStream();
        using (var zlib = new ZLibStream(input, CompressionMode.Decompress, leaveOpen: true))
        {
            zlib.CopyTo(output);
        }
        output.Position = 0;
        return output;
    }

    public static string? StripEmojiCharacters(string? input) => input == null ? null : mEmojiStrippingRegex().Replace(input, string.Empty);
}
