using System.Text;
using System.Text.RegularExpressions;
using LuaBridge;

namespace Quill.Utilities;

/// <summary>String measures and helpers with the host's semantics (UTF-16 lengths, .NET formatting and regular expressions).</summary>
[LuaExport]
public static class StringUtility
{
    public static bool Contains(string? input, string find) => input is not null && input.Contains(find, StringComparison.Ordinal);

    public static string Format(string format, params object?[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);

    /// <summary>Display width: a code unit of 256 or more counts 2 (Chinese characters count double), others 1.</summary>
    public static int GetByteCount(string? input)
    {
        if (string.IsNullOrEmpty(input))
        {
            return 0;
        }
        var count = 0;
        foreach (var c in input)
        {
            count += c >= 256 ? 2 : 1;
        }
        return count;
    }

    /// <summary>The number of UTF-16 code units.</summary>
    public static int GetLength(string input) => input.Length;

    public static string GetString(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>Whether the pattern matches anywhere in the input.</summary>
    public static bool RegexMatch(string pattern, string input) => Regex.IsMatch(input, pattern);

    public static string Substring(string input, int start) => input.Substring(start);

    public static string Substring(string input, int start, int length) => input.Substring(start, length);
}
