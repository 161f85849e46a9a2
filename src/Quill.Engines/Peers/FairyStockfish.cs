/*
 * Drives a xiangqi engine over UCI through a PeerProcess. Start finds the program, completes the
 * handshake and selects the variant; Perft and BestMove then each send a position and a go
 * command, and pick the answer out of the lines read. Answers are matched to commands by order
 * alone, so calls on one instance must not overlap.
 */
using System.Globalization;

namespace Quill.Engines.Peers;

/// <summary>The UCI xiangqi peer ("fairy-stockfish" from Debian): perft and best moves for cross-checks and matches.</summary>
public sealed class FairyStockfish : IDisposable
{
    public const string PROGRAM = "fairy-stockfish";
    static readonly TimeSpan Answer = TimeSpan.FromSeconds(30);

    readonly PeerProcess mPeer;

    FairyStockfish(PeerProcess peer) => mPeer = peer;

    public static string? Find() => PeerProcess.Find(PROGRAM);

    public static FairyStockfish Start()
    {
        string program = Find() ?? throw new InvalidOperationException($"{PROGRAM} is not installed");
        var peer = PeerProcess.Start(program);
        peer.Send("uci");
        peer.ReadUntil(l => l == "uciok", Answer);
        peer.Send("setoption name UCI_Variant value xiangqi");
        // The peer answers isready after handling what came before it, so the variant is in place
        // before any position is sent.
        peer.Send("isready");
        peer.ReadUntil(l => l == "readyok", Answer);
        return new FairyStockfish(peer);
    }

    /// <summary>The perft count of a FEN position to <paramref name="depth"/>.</summary>
    public long Perft(string fen, int depth, TimeSpan? timeout = null)
    {
        mPeer.Send("position fen " + fen);
        mPeer.Send("go perft " + depth.ToString(CultureInfo.InvariantCulture));
        List<string> lines = mPeer.ReadUntil(l => l.StartsWith("Nodes searched:", StringComparison.Ordinal), timeout ?? Answer);
        // ReadUntil returns the matching line last, and the text after the prefix is the count:
        // "Nodes searched: 44" gives 44.
        return long.Parse(lines[^1]["Nodes searched:".Length..].Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>The peer's move (chess-style ranks 1..10) after <paramref name="moves"/> from the start, thinking <paramref name="milliseconds"/>.</summary>
    public string BestMove(IEnumerable<string> moves, int milliseconds)
    {
        mPeer.Send("position startpos moves " + string.Join(' ', moves));
        mPeer.Send("go movetime " + milliseconds.ToString(CultureInfo.InvariantCulture));
        // The deadline is the thinking time plus 30 seconds of grace, so 1000 ms allows 31 s.
        string line = mPeer.ReadUntil(l => l.StartsWith("bestmove", StringComparison.Ordinal), TimeSpan.FromMilliseconds(milliseconds) + Answer)[^1];
        // The move is the second word; anything after it, such as a ponder move, is dropped.
        return line.Split(' ')[1];
    }

    public void Dispose()
    {
        mPeer.Send("quit");
        mPeer.Dispose();
    }
}
