/*
 * Makes Go games available to Lua scripts under one built-in module name. Register gives
 * GameModule.Open the Create factory and the Go-specific methods; each of these pushes its results
 * on the Lua stack and returns how many it pushed. Create builds the game from the script's first
 * argument, either a record or a table of options.
 */
using LuaBridge;
using Quill.Engines.Scripting;

namespace Quill.Engines.Weiqi;

/// <summary>
/// The built-in script module "ai_weiqi": <c>new([sgf | {size=, komi=, moves=, sgf=, seed=}])</c> makes a
/// game with the common game methods plus <c>captures</c>, <c>ko</c>, <c>score</c>, <c>size</c> and
/// <c>komi</c> (see docs/engines.md).
/// </summary>
public static class WeiqiModule
{
    public const string NAME = "ai_weiqi";

    public static void Register(LuaEnv env, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.AddBuiltin(NAME, s => GameModule.Open(s, NAME, time ?? TimeProvider.System, Create,
        [
            ("captures", (st, g) =>
            {
                (int black, int white) = g.Captures;
                using LuaTable t = st.Env.NewTable();
                t.RawSet("black", (long)black);
                t.RawSet("white", (long)white);
                // The push comes before the using declaration disposes the local table handle on
                // return.
                st.Push(t);
                return 1;
            }),
            ("ko", (st, g) => { st.Push(g.KoPoint); return 1; }),
            ("size", (st, g) => { st.Push((long)g.Size); return 1; }),
            ("komi", (st, g) => { st.Push(g.Komi); return 1; }),
            ("score", (st, g) =>
            {
                (double margin, IReadOnlyList<string> dead) = g.Score();
                // Push order is the order a script receives the values: the margin, then the list
                // of dead stones.
                st.Push(margin);
                ScriptValues.PushList(st, dead);
                return 2;
            }),
        ],
        []));
    }

    static WeiqiGame Create(LuaState st)
    {
        // Anything but a table is read as SGF text; a missing or blank argument gives the default
        // game, 9 lines with 7.5 komi.
        if (st.TypeAt(1) != LuaType.Table)
        {
            string? sgf = st.ToStringOrNull(1);
            return string.IsNullOrWhiteSpace(sgf) ? new WeiqiGame() : WeiqiGame.FromSgf(sgf);
        }
        Dictionary<string, object?> o = ScriptValues.Options(st, 1, "game", "size", "komi", "moves", "sgf", "seed");
        // An absent seed stays null so that the game is randomly seeded, and one too large for an
        // int raises an overflow error instead of wrapping.
        int? seed = o.ContainsKey("seed") ? checked((int)ScriptValues.Integer(o, "seed", 0)) : null;
        if (ScriptValues.Text(o, "sgf") is { } text)
        {
            // A record brings its own size, komi and moves, so only the seed may accompany it.
            if (o.ContainsKey("size") || o.ContainsKey("komi") || o.ContainsKey("moves"))
            {
                throw new ArgumentException("give either sgf or size, komi and moves");
            }
            return WeiqiGame.FromSgf(text, seed);
        }
        long size = ScriptValues.Integer(o, "size", 9);
        // Tested while still a long: 4294967305 would become 9 if narrowed first.
        if (size is not (9 or 13 or 19))
        {
            throw new ArgumentException($"board size must be 9, 13 or 19, got {size}");
        }
        return new WeiqiGame((int)size, ScriptValues.Number(o, "komi", 7.5), ScriptValues.Strings(o, "moves"), seed);
    }
}
