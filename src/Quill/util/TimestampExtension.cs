using LuaBridge;

namespace Quill.Utilities;

/// <summary>Conversions between dates and 32-bit Unix timestamps, on the date's own clock.</summary>
// Dates and durations have no script form, so these serve host code only.
public static class TimestampExtension
{
    static readonly DateTime mEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Whole seconds from the epoch; dates a 32-bit count cannot hold raise an overflow error.</summary>
    [LuaHide]
    public static int ToTimestamp(this DateTime time) => checked((int)Math.Truncate((time - mEpoch).TotalSeconds));

    [LuaHide]
    public static DateTime ToDateTime(this int timestamp) => mEpoch.AddSeconds(timestamp);

    [LuaHide]
    public static TimeSpan ToTimeSpan(this long ticks) => TimeSpan.FromTicks(ticks);
}
