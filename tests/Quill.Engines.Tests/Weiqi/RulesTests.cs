/*
 * Checks the Go rules kept by WeiqiGame: captures, suicide, ko and superko, SGF reading and
 * writing, and area scoring. Games are built from move lists or SGF text, and their state is read
 * back through the game's properties. SGF rows count from the top while move text counts from the
 * bottom and skips column I, so on 9 x 9 [de] is D5 and [ic] is J7.
 */
using Quill.Engines.Weiqi;

namespace Quill.Engines.Tests.Weiqi;

public sealed class RulesTests
{
    // Two kos: black can take at E4, white at H7.
    const string DOUBLE_KO = "(;GM[1]SZ[9]KM[7.5]AB[de][cf][dg][hb][gc][ic][hd]AW[ee][df][ff][eg][gb][fc][gd]PL[B])";

    public static TheoryData<string, string, string?, int, int> Cases => new()
    {
        // start (SGF or empty), moves, error of the last move or null, stones captured by black, by white
        { "", "E5 D5 D4 pass D6 pass C5", null, 1, 0 },
        { "", "A2 pass B1 A1", "suicide", 0, 0 },
        { "", "A2 A3 B1 B2 pass A1", null, 0, 1 },
        { "", "E5 E5", "the point is taken", 0, 0 },
        { DOUBLE_KO, "E4", null, 1, 0 },
        { DOUBLE_KO, "E4 D4", "retakes the ko at once", 1, 0 },
        { DOUBLE_KO, "E4 A1 J1 D4", null, 1, 1 },
        { DOUBLE_KO, "E4 H7 pass D4", null, 1, 2 },
        { DOUBLE_KO, "E4 H7 pass D4 G7", "repeats an earlier position (superko)", 1, 2 },
        { "", "K5", "'K5' is off the 9 x 9 board", 0, 0 },
        { "", "I5", "'I5' is not a move", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Moves_follow_the_rules(string start, string moves, string? error, int byBlack, int byWhite)
    {
        WeiqiGame game = start.Length == 0 ? new WeiqiGame() : WeiqiGame.FromSgf(start);
        string[] list = moves.Split(' ');
        // Moves before the last run unguarded, so one that is refused fails the test with its own
        // exception.
        for (int i = 0; i < list.Length - 1; i++)
        {
            game.Play(list[i]);
        }
        // A refused move must leave the position and, further down, the capture counts as they
        // were.
        string before = game.Position;
        Exception? thrown = Record.Exception(() => game.Play(list[^1]));
        if (error is null)
        {
            Assert.Null(thrown);
        }
        else
        {
            Assert.Contains(error, thrown!.Message, StringComparison.Ordinal);
            Assert.Equal(before, game.Position);
        }
        Assert.Equal((byBlack, byWhite), game.Captures);
    }

    [Fact]
    public void Ko_point_is_reported_and_cleared_by_another_move()
    {
        WeiqiGame game = WeiqiGame.FromSgf(DOUBLE_KO);
        Assert.Null(game.KoPoint);
        game.Play("E4");
        Assert.Equal("D4", game.KoPoint);
        Assert.DoesNotContain("D4", game.LegalMoves());
        game.Play("A1");
        Assert.Null(game.KoPoint);
        // Undo must bring back the ko point as well as the stones.
        Assert.True(game.Undo());
        Assert.Equal("D4", game.KoPoint);
    }

    public static TheoryData<string, string> BadStarts => new()
    {
        { "(;GM[1]SZ[7])", "board size must be 9, 13 or 19, got 7" },
        { "(;GM[1]SZ[25])", "board size must be 9, 13 or 19, got 25" },
        { "(;GM[1]SZ[9];B[ee];W[ee])", "SGF move 2: illegal move 'E5': the point is taken" },
        { "(;GM[1]SZ[9];B[ee];B[dd])", "SGF move 2: it is white's turn" },
        { "(;GM[1]SZ[9];B[zz])", "SGF point [zz] is off the 9 x 9 board" },
        { "(;GM[1]SZ[9];B[ee]", "SGF ends before its closing ')'" },
        { "GM[1]", "SGF must start with '('" },
        { "(;GM[2]SZ[9])", "is not Go" },
        { "(;GM[1]SZ[9]KM[seven])", "komi KM[seven] is not a number" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void Malformed_records_are_refused_with_the_fault(string sgf, string fault)
    {
        Exception error = Record.Exception(() => WeiqiGame.FromSgf(sgf))!;
        Assert.True(error is FormatException or ArgumentException, error.GetType().Name);
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(25)]
    public void Board_sizes_other_than_9_13_19_are_refused(int size)
    {
        // Assert.Throws wants exactly ArgumentException, so a derived type would fail here.
        Assert.Contains($"got {size}", Assert.Throws<ArgumentException>(() => new WeiqiGame(size)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Sgf_round_trips_set_up_moves_and_the_main_line_only()
    {
        // The stones set up by AB are not moves and stay out of History. At the fork the first
        // variation is followed, so B[aa] is dropped. On 13 rows [gg] is G7.
        WeiqiGame game = WeiqiGame.FromSgf("(;GM[1]SZ[13]KM[6.5]AB[dd][jj];W[gg](;B[ee];W[ff])(;B[aa]))");
        Assert.Equal(["G7", "E9", "F8"], game.History);
        Assert.Equal("black", game.Turn);
        WeiqiGame again = WeiqiGame.FromSgf(game.Position);
        Assert.Equal(game.History, again.History);
        Assert.Equal(13, again.Size);
        Assert.Equal(6.5, again.Komi);
    }

    [Fact]
    public void Two_passes_end_the_game_with_area_scoring_and_komi()
    {
        // Black walls off the left five columns, white the right three; column E is black's, the rest white's.
        var moves = new List<string>();
        for (int row = 1; row <= 9; row++)
        {
            moves.Add("E" + row);
            moves.Add("F" + row);
        }
        moves.Add("pass");
        moves.Add("pass");
        var game = new WeiqiGame(9, 7.5, moves);
        // Black: 5 columns = 45, white: 4 columns = 36, komi 7.5: black by 1.5.
        Assert.Equal(new GameResult("black", "score", 1.5), game.Result);
        // Once the game is over even the pass is no longer offered.
        Assert.Empty(game.LegalMoves());
        Assert.Throws<InvalidOperationException>(() => game.Play("A1"));
    }

    [Fact]
    public void Dead_stones_inside_territory_count_for_the_owner()
    {
        var moves = new List<string>();
        for (int row = 1; row <= 9; row++)
        {
            moves.Add("E" + row);
            moves.Add("F" + row);
        }
        // A lone white stone deep in black's area and a lone black one in white's.
        moves.AddRange(["pass", "B5", "H5", "pass", "pass"]);
        var game = new WeiqiGame(9, 7.5, moves);
        (double margin, IReadOnlyList<string> dead) = game.Score();
        // Both stones lie on row 5, so sorting by row and then by letter downwards gives H5 before
        // B5, whatever order Score returns.
        Assert.Equal(["H5", "B5"], dead.OrderBy(d => d[1]).ThenByDescending(d => d[0]).ToArray());
        // Each dead stone's point goes to the side around it: 45 - 36 - 7.5 = 1.5, the same as
        // with no stones there.
        Assert.Equal(1.5, margin);
    }
}
