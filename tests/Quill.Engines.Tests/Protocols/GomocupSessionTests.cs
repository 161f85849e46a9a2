/*
 * Plays Gomocup protocol sessions against the wuziqi front end in memory: the commands go in as
 * one text and the answers come back as lines. The search is limited to depth 2, which keeps it
 * short. Since commands such as INFO and END print nothing, the tests index answers and not
 * commands.
 */
using Quill.Engines.Wuziqi;

namespace Quill.Engines.Tests.Protocols;

public sealed class GomocupSessionTests
{
    static string[] Session(string commands)
    {
        var output = new StringWriter();
        new GomocupFrontEnd(output, new SearchLimits(Depth: 2)).Run(new StringReader(commands));
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void A_session_plays_turns_and_takes_a_win_from_a_board()
    {
        string[] lines = Session("""
            INFO rule 0
            START 15
            BEGIN
            TURN 0,0
            BOARD
            7,7,1
            8,7,1
            9,7,1
            10,7,1
            0,0,2
            0,2,2
            0,4,2
            0,6,2
            DONE
            ABOUT
            END
            """);
        Assert.Equal("OK", lines[0]);
        // Coordinates count from 0, so the opening move 7,7 is the centre of the 15 x 15 board.
        Assert.Equal("7,7", lines[1]);
        Assert.Matches(@"^\d+,\d+$", lines[2]);
        // The board gives the engine four stones in a row, 7,7 to 10,7, with both ends free;
        // either end makes five.
        Assert.Contains(lines[3], new[] { "6,7", "11,7" });
        Assert.StartsWith("name=\"Quill wuziqi\"", lines[4], StringComparison.Ordinal);
        Assert.Equal(5, lines.Length);
    }

    [Theory]
    [InlineData("START 20", "ERROR unsupported board size '20': only 15 is played")]
    [InlineData("TURN 3,3", "ERROR no game: send START 15 first")]
    [InlineData("FLY", "ERROR unknown command 'FLY'")]
    public void Bad_commands_before_a_game_get_an_error(string command, string answer)
    {
        Assert.Equal([answer], Session(command + "\nEND\n"));
    }

    [Theory]
    [InlineData("TURN 15,3", "ERROR point 15,3 is off the 15 x 15 board")]
    [InlineData("TURN 7,7", "ERROR illegal move 'h8': the point is taken")]
    [InlineData("TURN a,b", "ERROR bad point 'a,b': expected x,y")]
    [InlineData("TAKEBACK 1,1", "ERROR the last move is not 1,1")]
    public void Bad_commands_in_a_game_get_an_error_and_the_game_goes_on(string command, string answer)
    {
        // TAKEBACK 7,7 succeeds only if the engine's opening is still the last move, which proves
        // that the bad command changed nothing.
        string[] lines = Session("START 15\nBEGIN\n" + command + "\nTAKEBACK 7,7\nEND\n");
        Assert.Equal(["OK", "7,7", answer, "OK"], lines);
    }
}
