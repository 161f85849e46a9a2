/*
 * Pins down StringUtil's text and time helpers with literal inputs and expected results: display
 * width, cutting, splitting, a GB2312 round trip, and conversions between epoch counts and dates.
 * The tests call static methods directly, and the one piece of state they change is
 * StringUtil.Clock, which the clock test replaces and then puts back. Membership of the global
 * state collection matters for that: xUnit does not run tests of one collection in parallel with
 * each other, so its other tests do not meet the fake time.
 */
using Microsoft.Extensions.Time.Testing;
using Quill.Utilities;

namespace Quill.Tests.Util;

[Collection(Support.GlobalStateCollection.NAME)]
public class StringUtilTests
{
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("ab中", 4)]
    [InlineData("\u00ff\u0100", 3)]
    public void Byte_count_is_the_display_width(string? input, int width)
    {
        Assert.Equal(width, StringUtil.GetByteCount(input));
    }

    /// <summary>
    /// The character that crosses the limit is kept: "中文字" runs through widths 2 and 4, and 4
    /// passes 3, so the cut falls after the second character. The marker comes on top of the limit,
    /// and "abc", which just fits, gets none.
    /// </summary>
    [Theory]
    [InlineData("中文字", 3, "...", "中文...")]
    [InlineData("abc", 3, "...", "abc")]
    [InlineData("abcd", 3, "~", "abc~")]
    [InlineData("a中b", 2, "…", "a中…")]
    public void SubTextString_cuts_at_the_width(string text, int length, string marker, string expected)
    {
        Assert.Equal(expected, StringUtil.SubTextString(text, length, marker));
    }

    /// <summary>
    /// Three replacement characters leave one, because they go in whole pairs; a real emoji stays
    /// in the text.
    /// </summary>
    [Theory]
    [InlineData("plain 😀 text", "plain 😀 text")]
    [InlineData("a\uFFFD\uFFFDb", "ab")]
    [InlineData("a\uFFFDb", "a\uFFFDb")]
    [InlineData("\uFFFD\uFFFD\uFFFD", "\uFFFD")]
    public void StripEmojiCharacters_removes_pairs_of_replacement_characters(string text, string expected)
    {
        Assert.Equal(expected, StringUtil.StripEmojiCharacters(text));
    }

    [Fact]
    public void Split_and_contains_handle_missing_input()
    {
        Assert.Null(StringUtil.Split(null, ',', true));
        Assert.Equal(["a", "b"], StringUtil.Split("a,,b", ',', true)!);
        Assert.Equal(["a", "", "b"], StringUtil.Split("a,,b", ',', false)!);
        Assert.False(StringUtil.Contains(null, "x"));
        Assert.True(StringUtil.Contains("xyz", "y"));
    }

    [Fact]
    public void GB2312_round_trip_keeps_Chinese_and_replaces_what_it_cannot_hold()
    {
        Assert.Equal("中文abc", StringUtil.gb2312_utf8("中文abc"));
        // Comparing just the first character keeps the test independent of how many question marks
        // the surrogate pair turns into.
        Assert.Equal("?", StringUtil.gb2312_utf8("😀")[..1]);
    }

    [Fact]
    public void Epoch_times_follow_the_clock()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2024, 5, 6, 7, 8, 9, 123, TimeSpan.Zero));
        var saved = StringUtil.Clock;
        StringUtil.Clock = clock;
        try
        {
            var seconds = StringUtil.CurrentTime(StringUtil.DateDefine.Second);
            // 19849 whole days and 25689 seconds since the epoch: 19849 * 86400 + 25689 =
            // 1714979289.
            Assert.Equal(1714979289, seconds);
            Assert.Equal(seconds * 1000 + 123, StringUtil.CurrentTime(StringUtil.DateDefine.MilliSecond));
            Assert.Equal(seconds / 60, StringUtil.CurrentTime(StringUtil.DateDefine.Minute));
            Assert.Equal(seconds / 3600, StringUtil.CurrentTime(StringUtil.DateDefine.Hour));
            Assert.Equal(9, StringUtil.GetCurrentTimeTick(seconds - 9, StringUtil.DateDefine.Second));
            // A time equal to now is not past yet; it becomes past once the clock moves on.
            Assert.False(StringUtil.IsPastTime(seconds, StringUtil.DateDefine.Second));
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.True(StringUtil.IsPastTime(seconds, StringUtil.DateDefine.Second));
        }
        finally
        {
            StringUtil.Clock = saved;
        }
    }

    [Theory]
    [InlineData(0, StringUtil.DateDefine.Second, "1970-01-01T00:00:00")]
    [InlineData(90, StringUtil.DateDefine.Minute, "1970-01-01T01:30:00")]
    [InlineData(25, StringUtil.DateDefine.Hour, "1970-01-02T01:00:00")]
    [InlineData(1500, StringUtil.DateDefine.MilliSecond, "1970-01-01T00:00:01.5")]
    public void GetDateTime_counts_units_from_the_epoch(long value, StringUtil.DateDefine unit, string expected)
    {
        var date = StringUtil.GetDateTime(value, unit);
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), date);
        // DateTime equality compares ticks and ignores Kind, so Kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, date.Kind);
    }

    [Fact]
    public void Timestamps_count_seconds_on_the_dates_own_clock()
    {
        // The 900 milliseconds are dropped, not rounded up to 86401.
        Assert.Equal(86400, new DateTime(1970, 1, 2, 0, 0, 0, 900).ToTimestamp());
        Assert.Equal(new DateTime(2001, 9, 9, 1, 46, 40), 1000000000.ToDateTime());
        Assert.Equal(TimeSpan.FromSeconds(1), 10_000_000L.ToTimeSpan());
        Assert.Equal(int.MaxValue, new DateTime(2038, 1, 19, 3, 14, 7).ToTimestamp());
        // One second beyond int.MaxValue has to throw rather than wrap round to a negative
        // timestamp.
        Assert.Throws<OverflowException>(() => new DateTime(2038, 1, 19, 3, 14, 8).ToTimestamp());
    }
}
