/*
 * Plays short games through XiangqiGame and checks how they end, which positions Fen.Parse refuses
 * and which moves Play refuses. The theories take their rows from the table above them, with
 * squares written as file a to i and rank 0 to 9, rank 0 being red's back rank. Refusals are
 * matched on a fragment of the message, so rewording a message in the engine can fail a test here.
 */
using Quill.Engines.Xiangqi;

namespace Quill.Engines.Tests.Xiangqi;

public sealed class RulesTests
{
    /// <summary>
    /// In the perpetual check row the position with the rook on a8 and the king on e8 arises after
    /// plies 1, 5 and 9, and the third time ends the game against red, who checked on every move.
    /// The repetition row has no checks: its opening position counts as the first occurrence and
    /// returns after plies 4 and 8. The move limit row starts at 119 quiet plies, and a0a1 makes
    /// 120.
    /// </summary>
    public static TheoryData<string, string, string, string> Endings => new()
    {
        // fen, moves, winner, reason
        { "4k4/R8/1R7/9/9/9/9/9/9/3K5 w - - 0 1", "b7b9", "red", "checkmate" },
        { "4k4/R8/9/9/9/9/9/9/9/3K1R3 b - - 0 1", "", "red", "stalemate" },
        { "9/4k4/R8/9/9/9/9/9/9/3K1R3 w - - 0 1", "a7a8 e8e9 a8a9 e9e8 a9a8 e8e9 a8a9 e9e8 a9a8", "black", "perpetual_check" },
        { "r3k4/9/9/9/9/9/9/9/9/R2K5 w - - 0 1", "a0a1 a9a8 a1a0 a8a9 a0a1 a9a8 a1a0 a8a9", "draw", "repetition" },
        { "r3k4/9/9/9/9/9/9/9/9/R2K5 w - - 119 80", "a0a1", "draw", "move_limit" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Games_end_by_the_rules(string fen, string moves, string winner, string reason)
    {
        var game = new XiangqiGame(fen);
        // The stalemate row has no moves, so its result must be there as soon as the game is
        // built.
        foreach (string m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A result before the last listed move fails, so a repetition may not be called at the
            // second occurrence.
            Assert.Null(game.Result);
            game.Play(m);
        }
        Assert.Equal(new GameResult(winner, reason), game.Result);
        // Holds for draws too, where the pieces could still move.
        Assert.Empty(game.LegalMoves());
    }

    [Fact]
    public void Kings_may_not_face_each_other_on_an_open_file()
    {
        // The kings stand on e9 and d0 with nothing between the files, so d0e0 would open the e
        // file between them.
        var game = new XiangqiGame("4k4/9/9/9/9/9/9/9/9/3K5 w - - 0 1");
        var error = Assert.Throws<ArgumentException>(() => game.Play("d0e0"));
        Assert.Contains("leaves the king in check", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("d0e0", game.LegalMoves());
    }

    [Fact]
    public void Start_position_has_red_to_move_and_the_usual_fen()
    {
        var game = new XiangqiGame();
        Assert.Equal("red", game.Turn);
        Assert.Equal(Fen.START, game.Fen);
        Assert.False(game.InCheck);
        game.Play("h2e2");
        Assert.Equal("black", game.Turn);
        // The counters read 1 1: one quiet ply was played, and the move number rises only after
        // black's reply.
        Assert.Equal("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C2C4/9/RNBAKABNR b - - 1 1", game.Fen);
        Assert.True(game.Undo());
        Assert.Equal(Fen.START, game.Fen);
        Assert.False(game.Undo());
    }

    /// <summary>
    /// These rows stop after the side to move, and the later ones still reach the king, palace and
    /// river checks, so missing counters are no fault.
    /// </summary>
    public static TheoryData<string, string> BadFens => new()
    {
        { "", "FEN is empty" },
        { "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/RNBAKABNR w", "10 ranks" },
        { "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNX w", "unknown piece letter 'X'" },
        { "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABN w", "8 files" },
        { "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR x", "side to move" },
        { "rnba1abnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w", "one king of each side" },
        { "4k4/9/9/9/9/9/9/9/9/4K4 w", "in check" },
        { "4k4/9/9/9/9/9/9/9/9/2AK5 w", "outside its palace" },
        { "4k4/9/9/9/B8/9/9/9/9/3K5 w", "across the river" },
    };

    [Theory]
    [MemberData(nameof(BadFens))]
    public void Malformed_fen_is_refused_with_the_fault(string fen, string fault)
    {
        var error = Assert.Throws<FormatException>(() => Fen.Parse(fen));
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Judged after c3c4, with black to move: h2e2 is sound for red but out of turn, and the knight
    /// on b9 cannot go straight to b7.
    /// </summary>
    public static TheoryData<string, string> BadMoves => new()
    {
        { "h2", "not a move" },
        { "z2e2", "not a move" },
        { "h2e2x", "not a move" },
        { "h2e10", "rank out of the board" },
        { "e5e6", "no piece on e5" },
        { "h2e2", "black's turn" },
        { "b9b7", "cannot move there" },
    };

    [Theory]
    [MemberData(nameof(BadMoves))]
    public void Bad_moves_are_refused_and_change_nothing(string move, string fault)
    {
        var game = new XiangqiGame();
        game.Play("c3c4");
        string fen = game.Fen;
        // The exception type is left open because it may differ by fault; if nothing is thrown,
        // error is null and the next line fails.
        Exception error = Record.Exception(() => game.Play(move))!;
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
        Assert.Equal(fen, game.Fen);
        Assert.Single(game.History);
    }
}
