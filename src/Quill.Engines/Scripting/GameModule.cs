/*
 * Exposes an IGame type to Lua as a module table. Open sets up one script class for the game
 * objects and one for their searches, fills the table with the constants and a "new" function, and
 * leaves it on the Lua stack. Methods receive the game itself as argument 1, so a script's own
 * arguments start at index 2.
 */
using LuaBridge;

namespace Quill.Engines.Scripting;

/// <summary>
/// Builds a game module table: <c>new(...)</c> through <paramref name="create"/>, the common game methods
/// plus the game's own, and the search objects; see docs/engines.md.
/// </summary>
internal static class GameModule
{
    public static void Open<T>(LuaState s, string name, TimeProvider time, Func<LuaState, T> create,
        IReadOnlyList<(string Name, Func<LuaState, T, int> Body)> extra, IReadOnlyList<(string Name, object Value)> constants)
        where T : class, IGame
    {
        LuaEnv env = s.Env;
        ScriptClass<BackgroundSearch> searches = SearchScript.Create(env, name);
        // Serves both "search" and "hint", with the limits read from argument 2. As in the other
        // bodies, the returned number says how many results were pushed.
        int Search(LuaState st, T g)
        {
            searches.Push(st, g.StartSearch(ScriptValues.Limits(st, 2), time));
            return 1;
        }
        var methods = new List<(string, Func<LuaState, T, int>)>
        {
            ("moves", (st, g) => { ScriptValues.PushList(st, g.LegalMoves()); return 1; }),
            ("play", (st, g) => { g.Play(st.ToStringValue(2)); return 0; }),
            ("undo", (st, g) => { st.Push(g.Undo()); return 1; }),
            ("turn", (st, g) => { st.Push(g.Turn); return 1; }),
            ("result", (st, g) => { ScriptValues.PushGameResult(st, g.Result); return 1; }),
            ("position", (st, g) => { st.Push(g.Position); return 1; }),
            ("history", (st, g) => { ScriptValues.PushList(st, g.History); return 1; }),
            ("searching", (st, g) => { st.Push(g.IsSearching); return 1; }),
            ("search", Search),
            ("hint", Search),
        };
        methods.AddRange(extra);
        var games = new ScriptClass<T>(env, name + ".game", methods);
        using LuaTable module = env.NewTable();
        foreach ((string key, object value) in constants)
        {
            module.RawSet(key, value);
        }
        using LuaFunction construct = env.CreateFunction(st =>
        {
            games.Push(st, create(st));
            return 1;
        });
        // Set after the constants, so a constant named "new" would be replaced by the constructor.
        module.RawSet("new", construct);
        // Pushed before the using declarations dispose their handles on return; from then on the
        // stack's reference keeps the table alive.
        s.Push(module);
    }
}
