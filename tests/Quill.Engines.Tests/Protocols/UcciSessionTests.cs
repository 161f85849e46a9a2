/*
 * Drives the xiangqi front end in memory through both dialects it speaks, UCCI and UCI, and checks
 * the printed lines. The two differ in how squares are written: UCCI counts ranks from 0, UCI from
 * 1. Depth is capped at 3, and Run ends when the input does.
 */
using Quill.Engines.Xiangqi;

namespace Quill.Engines.Tests.Protocols;

public sealed class UcciSessionTests
{
    static string[] Session(string commands)
    {
        var output = new StringWriter();
        new UcciFrontEnd(output, new SearchLimits(Depth: 3)).Run(new StringReader(commands));
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Ucci_session_finds_the_mate()
    {
        string[] lines = Session("""
            ucci
            isready
            position fen 4k4/R8/1R7/9/9/9/9/9/9/3K5 w - - 0 1
            go depth 3
            """);
        Assert.Equal(["id name Quill xiangqi", "id author Quill", "ucciok", "readyok"], lines[..4]);
        // The rook on a8 already guards rank 8, so moving the other from b7 to b9 checks the king
        // on e9 along its rank and leaves it no escape.
        Assert.Equal("bestmove b7b9", lines[^1]);
        Assert.StartsWith("info depth", lines[^2], StringComparison.Ordinal);
    }

    [Fact]
    public void Uci_session_speaks_ranks_from_one()
    {
        string[] lines = Session("""
            uci
            setoption name UCI_Variant value xiangqi
            position startpos moves h3e3 h10g8
            go depth 2
            """);
        Assert.Contains("uciok", lines);
        string best = lines[^1];
        Assert.Matches("^bestmove [a-i]([1-9]|10)[a-i]([1-9]|10)$", best);
        var game = new XiangqiGame();
        // The same two moves with ranks counted from 0: h3e3 becomes h2e2 and h10g8 becomes h9g7.
        game.Play("h2e2");
        game.Play("h9g7");
        // The answer is parsed with ranks from 1 and written back in the game's own form before it
        // is looked up among the legal moves.
        Assert.Contains(MoveText.Write(MoveText.Parse(best["bestmove ".Length..], oneBasedRanks: true)), game.LegalMoves());
    }

    [Theory]
    [InlineData("position fen rnbakabnr/9 w", "info string error: FEN needs 10 ranks, found 2")]
    [InlineData("position startpos moves h2h8", "info string error: illegal move 'h2h8': the piece cannot move there")]
    [InlineData("position nowhere", "info string error: position needs startpos or fen, got 'nowhere'")]
    [InlineData("setoption name UCI_Variant value chess", "info string error: only the xiangqi variant is played, not 'chess'")]
    [InlineData("fly", "info string unknown command 'fly'")]
    public void Bad_commands_are_reported_and_the_position_kept(string command, string answer)
    {
        string[] lines = Session("ucci\nposition startpos moves h2e2\n" + command + "\ngo depth 1\n");
        // The ucci command prints three lines and a valid position none, so index 3 is the answer
        // to the bad command.
        Assert.Equal(answer, lines[3]);
        // A best move after the error shows that there is still a position to search.
        Assert.StartsWith("bestmove", lines[^1], StringComparison.Ordinal);
    }
}
