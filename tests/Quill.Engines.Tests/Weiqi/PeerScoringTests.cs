using Quill.Engines.Peers;
using Quill.Engines.Tests.Support;
using Quill.Engines.Weiqi;

namespace Quill.Engines.Tests.Weiqi;

/// <summary>Scores of finished 9 x 9 games against GNU Go's final_score under Chinese rules.</summary>
public sealed class PeerScoringTests
{
    /// <summary>A game played out by the playout policy from a seed until both sides pass: every point settled.</summary>
    internal static List<string> PlayedOut(ulong seed)
    {
        var playout = new Playout(9, seed);
        playout.Run(7.5);
        var board = new GoBoard(9);
        var moves = new List<string>();
        for (int i = 0; i < playout.Length; i++)
        {
            moves.Add(MoveText.Write(board, playout.Moves[i]));
            board.Play(playout.Moves[i]);
        }
        return moves;
    }

    public static TheoryData<string> Games()
    {
        var data = new TheoryData<string>();
        foreach (ulong seed in new ulong[] { 1, 2, 3, 4, 5 })
        {
            data.Add(string.Join(' ', PlayedOut(seed)));
        }
        // Walls with a dead stone in each side's area.
        data.Add("E1 F1 E2 F2 E3 F3 E4 F4 E5 F5 E6 F6 E7 F7 E8 F8 E9 F9 pass B5 H5 pass pass");
        return data;
    }

    [PeerTheory(GtpPeer.GNUGO)]
    [MemberData(nameof(Games))]
    public void Final_scores_match_gnu_go(string moves)
    {
        var game = new WeiqiGame(9, 7.5, moves.Split(' '));
        Assert.Equal("score", game.Result?.Reason);
        using GtpPeer gnugo = GtpPeer.StartGnuGo();
        gnugo.NewGame(9, 7.5);
        string colour = "B";
        foreach (string move in moves.Split(' '))
        {
            gnugo.Play(colour, move);
            colour = colour == "B" ? "W" : "B";
        }
        double margin = game.Result!.Winner == "black" ? game.Result.Margin : -game.Result.Margin;
        Assert.Equal(gnugo.FinalScore(), margin);
    }
}
