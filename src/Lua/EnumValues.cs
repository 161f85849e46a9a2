using System.Collections.Concurrent;

namespace LuaBridge;

/// <summary>
/// The values a script may pass for an enum: its members, and for a flags enum every combination of its
/// flags, always within the range of the underlying type. Values are compared as 64-bit integers (an
/// unsigned 64-bit enum by its bits).
/// </summary>
internal sealed class EnumValues
{
    private static readonly ConcurrentDictionary<Type, EnumValues> mByType = new();

    private readonly HashSet<long> mDefined = [];
    private readonly bool mIsFlags;
    private readonly long mFlags;
    private readonly long mMin;
    private readonly long mMax;

    private EnumValues(Type type)
    {
        mIsFlags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
        TypeCode code = Type.GetTypeCode(Enum.GetUnderlyingType(type));
        (mMin, mMax) = code switch
        {
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Byte => (byte.MinValue, byte.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
            TypeCode.Int32 => (int.MinValue, int.MaxValue),
            TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
            _ => (long.MinValue, long.MaxValue),
        };
        foreach (object v in Enum.GetValuesAsUnderlyingType(type))
        {
            long bits = v is ulong u ? unchecked((long)u) : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
            mDefined.Add(bits);
            mFlags |= bits;
        }
    }

    public static EnumValues For(Type type) => mByType.GetOrAdd(type, static t => new EnumValues(t));

    public bool Accepts(long value) =>
        value >= mMin && value <= mMax && (mDefined.Contains(value) || mIsFlags && (value & ~mFlags) == 0);
}

/// <summary>The accepted values of <typeparamref name="T"/>, found once.</summary>
internal static class EnumValues<T> where T : struct, Enum
{
    public static readonly EnumValues All = EnumValues.For(typeof(T));
}
