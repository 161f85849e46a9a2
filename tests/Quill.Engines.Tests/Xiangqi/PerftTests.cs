/*
 * Checks Perft.Count from the start position against fixed totals, and checks that counting leaves
 * no trace on the position it walks.
 */
using Quill.Engines.Xiangqi;

namespace Quill.Engines.Tests.Xiangqi;

public sealed class PerftTests
{
    [Theory]
    [InlineData(1, 44L)]
    [InlineData(2, 1920L)]
    [InlineData(3, 79666L)]
    [InlineData(4, 3290240L)]
    public void Start_position_counts_match_the_known_figures(int depth, long expected)
    {
        Assert.Equal(expected, Perft.Count(Fen.Parse(Fen.START), depth));
    }

    [Fact]
    public void Make_and_undo_restore_the_position_and_its_key()
    {
        Position p = Fen.Parse(Fen.START);
        string before = Fen.Write(p);
        ulong key = p.Key;
        // The count's result is dropped; only its moves and undos matter here.
        Perft.Count(p, 3);
        Assert.Equal(before, Fen.Write(p));
        Assert.Equal(key, p.Key);
    }
}
