/*
 * Runs the Weiqi search through WeiqiGame.StartSearch, with node limits wherever the chosen move
 * is judged, so that a loaded machine does not cut the thinking short. Wait blocks until the
 * search is done and returns its result, and the tests then play the move themselves. The last
 * test checks the shapes used in playouts.
 */
using Quill.Engines.Weiqi;

namespace Quill.Engines.Tests.Weiqi;

public sealed class SearchTests
{
    [Fact]
    public void Captures_a_group_in_atari()
    {
        // White's C5 D5 E5 have one liberty left, at E4.
        string[] black = ["B5", "F5", "C6", "D6", "E6", "C4", "D4"];
        string[] white = ["C5", "D5", "E5", "A1", "A3", "A7", "A9"];
        // Zip interleaves the lists black first; with seven stones each, black is to move. White's
        // stones on the A column are fillers away from the fight.
        var game = new WeiqiGame(9, 7.5, black.Zip(white).SelectMany(p => new[] { p.First, p.Second }));
        SearchResult result = game.StartSearch(new SearchLimits(Nodes: 5000)).Wait();
        Assert.Equal("E4", result.Move);
        Assert.Equal("E4", result.Pv[0]);
        Assert.True(result.Nodes >= 5000);
        Assert.InRange(result.Score, 500, 1000);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Levels_play_legal_moves_and_never_fill_their_eyes(int level)
    {
        var game = new WeiqiGame(9, 7.5, seed: 4);
        for (int i = 0; i < 10; i++)
        {
            SearchResult result = game.StartSearch(new SearchLimits(level, Nodes: 500)).Wait();
            // LegalMoves is read before Play, while the side that searched is still to move.
            Assert.Contains(result.Move!, game.LegalMoves());
            game.Play(result.Move!);
        }
    }

    [Theory]
    // Black passed on an empty board: white wins on komi by passing too.
    [InlineData("pass", 7.5, "white", true)]
    // White passed: black's lone stone owns the board.
    [InlineData("E5 pass", 0.5, "black", true)]
    // Black passed while ahead on the count: white must play on.
    [InlineData("E5 pass C3 pass G7 D4 pass", 0.5, "white", false)]
    public void After_the_opponents_pass_a_side_that_wins_the_count_passes_and_one_that_loses_plays_on(string moves, double komi, string mover, bool passes)
    {
        var game = new WeiqiGame(9, komi, moves.Split(' '));
        Assert.Equal(mover, game.Turn);
        SearchResult result = game.StartSearch(new SearchLimits(2, Nodes: 500)).Wait();
        Assert.Equal(passes, result.Move == "pass");
        if (passes)
        {
            // This is the second pass in a row, so it ends the game and the count decides the
            // winner.
            game.Play(result.Move!);
            Assert.Equal(mover, game.Result?.Winner);
        }
    }

    [Fact]
    public void Search_is_refused_twice_and_after_the_end()
    {
        var game = new WeiqiGame();
        // A 60 second limit keeps the first search running while the second is asked for.
        BackgroundSearch search = game.StartSearch(new SearchLimits(Seconds: 60));
        Assert.Contains("a search is running", Assert.Throws<InvalidOperationException>(() => game.StartSearch(new SearchLimits(1))).Message, StringComparison.Ordinal);
        search.Cancel();
        // Cancelling ends the search early, yet it must still yield a move.
        Assert.NotNull(search.Wait().Move);
        game.Play("pass");
        game.Play("pass");
        Assert.Contains("the game is over", Assert.Throws<InvalidOperationException>(() => game.StartSearch(new SearchLimits(1))).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The two points that count as shapes have both colours among their eight neighbours; of the
    /// others, G7 has no stone near it and D4 only black's C4. Black is to move in each case.
    /// </summary>
    [Theory]
    [InlineData("C4 D5", "D4", true)]
    [InlineData("D3 D4 E4 A9", "E5", true)]
    [InlineData("C4 D5", "G7", false)]
    [InlineData("C4 J9", "D4", false)]
    public void Playout_shapes_are_told_by_the_neighbours(string moves, string point, bool shape)
    {
        var game = new WeiqiGame(9, 7.5, moves.Split(' '));
        Assert.Equal(shape, Patterns.Matches(game.Board, MoveText.Parse(game.Board, point)));
    }
}
