using LuaBridge;
using Quill.Pooling;

namespace Quill.LuaExtensions;

/// <summary>
/// Looks each function of one script table up once and calls it with the table as self. A name found absent
/// stays absent until the cache goes back to its pool, so a missing hook costs one dictionary probe.
/// </summary>
[LuaExport]
public sealed class FunctionCache : IPoolable
{
    readonly Dictionary<string, LuaFunction?> mCache = new(8, StringComparer.Ordinal);

    /// <summary>The table the cache calls into; set when it is bound.</summary>
    public LuaTable? LuaTable { get; set; }

    public void Action(string key)
    {
        if (Find(key) is { } f)
        {
            f.Action(LuaTable);
        }
    }

    public void Action(string key, object? a1)
    {
        if (Find(key) is { } f)
        {
            f.Action(LuaTable, a1);
        }
    }

    public void Action(string key, object? a1, object? a2, object? a3)
    {
        if (Find(key) is { } f)
        {
            f.Call(LuaTable, a1, a2, a3);
        }
    }

    public void Action(string key, object? a1, object? a2, object? a3, object? a4)
    {
        if (Find(key) is { } f)
        {
            f.Call(LuaTable, a1, a2, a3, a4);
        }
    }

    /// <summary>Calls with the strings as one script array (1-based), which the callee can walk with ipairs.</summary>
    public void Action(string key, string[] strings)
    {
        ArgumentNullException.ThrowIfNull(strings);
        if (Find(key) is not { } f)
        {
            return;
        }
        using var array = f.Env.NewTable();
        for (var i = 0; i < strings.Length; i++)
        {
            array.RawSet(i + 1, strings[i]);
        }
        f.Action(LuaTable, array);
    }

    /// <summary>Calls with one argument and returns the first result as <typeparamref name="T"/>; the default when the table lacks the function.</summary>
    [LuaHide]
    public T? Func<T>(string key, object? arg) => Find(key) is { } f ? f.Call<T>(LuaTable, arg) : default;

    /// <summary>The script form of <see cref="Func{T}"/>: the first result as it is.</summary>
    public object? Func(string key, object? arg) => Find(key) is { } f ? f.Call(LuaTable, arg) is [var first, ..] ? first : null : null;

    /// <summary>Whether the table defines <paramref name="key"/> as a function (looked up and cached like a call).</summary>
    public bool Has(string key) => Find(key) is not null;

    /// <summary>The cached function of that name (owned by the cache, valid until it goes back to its pool), or null.</summary>
    internal LuaFunction? Lookup(string key) => Find(key);

    public void OnGet()
    {
    }

    /// <summary>Forgets the table and lets go of every cached function, so a dropped environment can be released.</summary>
    public void OnPut()
    {
        foreach (var f in mCache.Values)
        {
            f?.Dispose();
        }
        mCache.Clear();
        LuaTable = null;
    }

    LuaFunction? Find(string key)
    {
        if (mCache.TryGetValue(key, out var cached))
        {
            return cached;
        }
        var table = LuaTable ?? throw new InvalidOperationException("the function cache is not bound to a table");
        var found = Functions.Field(table, key);
        mCache[key] = found;
        return found;
    }
}
