/*
 * Publishes the Wuziqi game to Lua scripts as a built-in module. Register hands GameModule.Open
 * the Create factory, two extra game methods and the board size as a constant; Create turns the
 * script's argument, a moves text or an options table, into a WuziqiGame.
 */
using LuaBridge;
using Quill.Engines.Scripting;

namespace Quill.Engines.Wuziqi;

/// <summary>
/// The built-in script module "ai_wuziqi": <c>new([moves text | {rule=, moves=, seed=}])</c> makes a game
/// with the common game methods plus <c>rule</c> and <c>vcf</c> (see docs/engines.md).
/// </summary>
public static class WuziqiModule
{
    public const string NAME = "ai_wuziqi";

    public static void Register(LuaEnv env, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.AddBuiltin(NAME, s => GameModule.Open(s, NAME, time ?? TimeProvider.System, Create,
        [
            ("rule", (st, g) => { st.Push(g.Rule == Rule.Standard ? "standard" : "freestyle"); return 1; }),
            ("vcf", (st, g) =>
            {
                // An omitted or nil limit means 10; a value outside 1 to 20 throws before the
                // search starts.
                int max = st.IsNoneOrNil(2) ? 10 : st.ToInt32(2);
                if (max is < 1 or > 20)
                {
                    throw new ArgumentException($"a VCF search takes 1 to 20 moves, got {max}");
                }
                if (g.FindVcf(max) is { } line)
                {
                    ScriptValues.PushList(st, line);
                }
                else
                {
                    st.PushNil();
                }
                return 1;
            }),
        ],
        [("SIZE", (long)Board.SIZE)]));
    }

    static WuziqiGame Create(LuaState st)
    {
        // Whatever is not a table is read as a moves text, and a null string becomes "".
        if (st.TypeAt(1) != LuaType.Table)
        {
            return WuziqiGame.FromText(st.ToStringOrNull(1) ?? "");
        }
        Dictionary<string, object?> o = ScriptValues.Options(st, 1, "game", "rule", "moves", "seed");
        // A missing seed stays null, distinct from an explicit 0; checked makes one beyond the int
        // range throw instead of wrapping.
        int? seed = o.ContainsKey("seed") ? checked((int)ScriptValues.Integer(o, "seed", 0)) : null;
        return new WuziqiGame(WuziqiGame.ParseRule(ScriptValues.Text(o, "rule")), ScriptValues.Strings(o, "moves"), seed);
    }
}
