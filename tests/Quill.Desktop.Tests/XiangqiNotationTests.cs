/*
 * Runs the hall's Lua notation module in a bare script environment and compares the names it
 * gives. The constructor loads the module into a Lua global, which Name then uses to replay
 * earlier moves on a position and name the next one. Squares are a file letter a to i and a rank 0
 * to 9, counted from red's side.
 */
using LuaBridge;

namespace Quill.Desktop.Tests;

/// <summary>The hall's Chinese chess moves as a player reads them ("炮二平五"), from the position before each.</summary>
public sealed class XiangqiNotationTests : IDisposable
{
    const string START = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w";

    readonly LuaEnv mEnv = ContentScripts.Open();

    public XiangqiNotationTests() => mEnv.DoString("notation = require('games.xiangqi_notation')");

    public void Dispose() => mEnv.Dispose();

    string? Name(string fen, string moves, string move)
    {
        // Turns "h2e2 b7b8" into 'h2e2', 'b7b8' for a Lua table; an empty string gives an empty
        // table.
        var list = string.Join(", ", moves.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(m => $"'{m}'"));
        return (string?)mEnv.DoString($"return notation.name(notation.replay('{fen}', {{ {list} }}), '{move}')")[0];
    }

    /// <summary>
    /// Each side counts files from its own right: h2e2 goes from red's file 2 to 5, h9g7 from
    /// black's 8 to 7. Straight advances end in a step count, diagonal ones in the target file.
    /// </summary>
    [Theory]
    [InlineData("", "h2e2", "炮二平五")]
    [InlineData("", "h0g2", "傌二进三")]
    [InlineData("", "i0i1", "俥一进一")]
    [InlineData("", "f0e1", "仕四进五")]
    [InlineData("", "c0e2", "相七进五")]
    [InlineData("", "h2h1", "炮二退一")]
    [InlineData("h2e2", "h9g7", "馬８进７")]
    [InlineData("h2e2", "h7e7", "砲８平５")]
    [InlineData("h2e2", "c6c5", "卒３进１")]
    [InlineData("h2e2", "b7b8", "砲２退１")]
    [InlineData("", "b2b6", "炮八进四")]
    [InlineData("h2e2", "a9a8", "車１进１")]
    public void Moves_from_the_start_are_named_by_piece_file_direction_and_step_or_file(string before, string move, string expected) =>
        Assert.Equal(expected, Name(START, before, move));

    [Theory]
    // Two red rooks on one file: the one nearer black is the front one.
    [InlineData("4k4/9/9/9/9/9/9/R8/9/R3K4 w", "a2a5", "前俥进三")]
    [InlineData("4k4/9/9/9/9/9/9/R8/9/R3K4 w", "a0a1", "后俥进一")]
    [InlineData("4k4/9/9/9/9/9/9/R8/9/R3K4 w", "a2b2", "前俥平八")]
    // Black's front is the lower rank.
    [InlineData("4k4/9/9/9/1n7/9/1n7/9/9/4K4 b", "b3c1", "前馬进３")]
    [InlineData("4k4/9/9/9/1n7/9/1n7/9/9/4K4 b", "b5a7", "后馬退１")]
    [InlineData("3k5/9/4P4/4P4/4P4/9/9/9/9/4K4 w", "e6d6", "中兵平六")]
    public void Like_pieces_on_one_file_are_told_apart_from_the_front(string fen, string move, string expected) =>
        Assert.Equal(expected, Name(fen, "", move));

    /// <summary>
    /// In the start position e4 is empty, z is not a file, and "h2" lacks a target square.
    /// </summary>
    [Theory]
    [InlineData("e4e5")]
    [InlineData("z1e5")]
    [InlineData("h2")]
    public void A_move_from_an_empty_or_unknown_square_has_no_name(string move) => Assert.Null(Name(START, "", move));
}
