/*
 * Feeds Go Text Protocol commands to the weiqi front end in memory and compares its answers. An
 * answer ends with an empty line, so splitting at double line breaks gives one block per command,
 * even for the board drawing of several lines. Searches stop after 2000 nodes. Run returns at quit
 * or at the end of the input.
 */
using Quill.Engines.Weiqi;

namespace Quill.Engines.Tests.Protocols;

public sealed class GtpSessionTests
{
    static string Session(string commands)
    {
        var output = new StringWriter();
        new GtpFrontEnd(output, new SearchLimits(Nodes: 2000)).Run(new StringReader(commands));
        return output.ToString();
    }

    [Fact]
    public void A_scripted_session_is_answered_in_order()
    {
        string answers = Session("""
            protocol_version
            1 name
            known_command genmove
            known_command fly
            boardsize 9
            clear_board
            komi 6.5
            play black E5
            play W D4
            2 genmove b
            undo
            play b C3
            showboard
            final_score
            quit
            play b A1
            """);
        string[] blocks = answers.Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("= 2", blocks[0]);
        Assert.Equal("=1 Quill weiqi", blocks[1]);
        Assert.Equal("= true", blocks[2]);
        Assert.Equal("= false", blocks[3]);
        // Five bare successes: boardsize, clear_board, komi and the two plays.
        Assert.Equal(["=", "=", "=", "=", "="], blocks[4..9]);
        // The id 2 is repeated in the answer. The move itself is left open, apart from its form;
        // columns skip the letter I.
        Assert.Matches("^=2 ([A-HJ][1-9]|pass)$", blocks[9]);
        // The undo takes back the generated black move, so black is to play again and C3 is
        // accepted.
        Assert.Equal(["=", "="], blocks[10..12]);
        Assert.Contains(" 5 . . . . X . . . .", blocks[12], StringComparison.Ordinal);
        Assert.Contains(" 4 . . . O . . . . .", blocks[12], StringComparison.Ordinal);
        Assert.Contains(" 3 . . X . . . . . .", blocks[12], StringComparison.Ordinal);
        Assert.Matches(@"^= (B|W)\+[0-9.]+$", blocks[13]);
        Assert.Equal("=", blocks[14]);
        // Nothing is read after quit.
        Assert.Equal(15, blocks.Length);
    }

    [Theory]
    [InlineData("fly", "? unknown command")]
    [InlineData("boardsize 7", "? unacceptable size (9, 13 or 19)")]
    [InlineData("boardsize 25", "? unacceptable size (9, 13 or 19)")]
    [InlineData("play b", "? syntax error: play COLOUR MOVE")]
    [InlineData("play red E5", "? invalid color 'red'")]
    [InlineData("play w E5", "? it is black's turn")]
    [InlineData("play b Z9", "? 'Z9' is not a move: expected a point such as D4, or pass")]
    [InlineData("komi lots", "? komi must be a number, got 'lots'")]
    [InlineData("undo", "? cannot undo")]
    [InlineData("7 play b K10", "?7 'K10' is off the 9 x 9 board")]
    public void Bad_commands_get_an_error_answer_and_the_session_goes_on(string command, string answer)
    {
        // The first E5 must succeed, so the bad command cannot have placed a stone or changed the
        // turn. The second is refused for the turn, before the occupied point matters.
        string[] blocks = Session(command + "\nplay b E5\nplay b E5\n").Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal([answer, "=", "? it is white's turn"], blocks);
    }
}
