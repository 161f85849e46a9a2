using Quill.Engines.Wuziqi;

namespace Quill.Engines.Tests.Wuziqi;

public sealed class VctTests
{
    [Fact]
    public void A_double_three_is_a_win_by_threats_but_not_by_fours()
    {
        // j8 makes two open threes at once: g8 h8 _ j8 along the row and j8 _ j10 j11 up the column.
        WuziqiGame game = Stones.Game("g8 h8 j10 j11", "a1 c15 o1 o15");
        Assert.Null(game.FindVcf(10));
        List<int>? line = new ThreatSolver(game.Board.Clone(), null).FindVct(3, 6);
        Assert.NotNull(line);
        // Full strength without a clock, so a loaded machine cannot cut the threat search short.
        SearchResult result = game.StartSearch(new SearchLimits(Nodes: 300_000)).Wait();
        Assert.Equal(MoveText.Write(line![0]), result.Move);
    }

    [Fact]
    public void A_lone_open_two_is_no_win()
    {
        WuziqiGame game = Stones.Game("g8 h8", "a1 o15");
        Assert.Null(new ThreatSolver(game.Board.Clone(), null).FindVct(3, 6));
    }
}
