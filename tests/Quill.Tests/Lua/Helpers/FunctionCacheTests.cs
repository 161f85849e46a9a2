/*
 * Checks two ways of holding on to Lua functions: `FunctionCache`, which calls a table's functions
 * by name, and `LazyLuaFunction`, which fetches one function when first read. The tests change the
 * Lua table after a lookup to show that the first result is kept, and compare the environment's
 * count of live function references to show when functions are let go.
 */
using LuaBridge;
using Quill.LuaExtensions;
using Quill.Tests.Support;

namespace Quill.Tests.Lua.Helpers;

[Collection(GlobalStateCollection.NAME)]
public sealed class FunctionCacheTests : IDisposable
{
    readonly ScriptHost mHost = new();

    public void Dispose() => mHost.Dispose();

    LuaTable Table(string script) => (LuaTable)mHost.Run(script)!;

    [Fact]
    public void Calls_pass_the_table_as_self_and_a_name_found_absent_stays_absent()
    {
        using var table = Table("""
            local t = { log = {} }
            function t:Hit(a, b, c, d) table.insert(self.log, table.concat({ tostring(a), tostring(b), tostring(c), tostring(d) }, ",")) end
            function t:Twice(x) return x * 2 end
            function t:Pieces(p) table.insert(self.log, #p .. ":" .. table.concat(p, "|")) end
            return t
            """);
        var cache = new FunctionCache { LuaTable = table };
        cache.Action("Hit");
        cache.Action("Hit", 1L);
        cache.Action("Hit", 1L, "x", true);
        cache.Action("Hit", 1L, 2L, 3L, 4L);
        // The string array arrives as a Lua table of length 3 with its empty middle entry intact,
        // hence `3:a||b`.
        cache.Action("Pieces", new[] { "a", "", "b" });
        Assert.Equal(10L, cache.Func<long>("Twice", 5L));
        // An absent function with a result type gives that type's default.
        Assert.Equal(0L, cache.Func<long>("Missing", 5L));

        // This call finds nothing and is silently skipped, but the absence is remembered: the
        // function defined next is not called, so `later` is missing from the log below.
        cache.Action("Later");
        mHost.Env.SetGlobal("t", table);
        mHost.Run("function t:Later() table.insert(self.log, 'later') end");
        cache.Action("Later");

        // Arguments not given reach the function as nil.
        Assert.Equal("nil,nil,nil,nil;1,nil,nil,nil;1,x,true,nil;1,2,3,4;3:a||b", mHost.Run("return table.concat(t.log, ';')"));
    }

    [Fact]
    public void Returned_to_its_pool_it_lets_go_of_the_table_and_every_function()
    {
        using var table = Table("return { Update = function() end, Start = function() end }");
        var before = mHost.Env.LiveFunctionReferences;
        var pool = new Quill.Pooling.PoolableObjectPool<FunctionCache>();
        var cache = pool.Get();
        cache.LuaTable = table;
        cache.Action("Update");
        cache.Action("Start");
        cache.Action("Missing");
        // Two names were found and hold one reference each; the absent one holds none.
        Assert.Equal(before + 2, mHost.Env.LiveFunctionReferences);

        pool.Put(cache);
        Assert.Null(cache.LuaTable);
        Assert.Equal(before, mHost.Env.LiveFunctionReferences);
        // The pool hands back the same instance, so it must not carry anything over from its
        // previous use.
        Assert.Same(cache, pool.Get());
    }

    [Fact]
    public void A_lazy_function_is_looked_up_on_first_read_only()
    {
        using var table = Table("t = {} return t");
        // `Go` does not exist yet. It is added before the first read and found, which shows that
        // `Setup` alone looks nothing up; removing it afterwards changes nothing.
        var lazy = new LazyLuaFunction().Setup(table, "Go");
        mHost.Run("function t.Go() return 1 end");
        var first = lazy.Value;
        mHost.Run("t.Go = nil");
        Assert.NotNull(first);
        Assert.Same(first, lazy.Value);

        lazy.OnPut();
        // After its return, reading is an error, whereas a set-up instance whose function is
        // absent simply yields null.
        Assert.Throws<InvalidOperationException>(() => lazy.Value);
        Assert.Null(new LazyLuaFunction().Setup(table, "Go").Value);
    }
}
