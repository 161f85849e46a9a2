/*
 * Carries values across the script boundary in both directions. On the way in, Options checks the
 * field names of a table and copies it to a dictionary, from which Integer, Number, Text and
 * Strings each read one field, treating a missing or nil field as not given and a wrong type as an
 * error that shows the value. Limits chains these steps for search options. On the way out, each
 * Push method leaves exactly one value on the script stack, so a host function calling it can
 * return 1.
 */
using System.Globalization;
using LuaBridge;

namespace Quill.Engines.Scripting;

/// <summary>Conversions shared by the game modules: option tables in, lists and results out.</summary>
internal static class ScriptValues
{
    /// <summary>Pushes a sequence as a script array (1-based).</summary>
    public static void PushList(LuaState s, IEnumerable<string> items)
    {
        using LuaTable t = s.Env.NewTable();
        long i = 1;
        foreach (string item in items)
        {
            t.RawSet(i++, item);
        }
        s.Push(t);
    }

    public static void PushSearchResult(LuaState s, SearchResult r)
    {
        using LuaTable t = s.Env.NewTable();
        // With no move the field is left out, so a script reads nil from it.
        if (r.Move is not null)
        {
            t.RawSet("move", r.Move);
        }
        t.RawSet("score", (long)r.Score);
        t.RawSet("depth", (long)r.Depth);
        t.RawSet("nodes", r.Nodes);
        using LuaTable pv = s.Env.NewTable();
        for (int i = 0; i < r.Pv.Count; i++)
        {
            // Shifts the 0-based C# index to the 1-based script index: Pv[0] becomes pv[1].
            pv.RawSet((long)i + 1, r.Pv[i]);
        }
        t.RawSet("pv", pv);
        s.Push(t);
    }

    /// <summary>Pushes the game result table, or nil while the game goes on.</summary>
    public static void PushGameResult(LuaState s, GameResult? r)
    {
        if (r is null)
        {
            // Nil is still a pushed value, so the caller's result count is the same on both paths.
            s.PushNil();
            return;
        }
        using LuaTable t = s.Env.NewTable();
        t.RawSet("winner", r.Winner);
        t.RawSet("reason", r.Reason);
        t.RawSet("margin", r.Margin);
        s.Push(t);
    }

    /// <summary>The fields of an option table by name; unknown names are an error naming them.</summary>
    public static Dictionary<string, object?> Options(LuaState s, int index, string what, params string[] allowed)
    {
        var options = new Dictionary<string, object?>(StringComparer.Ordinal);
        // A missing argument counts as an empty table, so every later read takes its fallback.
        if (s.IsNoneOrNil(index))
        {
            return options;
        }
        using LuaTable table = s.ToTable(index) ?? throw s.ArgumentError(index, "table");
        foreach ((object key, object? value) in table.Pairs())
        {
            // Keys that are not strings fail too, for example the 1 of an array item. The rejected
            // value may hold a script reference, so it is disposed before the throw.
            if (key is not string name || Array.IndexOf(allowed, name) < 0)
            {
                (value as IDisposable)?.Dispose();
                throw new LuaArgumentException($"unknown {what} option '{key}' (expected {string.Join(", ", allowed)})");
            }
            // A table or function stored here is a live handle that now belongs to the caller;
            // Strings disposes the one it reads.
            options[name] = value;
        }
        return options;
    }

    /// <summary>
    /// Accepts a double only if it is whole and below 9e15, inside the range where doubles hold
    /// integers exactly: 3.0 gives 3, while 2.5, NaN and infinity are errors.
    /// </summary>
    public static long Integer(Dictionary<string, object?> options, string name, long fallback)
    {
        if (!options.TryGetValue(name, out object? v) || v is null)
        {
            return fallback;
        }
        return v switch
        {
            long l => l,
            double d when d == Math.Floor(d) && Math.Abs(d) < 9e15 => (long)d,
            _ => throw new LuaArgumentException($"option '{name}' must be an integer, got {Describe(v)}"),
        };
    }

    /// <summary>
    /// Lets NaN and infinity through, so a caller that needs a finite value checks it itself, as
    /// Limits does through Validate.
    /// </summary>
    public static double Number(Dictionary<string, object?> options, string name, double fallback)
    {
        if (!options.TryGetValue(name, out object? v) || v is null)
        {
            return fallback;
        }
        return v switch
        {
            long l => l,
            double d => d,
            _ => throw new LuaArgumentException($"option '{name}' must be a number, got {Describe(v)}"),
        };
    }

    public static string? Text(Dictionary<string, object?> options, string name)
    {
        if (!options.TryGetValue(name, out object? v) || v is null)
        {
            return null;
        }
        return v as string ?? throw new LuaArgumentException($"option '{name}' must be a string, got {Describe(v)}");
    }

    /// <summary>A list of move texts given as a script array.</summary>
    public static List<string> Strings(Dictionary<string, object?> options, string name)
    {
        if (!options.TryGetValue(name, out object? v) || v is null)
        {
            return [];
        }
        if (v is not LuaTable t)
        {
            throw new LuaArgumentException($"option '{name}' must be an array of strings, got {Describe(v)}");
        }
        // Disposes the table although the dictionary still refers to it, so read each such option
        // only once.
        using (t)
        {
            var list = new List<string>();
            for (long i = 1; i <= t.Length; i++)
            {
                // One item that is not a string, numbers included, rejects the whole list.
                list.Add(t.RawGet(i) as string ?? throw new LuaArgumentException($"option '{name}' must be an array of strings (item {i} is not)"));
            }
            return list;
        }
    }

    /// <summary>The search limits of an option table {level=, time=, nodes=, depth=}.</summary>
    public static SearchLimits Limits(LuaState s, int index)
    {
        // Zero stands for "not given" in all four fields, so an explicit 0 and a missing field act
        // alike, and an empty table ends in the error Validate throws when no limit is set.
        Dictionary<string, object?> o = Options(s, index, "search", "level", "time", "nodes", "depth");
        var limits = new SearchLimits(
            checked((int)Integer(o, "level", 0)),
            Number(o, "time", 0),
            Integer(o, "nodes", 0),
            checked((int)Integer(o, "depth", 0)));
        // The checked casts above raise an overflow error first; unchecked, a level of 4294967297
        // would wrap to 1 and pass here.
        limits.Validate();
        return limits;
    }

    /// <summary>
    /// Numbers use the invariant culture so that 2.5 reads the same in an error message on every
    /// machine.
    /// </summary>
    static string Describe(object v) => v switch
    {
        string str => "'" + str + "'",
        long or double => Convert.ToString(v, CultureInfo.InvariantCulture)!,
        bool b => b ? "true" : "false",
        LuaTable => "a table",
        LuaFunction => "a function",
        _ => v.GetType().Name,
    };
}
