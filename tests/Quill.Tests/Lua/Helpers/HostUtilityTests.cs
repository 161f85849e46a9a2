/*
 * Checks the string and reflection helpers, from C# and through Lua. The reflection test works on
 * a private nested class with non-public members and passes `long` and `double` values, the number
 * types Lua hands over, to show that they are converted to the types the members declare.
 */
using Quill.Tests.Support;
using Quill.Utilities;

namespace Quill.Tests.Lua.Helpers;

[Collection(GlobalStateCollection.NAME)]
public sealed class HostUtilityTests : IDisposable
{
    readonly ScriptHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Code units up to U+00FF count one and higher ones two, so the result is not the UTF-8
    /// length: `中国ab` gives 2+2+1+1 = 6, and `ÿĀ`, on either side of the limit, gives 1+2 = 3.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("中国ab", 6)]
    [InlineData("ÿĀ", 3)]
    public void GetByteCount_counts_wide_code_units_double(string? input, int count) => Assert.Equal(count, StringUtility.GetByteCount(input));

    [Fact]
    public void String_helpers_from_scripts()
    {
        // Positions start at zero, unlike Lua's own string functions, and the third argument is a
        // length: (1, 2) of `abcdef` is `bc`. `GetLength` counts characters, so `中国ab` is 4. A nil
        // text contains nothing.
        var r = mHost.Module.DoString("""
            local S = Quill.Utilities.StringUtility
            return S.Contains(nil, "a"), S.Contains("hall", "al"), S.GetLength("中国ab"), S.RegexMatch("^\\d+$", "123"),
                   S.RegexMatch("x", "abc"), S.Substring("abcdef", 2), S.Substring("abcdef", 1, 2), S.Format("{0}-{1}", { "a", 2 })
            """);
        Assert.Equal([false, true, 4L, true, false, "cdef", "bc", "a-2"], r);
    }

    sealed class Secretive
    {
        int mCount = 1;

        int Add(int a, long b) => mCount + a + (int)b;

        public int Count => mCount;
    }

    [Fact]
    public void Reflection_finds_exported_types_only_and_reaches_fields_and_methods_of_any_visibility()
    {
        Assert.Equal(typeof(Quill.LuaExtensions.LuaUtil), ReflectUtil.GetType("Quill.LuaExtensions.LuaUtil"));
        // A real framework type, yet the lookup gives null because it is not exported to scripts.
        Assert.Null(ReflectUtil.GetType("System.Diagnostics.Process"));

        var o = new Secretive();
        ReflectUtil.SetField(o, "mCount", 5L);
        Assert.Equal(5, o.Count);
        Assert.Equal(5, ReflectUtil.GetField(o, "mCount"));
        Assert.Null(ReflectUtil.GetField(o, "nothing"));
        Assert.Equal(5 + 2 + 3, ReflectUtil.InvokeInstance(o, "Add", [typeof(int), typeof(long)], [2L, 3L]));
        // The listed parameter types must match the signature; `Add` takes two, so one finds no
        // method.
        Assert.Throws<MissingMethodException>(() => ReflectUtil.InvokeInstance(o, "Add", [typeof(int)], [2L]));
        Assert.Equal(["7", 2.5f], ReflectUtil.ChangeTypes([typeof(string), typeof(float)], [7L, 2.5]));
        Assert.IsType<List<string>>(ReflectUtil.MakeList(typeof(string)));
        Assert.Equal(DayOfWeek.Friday, ReflectUtil.MakeEnum(typeof(DayOfWeek), "Friday"));
        Assert.Equal(3, ReflectUtil.InvokeDelegate(new Func<int, int>(x => x + 1), [2]));

        mHost.Env.SetGlobal("o", o);
        // The value goes in as a Lua integer, is stored in an `int` field and comes back as
        // `long`.
        Assert.Equal(9L, mHost.Run("""
            local R = Quill.Utilities.ReflectUtil
            R.SetFields(o, { "mCount" }, { 9 })
            return R.GetField(o, "mCount")
            """));
    }
}
