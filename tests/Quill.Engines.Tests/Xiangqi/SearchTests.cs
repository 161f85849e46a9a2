/*
 * Runs StartSearch on small positions and checks the move, score and line it returns, then how a
 * running search and the game that owns it share control. Wait yields the SearchResult; the game
 * itself changes only when the test passes the move to Play. Most searches are bounded by depth,
 * so their outcome does not hang on the machine's speed.
 */
using Quill.Engines.Xiangqi;

namespace Quill.Engines.Tests.Xiangqi;

public sealed class SearchTests
{
    /// <summary>
    /// In the second row one rook takes rank 8, the king can only step along rank 9, and the other
    /// rook mates there: three plies.
    /// </summary>
    public static TheoryData<string, int> Mates => new()
    {
        // fen, plies to mate
        { "4k4/R8/1R7/9/9/9/9/9/9/3K5 w - - 0 1", 1 },
        { "4k4/9/R8/1R7/9/9/9/9/9/3K5 w - - 0 1", 3 },
    };

    [Theory]
    [MemberData(nameof(Mates))]
    public void Finds_forced_mates_and_plays_them_out(string fen, int plies)
    {
        var game = new XiangqiGame(fen);
        // Steps by two because each round plays red's move and black's reply. From 3 plies the
        // expected scores are MATE - 3, then MATE - 1.
        for (int ply = plies; ply > 0; ply -= 2)
        {
            SearchResult result = game.StartSearch(new SearchLimits(Depth: 6)).Wait();
            Assert.Equal(Searcher.MATE - ply, result.Score);
            game.Play(result.Move!);
            // After the mating move the game is over, so there is no reply to search for.
            if (ply > 1)
            {
                SearchResult reply = game.StartSearch(new SearchLimits(Depth: 4)).Wait();
                game.Play(reply.Move!);
            }
        }
        Assert.Equal("checkmate", game.Result?.Reason);
    }

    [Fact]
    public void Wins_material_left_hanging()
    {
        // Black's rook on e5 is loose in front of red's rook.
        var game = new XiangqiGame("3k5/9/9/9/4r4/9/9/9/9/4RK3 w - - 0 1");
        SearchResult result = game.StartSearch(new SearchLimits(Depth: 4)).Wait();
        Assert.Equal("e0e5", result.Move);
        Assert.Equal("e0e5", result.Pv[0]);
        // A bare positive score would not show that the captured rook was counted.
        Assert.True(result.Score > 500);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Gentle_levels_still_play_legal_moves(int level)
    {
        // The fixed seed keeps whatever randomness the game uses the same from run to run.
        var game = new XiangqiGame(seed: 7);
        // Six plies, so the level plays three moves for each side.
        for (int i = 0; i < 6; i++)
        {
            SearchResult result = game.StartSearch(new SearchLimits(level)).Wait();
            Assert.Contains(result.Move!, game.LegalMoves());
            game.Play(result.Move!);
        }
    }

    [Fact]
    public void A_second_search_is_refused_while_one_runs_and_moves_wait_for_it()
    {
        var game = new XiangqiGame();
        // Thirty seconds is far longer than the next checks take, so the search is still running
        // when they are made.
        BackgroundSearch search = game.StartSearch(new SearchLimits(Seconds: 30));
        var twice = Assert.Throws<InvalidOperationException>(() => game.StartSearch(new SearchLimits(Depth: 1)));
        Assert.Contains("a search is running", twice.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => game.Play("h2e2"));
        search.Cancel();
        // Play follows Cancel with no Wait between them, so it must itself cope with a search that
        // is still winding down.
        game.Play("h2e2");
        Assert.Equal("black", game.Turn);
        // A cancelled search still hands back a move.
        Assert.NotNull(search.Wait().Move);
    }

    [Fact]
    public void Limits_are_checked()
    {
        var game = new XiangqiGame();
        Assert.Contains("level must be from 1 to 5", Assert.Throws<ArgumentException>(() => game.StartSearch(new SearchLimits(6))).Message, StringComparison.Ordinal);
        // A default value carries no level, depth or time, so nothing would end the search.
        Assert.Contains("needs a level", Assert.Throws<ArgumentException>(() => game.StartSearch(default)).Message, StringComparison.Ordinal);
        // Refused limits must not leave the game marked as searching, or later moves would be
        // blocked.
        Assert.False(game.IsSearching);
    }
}
