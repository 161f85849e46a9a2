using LuaBridge;
using Quill.Engines.Scripting;

namespace Quill.Engines.Xiangqi;

/// <summary>
/// The built-in script module "ai_xiangqi": <c>new([fen | {fen=, seed=}])</c> makes a game with the common
/// game methods plus <c>in_check</c> (see docs/engines.md).
/// </summary>
public static class XiangqiModule
{
    public const string NAME = "ai_xiangqi";

    /// <summary>Registers the module as a built-in of <paramref name="env"/>; <paramref name="time"/> clocks the time limits of searches.</summary>
    public static void Register(LuaEnv env, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.AddBuiltin(NAME, s => GameModule.Open(s, NAME, time ?? TimeProvider.System, Create,
            [("in_check", (st, g) => { st.Push(g.InCheck); return 1; })],
            [("START", Fen.START)]));
    }

    static XiangqiGame Create(LuaState st)
    {
        if (st.TypeAt(1) != LuaType.Table)
        {
            return new XiangqiGame(st.ToStringOrNull(1));
        }
        Dictionary<string, object?> o = ScriptValues.Options(st, 1, "game", "fen", "seed");
        int? seed = o.ContainsKey("seed") ? checked((int)ScriptValues.Integer(o, "seed", 0)) : null;
        return new XiangqiGame(ScriptValues.Text(o, "fen"), seed);
    }
}
