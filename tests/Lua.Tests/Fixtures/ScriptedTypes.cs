/*
 * Defines host types exported to Lua whose members cover many binding shapes: fields, properties,
 * indexers, an event, overloads, ref and out parameters, delegates, enums and extension methods.
 * Counter is the centre, and its Value feeds the results of Add, Times, the indexer and the
 * extensions Doubled and Tagged. The tests' expected results depend on the starting values and
 * formulas here.
 */
using LuaBridge;

namespace Lua.Tests.Scripted;

[LuaExport]
public struct Vec2
{
    public float X;
    public float Y;

    public Vec2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public readonly float LengthSquared => X * X + Y * Y;

    public readonly Vec2 Scaled(float k) => new(X * k, Y * k);

    public static Vec2 Add(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
}

[LuaExport]
public enum Suit
{
    Bamboo = 1,
    Circle = 2,
}

[LuaExport]
[Flags]
public enum Sides : byte
{
    None = 0,
    Left = 1,
    Right = 2,
}

[LuaExport]
public class Counter
{
    public const int LIMIT = 99;

    public Counter() { }

    public Counter(int start) => Value = start;

    public int Value { get; set; }

    /// <summary>
    /// Suit has no member for 0, so without this initializer a new Counter would hold an undefined
    /// value.
    /// </summary>
    public Suit Suit { get; set; } = Suit.Bamboo;

    public Vec2 Position { get; set; }

    public List<int> Items { get; } = [1, 2, 3];

    public Suit[] Suits { get; } = [Suit.Bamboo];

    public string? Label;

    public bool IsDestroyed { get; set; }

    /// <summary>
    /// Raised only by Add(int), after Value has changed; setting Value directly raises nothing.
    /// </summary>
    public event Action<int>? Changed;

    /// <summary>
    /// Computed, not stored: with Value 3, index 2 gives 6.
    /// </summary>
    public int this[int i] => Value * i;

    public int Add(int n)
    {
        Value += n;
        Changed?.Invoke(Value);
        return Value;
    }

    public string Add(string s) => s + Value;

    public static int Twice(int x) => x * 2;

    public int Times(int k) => Value * k;

    public static long Code(Suit suit) => (long)suit;

    public static int FlagsOf(Sides sides) => (int)sides;

    public static ulong Echo(ulong value) => value;

    /// <summary>
    /// This is 2^63, one past long.MaxValue; the same bits read as a signed 64-bit integer are
    /// long.MinValue.
    /// </summary>
    public static ulong TopBit => 1UL << 63;

    public static int Total(int[] values) => values.Sum();

    public static long SuitTotal(List<Suit> suits) => suits.Sum(s => (long)s);

    public static long Pick(Func<Suit> choose) => (long)choose();

    public static bool TryHalve(int x, out int half)
    {
        // Assigned for odd input too, rounding toward zero: 9 gives 4 and returns false.
        half = x / 2;
        return x % 2 == 0;
    }

    public static void Swap(ref string a, ref string b) => (a, b) = (b, a);

    public static string Join(string[] parts, string separator = ",") => string.Join(separator, parts);

    public static int Apply(Func<int, int> f, int x) => f(x);

    public static int Sum(IList<int> values) => values.Sum();

    public static int[] Range(int n) => Enumerable.Range(0, n).ToArray();

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static string? NameOf(Type type) => type.FullName;

    [LuaExport]
    public class Nested
    {
        public static string Hello() => "nested";
    }
}

/// <summary>
/// Constructors are not inherited, so this type cannot take a start value and Value begins at 0.
/// </summary>
[LuaExport]
public class SpecialCounter : Counter
{
    public string Kind => "special";
}

/// <summary>Extension methods reach scripts as methods of what they extend, derived types included.</summary>
[LuaExport]
public static class CounterExtension
{
    public static int Doubled(this Counter counter) => counter.Value * 2;

    public static string Tagged(this Counter counter, string tag) => tag + counter.Value;

    /// <summary>
    /// The parentheses force an integer sum before it becomes text: tag 3 on Value 2 gives #5, not
    /// #32.
    /// </summary>
    public static string Tagged(this Counter counter, int tag) => "#" + (tag + counter.Value);

    /// <summary>Counter has a Times of its own, which keeps the name.</summary>
    public static int Times(this Counter counter, int k) => -k;
}

// Required members keep the constructor from scripts; the generator says so, and here that is the point.
#pragma warning disable LUA001
[LuaExport]
public class Keywords
{
    public int @class = 7;

    public required string Name { get; init; }

    public static string @event() => "event";
}
#pragma warning restore LUA001

[LuaExport]
public class Registry
{
    private readonly Dictionary<string, int> mValues = [];

    public int Count => mValues.Count;

    public int this[string key]
    {
        // A missing key reads as 0 rather than throwing, and reading it adds no entry to Count.
        get => mValues.GetValueOrDefault(key);
        set => mValues[key] = value;
    }

    /// <summary>
    /// Independent of mValues: index 2 gives 20 whatever has been stored.
    /// </summary>
    public int this[int i] => i * 10;
}
