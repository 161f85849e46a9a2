/*
 * Checks the Wuziqi engine on forcing play: replies to threats, VCF lines that win, and positions
 * that have none. Stones.Game interleaves the lists black first, so equal counts leave black to
 * move and one extra black stone leaves white to move. PlayOut replays the lines that FindVcf
 * returns, using Oracle to check that each defender move is forced, and on random positions
 * Oracle.Vcf also decides whether a line should exist.
 */
using Quill.Engines.Wuziqi;

namespace Quill.Engines.Tests.Wuziqi;

public sealed class ThreatTests
{
    const string FAR_WHITE = "o15 l13 o10 j15 n11 a15 c13 a11";

    /// <summary>
    /// In the standard case with k8 black, e8 makes exactly five, while j8 would make six, f8 to
    /// k8, and not win; free-style accepts both.
    /// </summary>
    public static TheoryData<string, string, string, Rule, string> Answers => new()
    {
        // name, black, white, rule, acceptable replies
        { "completes its five before blocking", "h8 i8 j8 k8", "h9 i9 j9 k9", Rule.Freestyle, "g8 l8" },
        { "blocks a four", "h8 i8 j8 k8", "g8 b2 n14", Rule.Freestyle, "l8" },
        { "blocks an open four at one end", "h8 i8 j8 k8", "b2 b4 n14", Rule.Freestyle, "g8 l8" },
        { "answers an open three", "h8 i8 j8", "b2 n14", Rule.Freestyle, "f8 g8 k8 l8" },
        { "takes exactly five under the standard rule", "f8 g8 h8 i8 k8", "b2 b4 n14 b6 n12", Rule.Standard, "e8" },
        { "takes the overline under the free-style rule", "f8 g8 h8 i8 k8 a1", "b2 b4 n14 b6 n12 o1", Rule.Freestyle, "e8 j8" },
        { "blocks a standard four that an overline cannot stop", "f8 g8 h8 i8 a1", "k8 b4 n14 b6", Rule.Standard, "e8 j8" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_engine_answers_threats_at_every_level(string name, string black, string white, Rule rule, string replies)
    {
        // name only labels the case in the test report; this line gives the parameter a use.
        Assert.NotEmpty(name);
        foreach (int level in new[] { 1, 3, 5 })
        {
            WuziqiGame game = Stones.Game(black, white, rule);
            SearchResult result = game.StartSearch(new SearchLimits(level, Nodes: 200_000)).Wait();
            Assert.Contains(result.Move!, replies.Split(' '));
        }
    }

    /// <summary>
    /// In the first case e5 threatens f5, and after that block e4 threatens both d4 and e3, so two
    /// attacker moves are enough.
    /// </summary>
    public static TheoryData<string, string, Rule, int> Vcfs => new()
    {
        // black, white, rule, most attacker moves the win may take
        { "b5 c5 d5 e6 e7 f4 g4 h4", "a5 e8 i4 " + "o15 l13 o10 j15 n11", Rule.Freestyle, 2 },
        { "h8 i8 j8", "b2 n14 a15", Rule.Freestyle, 1 },
        { "h8 h9 h10 i7 j6 k5", "h11 h7 l4 b2 b4 b6", Rule.Freestyle, 2 },
    };

    [Theory]
    [MemberData(nameof(Vcfs))]
    public void Finds_a_vcf_and_it_plays_out_as_a_win(string black, string white, Rule rule, int moves)
    {
        WuziqiGame game = Stones.Game(black, white, rule);
        IReadOnlyList<string> line = game.FindVcf(10)!;
        Assert.NotNull(line);
        // Attacker moves sit at even indexes and the line ends with one, so 3 plies are 2 attacker
        // moves.
        Assert.True((line.Count + 1) / 2 <= moves, $"VCF of {(line.Count + 1) / 2} moves: {string.Join(' ', line)}");
        PlayOut(game, line);
    }

    [Theory]
    [InlineData("l9 c8 c4 c6 e8 f9 h4 j5 g5 i3 k12 i9 c5 c3 m4 i5 d7 i8 j11 f10 k6 f4 c13 h3 h11 m8 d12", 9)]
    [InlineData("f4 e8 j7 d11 c10 l11 l9 j11 g6 h10 c12 m4 c9 d4 g8 k6 k7 l6 l4 g12 k13 j12 i3 j8 d3 g3 e13 m8 g10 e9 m3 h4 k10 h8 h12 c11 d13 j13 m13 k3 l10 m7", 7)]
    [InlineData("d6 d11 l9 c11 g5 i3 d10 f10 f13 h9 l12 i9 k13 e5 d12 c5 g11 e13 h8 i7 c8 j9 l8 h13 i12 k5 j8 c12 g12 m13 e9 g6 h3 c7 d9 h5", 6)]
    public void Finds_long_vcfs_as_short_as_they_come(string moves, int length)
    {
        WuziqiGame game = WuziqiGame.FromText(moves);
        // Finding nothing one move shorter shows that the length is the minimum.
        Assert.Null(game.FindVcf(length - 1));
        IReadOnlyList<string> line = game.FindVcf(10)!;
        Assert.Equal(length, (line.Count + 1) / 2);
        PlayOut(game, line);
    }

    /// <summary>
    /// In the second case g8 stops h8 i8 j8 on one side, so each four has a single block; in the
    /// third h8 i9 j10 lies between g7 and k11 with no room for five.
    /// </summary>
    [Theory]
    [InlineData("h8 j10", "b2 o15")]
    [InlineData("h8 i8 j8", "g8 b2 n14")]
    [InlineData("h8 i9 j10 h10", "g7 k11 o1 o3")]
    public void Reports_no_vcf_where_none_exists(string black, string white)
    {
        WuziqiGame game = Stones.Game(black, white);
        Assert.Null(game.FindVcf(10));
        Assert.Null(Oracle.Vcf(game.Board, 4));
    }

    [Fact]
    public void Agrees_with_a_plain_vcf_oracle_on_random_positions()
    {
        var random = new Random(11);
        int found = 0;
        for (int trial = 0; trial < 60; trial++)
        {
            var game = new WuziqiGame();
            // 14 to 29 stones; an occupied point is simply drawn again from the 81 in the centre.
            int stones = 14 + random.Next(16);
            while (game.History.Count < stones && game.Result is null)
            {
                // Stones near the centre so that lines form.
                string move = MoveText.Write(Board.Point(3 + random.Next(9), 3 + random.Next(9)));
                if (game.Board.IsEmpty(MoveText.Parse(move)))
                {
                    game.Play(move);
                }
            }
            // A five already on offer to either side would settle the position without any search
            // for fours.
            if (game.Result is not null || Oracle.HasFive(game.Board))
            {
                continue;
            }
            // Both searches get the same limit of 3, otherwise one could report a win that lies
            // beyond the other's reach.
            bool oracle = Oracle.Vcf(game.Board, 3) is not null;
            IReadOnlyList<string>? line = game.FindVcf(3);
            Assert.Equal(oracle, line is not null);
            if (line is not null)
            {
                found++;
                PlayOut(game, line);
            }
        }
        // Without a minimum of found lines the test could pass by comparing null with null.
        Assert.True(found >= 5, $"only {found} random positions had a VCF");
    }

    /// <summary>Plays the line: each attacker move but the last leaves exactly one block, which the defender plays, and the attacker wins.</summary>
    static void PlayOut(WuziqiGame game, IReadOnlyList<string> line)
    {
        string attacker = game.Turn;
        for (int i = 0; i < line.Count; i++)
        {
            if (i % 2 == 1)
            {
                // The defender is to move at odd indexes, so ToMove ^ 3 is the attacker.
                Assert.Equal([line[i]], Oracle.FivePoints(game.Board, game.Board.ToMove ^ 3).Select(MoveText.Write));
            }
            game.Play(line[i]);
        }
        if (game.Result is null)
        {
            // The line ended in an open (or double) four: the defender blocks one point, the attacker takes the other.
            int[] fives = Oracle.FivePoints(game.Board, game.Board.ToMove ^ 3);
            Assert.True(fives.Length >= 2);
            game.Play(MoveText.Write(fives[0]));
            // The block used up fives[0] and passed the turn, so the attacker's five points are
            // looked up afresh, now for ToMove itself.
            game.Play(MoveText.Write(Oracle.FivePoints(game.Board, game.Board.ToMove)[0]));
        }
        Assert.Equal(attacker, game.Result!.Winner);
    }
}
