using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using LuaBridge;

namespace Quill.Utilities;

/// <summary>String, display-width, pattern and epoch-time helpers for scripts.</summary>
public static partial class StringUtil
{
    public enum DateDefine
    {
        MilliSecond = 0,
        Second = 1,
        Minute = 2,
        Hour = 3,
    }

    // Dates have no script form; scripts count time with CurrentTime.
    [LuaHide]
    public static readonly DateTime Jan1st1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The clock behind the epoch-time helpers; tests replace it.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    // Removes pairs of U+FFFD, which is what an emoji turns into after a lossy round trip through GB2312.
    [GeneratedRegex("\uFFFD[\uFFFD-\uFFFD]|\uFFFD[\uFFFD-\uFFFD]")]
    internal static partial Regex EmojiStrippingRegex();

    public static bool Contains(string? input, string find) => input != null && input.Contains(find, StringComparison.Ordinal);

    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.CurrentCulture, format, args);

    /// <summary>Display width: two columns for every UTF-16 unit of 256 or more, one for the others.</summary>
    public static int GetByteCount(string? input)
    {
        if (string.IsNullOrEmpty(input))
        {
            return 0;
        }
        var width = 0;
        foreach (var c in input)
        {
            width += CharWidth(c);
        }
        return width;
    }

    public static int GetLength(string input) => input.Length;

    public static string GetString(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public static bool RegexMatch(string pattern, string input) => Regex.IsMatch(input, pattern);

    public static string StripEmojiCharacters(string text) => EmojiStrippingRegex().Replace(text, string.Empty);

    public static string Substring(string input, int start) => input.Substring(start);

    public static string Substring(string input, int start, int length) => input.Substring(start, length);

    /// <summary>
    /// Cuts <paramref name="text"/> once its width reaches <paramref name="length"/> and appends
    /// <paramref name="replacetxt"/>; the last character kept may end one column past the limit.
    /// </summary>
    public static string SubTextString(string text, int length, string replacetxt)
    {
        var result = new StringBuilder(text.Length);
        var width = 0;
        foreach (var c in text)
        {
            if (width >= length)
            {
                result.Append(replacetxt);
                break;
            }
            result.Append(c);
            width += CharWidth(c);
        }
        return result.ToString();
    }

    public static string[]? Split(string? value, char splitWorld, bool removeEmpty)
    {
        if (value == null)
        {
            return null;
        }
        return value.Split(splitWorld, removeEmpty ? StringSplitOptions.RemoveEmptyEntries : StringSplitOptions.None);
    }

    /// <summary>Whole units elapsed since <see cref="Jan1st1970"/> until now.</summary>
    public static long CurrentTime(DateDefine date) => (Clock.GetUtcNow().UtcDateTime - Jan1st1970).Ticks / UnitTicks(date);

    [LuaHide]
    public static DateTime GetDateTime(long value, DateDefine date) => Jan1st1970.AddTicks(value * UnitTicks(date));

    public static long GetCurrentTimeTick(long value, DateDefine date) => CurrentTime(date) - value;

    public static bool IsPastTime(long pastTick, DateDefine date) => CurrentTime(date) - pastTick > 0;

    public static string gb2312_utf8(string text)
    {
        var gb = EncodingExtension.GB2312.GetBytes(text);
        var utf8 = Encoding.Convert(EncodingExtension.GB2312, Encoding.UTF8, gb);
        return Encoding.UTF8.GetString(utf8);
    }

    static int CharWidth(char c) => c >= 256 ? 2 : 1;

    static long UnitTicks(DateDefine date) => date switch
    {
        DateDefine.Second => TimeSpan.TicksPerSecond,
        DateDefine.Minute => TimeSpan.TicksPerMinute,
        DateDefine.Hour => TimeSpan.TicksPerHour,
        _ => TimeSpan.TicksPerMillisecond,
    };
}
