/*
 * Drives the ai_weiqi Lua module through a ScriptHost that xUnit creates afresh for each test case
 * and Dispose closes. Globals set by one Run call stay visible to later ones, so a first chunk
 * sets up the game and later chunks read it back for the assertions.
 */
using LuaBridge;

namespace Quill.Engines.Tests.Scripting;

public sealed class WeiqiScriptTests : IDisposable
{
    readonly ScriptHost mHost = new();

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void A_whole_game_is_played_with_the_search_polled_once_per_frame()
    {
        // waiting and plies stay global so that later Run calls can read them, while game and
        // search survive between frames as upvalues of frame.
        mHost.Run("""
            local wq = require("ai_weiqi")
            local game = wq.new({ size = 9, komi = 7.5, seed = 2 })
            local search
            waiting, plies = 0, 0
            function frame()
              local over = game:result()
              if over then return over.winner .. " " .. over.reason .. " " .. over.margin end
              if not search then
                -- Black thinks on the clock; white by playouts.
                search = game:search(game:turn() == "black" and { level = 4 } or { level = 2, nodes = 600 })
              elseif search:poll() then
                game:play(search:result().move)
                plies = plies + 1
                search = nil
              else
                waiting = waiting + 1
              end
            end
            """);
        string outcome = mHost.StepFrames();
        Assert.Matches(@"^((black|white) (score|resign) [0-9.]+|draw score 0)$", outcome);
        // About half the plies are black's clocked searches, so 81 plies need more than 40
        // unfinished polls. A poll that blocked until its search ended would leave waiting at 0.
        Assert.True((long)mHost.Run("return waiting")! > (long)mHost.Run("return plies")! / 2);
        // 82 is the 81 points of the empty board plus the pass.
        Assert.Equal(true, mHost.Run("local wq = require('ai_weiqi') return #wq.new(game_sgf or '(;SZ[9])'):moves() == 82"));
    }

    /// <summary>
    /// The last case keeps its first search in the global s before the second call fails, so the
    /// test can cancel it.
    /// </summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        { "wq.new({ size = 7 })", "board size must be 9, 13 or 19, got 7" },
        { "wq.new({ size = 25 })", "board size must be 9, 13 or 19, got 25" },
        { "wq.new({ moves = { 'D4', 'D4' } })", "move 2: illegal move 'D4': the point is taken" },
        { "wq.new({ moves = { 'Z4' } })", "move 1: 'Z4' is not a move" },
        { "wq.new('(;GM[1]SZ[9];B[ee]')", "SGF ends before its closing ')'" },
        { "wq.new({ sgf = '(;SZ[9])', size = 9 })", "give either sgf or size" },
        { "wq.new({ komi = 'six' })", "option 'komi' must be a number" },
        { "g:play('C3')", "illegal move 'C3': the point is taken" },
        { "g:play('T19')", "'T19' is off the 9 x 9 board" },
        { "s = g:search({ time = 60 }) g:search({ level = 1 })", "a search is running for this game" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_calls_raise_a_script_error_naming_the_fault_and_leave_the_game_alone(string call, string fault)
    {
        mHost.Run("wq = require('ai_weiqi') g = wq.new({ moves = { 'C3', 'G7' } })");
        var error = Assert.Throws<LuaException>(() => mHost.Run(call));
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
        Assert.Equal("C3 G7", mHost.Run("return table.concat(g:history(), ' ')"));
        mHost.Run("if s then s:cancel() end");
    }

    [Fact]
    public void Captures_ko_and_score_reach_scripts()
    {
        // White's A1 fills the last liberty of A2 and takes it. A1 is then left with A2 as its one
        // liberty, so black could retake at once, and A2 is the ko point.
        mHost.Run("wq = require('ai_weiqi') g = wq.new({ moves = { 'A2', 'A3', 'B1', 'B2', 'pass', 'A1' } })");
        Assert.Equal(1L, mHost.Run("return g:captures().white"));
        Assert.Equal(0L, mHost.Run("return g:captures().black"));
        Assert.Equal("A2", mHost.Run("return g:ko()"));
        Assert.Equal(9L, mHost.Run("return g:size()"));
        Assert.Equal(7.5, mHost.Run("return g:komi()"));
        Assert.Equal(true, mHost.Run("local margin, dead = g:score() return type(margin) == 'number' and type(dead) == 'table'"));
        Assert.StartsWith("(;GM[1]FF[4]", (string)mHost.Run("return g:position()")!, StringComparison.Ordinal);
    }
}
