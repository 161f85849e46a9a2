using LuaBridge;
using Quill.Engines.Scripting;

namespace Quill.Engines.Xiangqi;

/// <summary>
/// The built-in script module "ai_xiangqi": <c>new([fen | {fen=, seed=}])</c> makes a game; games answer
/// <c>moves</c>, <c>play</c>, <c>undo</c>, <c>turn</c>, <c>in_check</c>, <c>result</c>, <c>position</c>,
/// <c>history</c>, <c>search</c> and <c>hint</c> (see docs/engines.md).
/// </summary>
public static class XiangqiModule
{
    public const string NAME = "ai_xiangqi";

    /// <summary>Registers the module as a built-in of <paramref name="env"/>; <paramref name="time"/> clocks the time limits of searches.</summary>
    public static void Register(LuaEnv env, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.AddBuiltin(NAME, s => Open(s, time ?? TimeProvider.System));
    }

    static void Open(LuaState s, TimeProvider time)
    {
        LuaEnv env = s.Env;
        ScriptClass<BackgroundSearch> searches = SearchScript.Create(env, NAME);
        int Search(LuaState st, XiangqiGame g)
        {
            searches.Push(st, g.StartSearch(ScriptValues.Limits(st, 2), time));
            return 1;
        }
        var games = new ScriptClass<XiangqiGame>(env, NAME + ".game",
        [
            ("moves", (st, g) => { ScriptValues.PushList(st, g.LegalMoves()); return 1; }),
            ("play", (st, g) => { g.Play(st.ToStringValue(2)); return 0; }),
            ("undo", (st, g) => { st.Push(g.Undo()); return 1; }),
            ("turn", (st, g) => { st.Push(g.Turn); return 1; }),
            ("in_check", (st, g) => { st.Push(g.InCheck); return 1; }),
            ("result", (st, g) => { ScriptValues.PushGameResult(st, g.Result); return 1; }),
            ("position", (st, g) => { st.Push(g.Fen); return 1; }),
            ("history", (st, g) => { ScriptValues.PushList(st, g.History); return 1; }),
            ("searching", (st, g) => { st.Push(g.IsSearching); return 1; }),
            ("search", Search),
            ("hint", Search),
        ]);
        using LuaTable module = env.NewTable();
        module.RawSet("START", Fen.START);
        using LuaFunction create = env.CreateFunction(st =>
        {
            string? fen;
            int? seed = null;
            if (st.TypeAt(1) == LuaType.Table)
            {
                Dictionary<string, object?> o = ScriptValues.Options(st, 1, "game", "fen", "seed");
                fen = ScriptValues.Text(o, "fen");
                seed = o.ContainsKey("seed") ? checked((int)ScriptValues.Integer(o, "seed", 0)) : null;
            }
            else
            {
                fen = st.ToStringOrNull(1);
            }
            games.Push(st, new XiangqiGame(fen, seed));
            return 1;
        });
        module.RawSet("new", create);
        s.Push(module);
    }
}
