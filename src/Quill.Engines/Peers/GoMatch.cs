using System.Globalization;
using Quill.Engines.Weiqi;

namespace Quill.Engines.Peers;

/// <summary>
/// Games between the Go engine and a GTP peer (GNU Go), colours alternating, the engine thinking a fixed
/// time a move. GNU Go's final_score referees games that end by two passes; resignation ends one at once.
/// A peer move that breaks positional superko (GNU Go only keeps the simple ko) forfeits the game ("+F").
/// </summary>
public sealed class GoMatch
{
    public sealed record Game(int Number, string EngineColour, string Winner, string Result, int Moves);

    public static IReadOnlyList<Game> Play(int games, double seconds, int peerLevel, int size, double komi, Action<Game>? progress = null, int first = 1)
    {
        var results = new List<Game>();
        for (int g = first; g <= games; g++)
        {
            string ours = g % 2 == 1 ? "black" : "white";
            Game result = PlayOne(g, ours, seconds, peerLevel, size, komi);
            results.Add(result);
            progress?.Invoke(result);
        }
        return results;
    }

    static Game PlayOne(int number, string ours, double seconds, int peerLevel, int size, double komi)
    {
        using GtpPeer peer = GtpPeer.StartGnuGo(peerLevel);
        peer.NewGame(size, komi);
        var game = new WeiqiGame(size, komi, seed: number);
        int limit = size * size * 3;
        while (game.Result is null && game.History.Count < limit)
        {
            string colour = game.Turn;
            string move;
            if (colour == ours)
            {
                move = game.StartSearch(new SearchLimits(Seconds: seconds)).Wait().Move!;
                if (move != MoveText.RESIGN)
                {
                    peer.Play(colour[..1].ToUpperInvariant(), move);
                }
            }
            else
            {
                move = peer.GenMove(colour[..1].ToUpperInvariant()).ToLowerInvariant();
                if (move != MoveText.RESIGN && !game.LegalMoves().Contains(MoveText.Write(game.Board, MoveText.Parse(game.Board, move))))
                {
                    return new Game(number, ours, ours, (ours == "black" ? "B" : "W") + "+F", game.History.Count);
                }
            }
            game.Play(move);
        }
        GameResult? r = game.Result;
        if (r is { Reason: "resign" })
        {
            return new Game(number, ours, r.Winner, (r.Winner == "black" ? "B" : "W") + "+R", game.History.Count);
        }
        double margin = peer.FinalScore();
        string winner = margin > 0 ? "black" : margin < 0 ? "white" : "draw";
        string text = margin == 0 ? "0" : (margin > 0 ? "B+" : "W+") + Math.Abs(margin).ToString(CultureInfo.InvariantCulture);
        return new Game(number, ours, winner, text, game.History.Count);
    }
}
