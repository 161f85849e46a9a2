/*
 * Feeds each FEN to a freshly started peer engine and to Perft.Count, and requires equal leaf
 * counts at depths 1 to 3.
 */
using Quill.Engines.Peers;
using Quill.Engines.Tests.Support;
using Quill.Engines.Xiangqi;

namespace Quill.Engines.Tests.Xiangqi;

/// <summary>Move generation against another engine's on positions full of checks, pins, cannon screens and blocked knights.</summary>
public sealed class PeerPerftTests
{
    public static TheoryData<string> Positions => new()
    {
        "r1ba1a3/4kn3/2n1b4/pNp1p1p1p/4c4/6P2/P1P2R2P/1CcC5/9/2BAKAB2 w - - 0 1",
        "1cbak4/9/n2a5/2p1p3p/5cp2/2n2N3/6PCP/3AB4/2C6/3A1K1N1 w - - 0 1",
        "5a3/3k5/3aR4/9/5r3/5n3/9/3A1A3/5K3/2BC2B2 w - - 0 1",
        "CRN1k1b2/3ca4/4ba3/9/2nr5/9/9/4B4/4A4/4KA3 w - - 0 1",
        "R1N1k1b2/9/3aba3/9/2nr5/2B6/9/4B4/4A4/4KA3 w - - 0 1",
        "3k5/9/9/9/9/9/9/9/4p4/4K4 w - - 0 1",
    };

    [PeerTheory(FairyStockfish.PROGRAM)]
    [MemberData(nameof(Positions))]
    public void Counts_match_the_peer_to_depth_three(string fen)
    {
        using FairyStockfish peer = FairyStockfish.Start();
        // One Position serves three depths, so Perft.Count must leave it as it found it; a
        // leftover move would spoil the next depth's count.
        Position position = Fen.Parse(fen);
        // Rising depth makes the first failure the shallowest one, which is the easiest to trace.
        for (int depth = 1; depth <= 3; depth++)
        {
            Assert.Equal(peer.Perft(fen, depth), Perft.Count(position, depth));
        }
    }
}
