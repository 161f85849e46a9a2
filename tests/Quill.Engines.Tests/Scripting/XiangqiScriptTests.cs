/*
 * Drives the ai_xiangqi Lua module through a ScriptHost: a full game polled frame by frame, calls
 * that must fail, and the queries a script can make. Chunks share Lua globals between Run calls,
 * so xq and g set in a first chunk serve the assertions that follow.
 */
using LuaBridge;

namespace Quill.Engines.Tests.Scripting;

public sealed class XiangqiScriptTests : IDisposable
{
    readonly ScriptHost mHost = new();

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void A_whole_game_is_played_with_the_search_polled_once_per_frame()
    {
        // The assert inside frame holds each result to a principal variation that starts with the
        // move about to be played.
        mHost.Run("""
            local xq = require("ai_xiangqi")
            local game = xq.new({ seed = 3 })
            local search
            waiting, plies = 0, 0
            function frame()
              local over = game:result()
              if over then return over.winner .. " " .. over.reason end
              if not search then
                search = game:search({ level = game:turn() == "red" and 4 or 1 })
              elseif search:poll() then
                local r = search:result()
                assert(#r.pv >= 1 and r.pv[1] == r.move)
                game:play(r.move)
                plies = plies + 1
                search = nil
              else
                waiting = waiting + 1
              end
            end
            """);
        string outcome = mHost.StepFrames();
        Assert.Matches("^(red|black|draw) (checkmate|stalemate|perpetual_check|repetition|move_limit)$", outcome);
        // Red's searches end only when the fake clock moves between frames: polls that waited would never return.
        Assert.True((long)mHost.Run("return waiting")! > (long)mHost.Run("return plies")! / 2);
    }

    /// <summary>
    /// h0h1 reads as a move but asks the knight to step one square, while h2h9x fails as text.
    /// g.play with a dot passes the string where the game object belongs.
    /// </summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        { "xq.new('rnbakabnr/9/9 w')", "FEN needs 10 ranks, found 3" },
        { "xq.new({ fen = 5 })", "option 'fen' must be a string" },
        { "xq.new({ colour = 'red' })", "unknown game option 'colour'" },
        { "g:play('h2h9x')", "'h2h9x' is not a move" },
        { "g:play('h0h1')", "illegal move 'h0h1': the piece cannot move there" },
        { "g:search({ level = 7 })", "level must be from 1 to 5, got 7" },
        { "g:search({ lvl = 2 })", "unknown search option 'lvl'" },
        { "g:search({ level = 1.5 })", "option 'level' must be an integer" },
        { "s = g:search({ time = 60 }) g:search({ level = 1 })", "a search is running for this game" },
        { "g.play('h2e2')", "call it as obj:play" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_calls_raise_a_script_error_naming_the_fault_and_leave_the_game_alone(string call, string fault)
    {
        // Two plies bring red back to move, and the board, counters and history then all differ
        // from those of a new game.
        mHost.Run("xq = require('ai_xiangqi') g = xq.new() g:play('h2e2') g:play('h9g7')");
        var error = Assert.Throws<LuaException>(() => mHost.Run(call));
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
        Assert.Contains("chunk:1:", error.Message, StringComparison.Ordinal);
        Assert.Equal("rnbakab1r/9/1c4nc1/p1p1p1p1p/9/9/P1P1P1P1P/1C2C4/9/RNBAKABNR w - - 2 2", mHost.Run("return g:position()"));
        Assert.Equal("h2e2 h9g7", mHost.Run("return table.concat(g:history(), ' ')"));
        // Only the case that started a 60 second search sets s; it is cancelled so that it does
        // not run on after the test.
        mHost.Run("if s then s:cancel() end");
    }

    [Fact]
    public void Games_answer_the_common_questions()
    {
        // Rook a8 holds rank 8 and b7b9 brings the other rook to rank 9, so the king on e9 has no
        // square left: mate in one.
        mHost.Run("xq = require('ai_xiangqi') g = xq.new('4k4/R8/1R7/9/9/9/9/9/9/3K5 w - - 0 1')");
        Assert.Equal("red", mHost.Run("return g:turn()"));
        Assert.Equal(false, mHost.Run("return g:in_check()"));
        Assert.Null(mHost.Run("return g:result()"));
        // Counting the matches also catches a move that is listed twice.
        Assert.Equal(true, mHost.Run("local n = 0 for _, m in ipairs(g:moves()) do if m == 'b7b9' then n = n + 1 end end return n == 1"));
        mHost.Run("g:play('b7b9')");
        Assert.Equal(true, mHost.Run("return g:in_check()"));
        Assert.Equal("red checkmate", mHost.Run("local r = g:result() return r.winner .. ' ' .. r.reason"));
        Assert.Equal(0L, mHost.Run("return #g:moves()"));
        Assert.Equal(true, mHost.Run("return g:undo()"));
        Assert.Equal(xiangqiStart, mHost.Run("return xq.START"));
    }

    const string xiangqiStart = Quill.Engines.Xiangqi.Fen.START;
}
