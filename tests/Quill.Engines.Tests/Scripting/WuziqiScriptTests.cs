/*
 * Drives the ai_wuziqi Lua module through a ScriptHost: whole games under two rules, calls that
 * must fail, and the VCF search. Each test leaves state in Lua globals that outlive the Run call,
 * then reads it back with further chunks.
 */
using LuaBridge;

namespace Quill.Engines.Tests.Scripting;

public sealed class WuziqiScriptTests : IDisposable
{
    readonly ScriptHost mHost = new();

    public void Dispose() => mHost.Dispose();

    [Theory]
    [InlineData("freestyle")]
    [InlineData("standard")]
    public void A_whole_game_is_played_with_the_search_polled_once_per_frame(string rule)
    {
        // With $$ only doubled braces interpolate, so Lua's single braces pass through as table
        // constructors.
        mHost.Run($$"""
            local wz = require("ai_wuziqi")
            local game = wz.new({ rule = "{{rule}}", seed = 5 })
            assert(game:rule() == "{{rule}}")
            local search
            waiting, plies = 0, 0
            function frame()
              local over = game:result()
              if over then return over.winner .. " " .. over.reason end
              if not search then
                search = game:search({ level = game:turn() == "black" and 4 or 2 })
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
        Assert.Matches("^(black|white) five$|^draw board_full$", outcome);
        Assert.True((long)mHost.Run("return waiting")! > 0);
    }

    /// <summary>
    /// Points run from a1 to o15, so p3 fails on its column and h16 on its row. The g cases run
    /// with h8 and h9 played and black to move.
    /// </summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        { "wz.new('h8 h8')", "move 2 of the list: illegal move 'h8': the point is taken" },
        { "wz.new('h8 p3')", "move 2 of the list: 'p3' is not a point" },
        { "wz.new({ rule = 'renju' })", "unknown rule 'renju'" },
        { "wz.new({ moves = 'h8' })", "option 'moves' must be an array of strings" },
        { "g:play('h16')", "row 16 is off the 15 x 15 board" },
        { "g:play('h8')", "illegal move 'h8': the point is taken" },
        { "g:vcf(50)", "a VCF search takes 1 to 20 moves" },
        { "s = g:search({ time = 60 }) g:search({ level = 1 })", "a search is running for this game" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_calls_raise_a_script_error_naming_the_fault_and_leave_the_game_alone(string call, string fault)
    {
        mHost.Run("wz = require('ai_wuziqi') g = wz.new({ moves = { 'h8', 'h9' } })");
        var error = Assert.Throws<LuaException>(() => mHost.Run(call));
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
        // g:position() gives the move list as text, so a refused call that had still placed a
        // stone would show here.
        Assert.Equal("h8 h9", mHost.Run("return g:position()"));
        mHost.Run("if s then s:cancel() end");
    }

    [Fact]
    public void A_vcf_is_offered_to_scripts()
    {
        mHost.Run("wz = require('ai_wuziqi') g = wz.new('h8 a1 i8 a3 j8 a5')");
        // An open three: one move to an open four.
        Assert.Equal(true, mHost.Run("local line = g:vcf() return #line == 1 and (line[1] == 'g8' or line[1] == 'k8')"));
        // White is to move after k8 and must stop black's four h8 to k8 at l8, which makes no four
        // of its own, so vcf returns nil.
        Assert.Null(mHost.Run("g:play('a7') g:play('g8') g:play('k8') return g:vcf()"));
    }
}
