/*
 * Checks the Lua rules module directly, without a hall or a window. The constructor loads it into
 * a fresh Lua environment as the global rules, next to a helper that turns written hands into
 * lists of tile numbers; each test then sends a short chunk through Run and compares its first
 * result. Tiles are numbered 1 to 34 in suit order, so s1 is 9 + 1 = 10 and z7 is 27 + 7 = 34.
 */
using LuaBridge;

namespace Quill.Desktop.Tests;

/// <summary>The hall's rules of mahjong on their own: winning hands, the wall and the computer players' choices.</summary>
public sealed class MahjongRulesTests : IDisposable
{
    readonly LuaEnv mEnv = ContentScripts.Open();

    public MahjongRulesTests()
    {
        // Hands are written as "m1" (万), "s1" (条), "p1" (筒) and "z1".."z7" (东南西北中发白).
        mEnv.DoString("""
            rules = require("games.mahjong_rules")
            local BASE = { m = 0, s = 9, p = 18, z = 27 }
            function tiles(text)
                local list = {}
                for suit, rank in text:gmatch("(%a)(%d)") do
                    list[#list + 1] = BASE[suit] + tonumber(rank)
                end
                return list
            end
            """);
    }

    public void Dispose() => mEnv.Dispose();

    /// <summary>
    /// Hands back the chunk's first return value only; a Lua nil arrives as null, which the failed
    /// winWith case relies on.
    /// </summary>
    object? Run(string code) => mEnv.DoString(code)[0];

    /// <summary>
    /// The rows probe the edges of the rule. m8 m9 s1 are the numbers 8, 9, 10 but cross a suit, so
    /// they are no run. Four m1 do not stand for two of the seven pairs. Five tiles can win with
    /// one meld and a pair, while thirteen tiles can't. The hand with three each of z1, z2 and z3
    /// wins through its triplets.
    /// </summary>
    [Theory]
    [InlineData("m1 m1 m1 m2 m3 m4 s5 s6 s7 p9 p9 p9 z1 z1", "standard")]
    [InlineData("m1 m1 m1 m2 m3 m4 m5 m6 m7 m8 m9 m9 m9 m5", "standard")]
    [InlineData("m2 m2 m3 m3 m4 m4 s7 s8 s9 z5 z5 z5 p1 p1", "standard")]
    [InlineData("m1 m1 m9 m9 s2 s2 s8 s8 p4 p4 z1 z1 z7 z7", "pairs")]
    [InlineData("z5 z5 z5 m2 m3", "none")]
    [InlineData("z5 z5 z5 m2 m2", "standard")]
    [InlineData("m8 m9 s1 m1 m1 m1 m2 m3 m4 p5 p6 p7 z1 z1", "none")]
    [InlineData("z1 z2 z3 z1 z2 z3 z1 z2 z3 m5 m6 m7 p2 p2", "standard")]
    [InlineData("z1 z2 z3 z4 z5 z6 z7 m1 m9 s1 s9 p1 p9 p9", "none")]
    [InlineData("m1 m1 m1 m1 m9 m9 s2 s2 s8 s8 p4 p4 z1 z1", "none")]
    [InlineData("m1 m1 m1 m2 m3 m4 s5 s6 s7 p9 p9 p9 z1", "none")]
    public void A_hand_wins_with_four_melds_and_a_pair_or_seven_pairs(string hand, string expected) =>
        Assert.Equal(expected, Run($"return rules.win(tiles('{hand}')) or 'none'"));

    [Fact]
    public void A_discard_completes_a_waiting_hand_and_a_pair_may_pung_it()
    {
        // The thirteen tiles hold four melds and a lone z1, so only another z1 makes the pair; z2
        // below leaves the hand open.
        Assert.Equal("standard", Run("return rules.winWith(tiles('m1 m1 m1 m2 m3 m4 s5 s6 s7 p9 p9 p9 z1'), tiles('z1')[1])"));
        Assert.Null(Run("return rules.winWith(tiles('m1 m1 m1 m2 m3 m4 s5 s6 s7 p9 p9 p9 z1'), tiles('z2')[1])"));
        Assert.Equal(true, Run("return rules.canPung(tiles('z5 z5 m1'), tiles('z5')[1])"));
        Assert.Equal(false, Run("return rules.canPung(tiles('z5 m1 m1'), tiles('z5')[1])"));
    }

    [Fact]
    public void The_wall_holds_four_of_each_tile_and_a_seed_gives_the_same_order()
    {
        // The expected text reads: wall size, lowest count, highest count, same order for seed 7
        // twice, same order for seeds 7 and 8. Low and high both start at 4, so one kind with 3 or
        // 5 tiles would shift one of them; 34 kinds of 4 make 136.
        Assert.Equal("136 4 4 true false", Run("""
            local wall = rules.wall(7)
            local counts = rules.counts(wall)
            local low, high = 4, 4
            for tile = 1, rules.KINDS do
                low, high = math.min(low, counts[tile]), math.max(high, counts[tile])
            end
            local same, other = true, true
            local again, changed = rules.wall(7), rules.wall(8)
            for i = 1, #wall do
                same = same and again[i] == wall[i]
                other = other and changed[i] == wall[i]
            end
            return #wall .. " " .. low .. " " .. high .. " " .. tostring(same) .. " " .. tostring(other)
            """));
    }

    /// <summary>
    /// Each hand has three runs and a pair of m5, plus three tiles to choose from. In the second
    /// row p2 p3 could still grow into a run, so the lone s9 goes; in the third z1 z1 is a pair, so
    /// z6 goes.
    /// </summary>
    [Theory]
    [InlineData("m1 m2 m3 s4 s5 s6 p7 p8 p9 m5 m5 s9 z3 p2", "z3")]
    [InlineData("m1 m2 m3 s4 s5 s6 p7 p8 p9 m5 m5 s9 p2 p3", "s9")]
    [InlineData("m1 m2 m3 s4 s5 s6 p7 p8 p9 m5 m5 z1 z1 z6", "z6")]
    public void A_computer_player_lets_go_of_the_tile_that_helps_its_hand_least(string hand, string expected) =>
        Assert.Equal(Run($"return rules.name(tiles('{expected}')[1])"), Run($"return rules.name(rules.discard(tiles('{hand}')))"));
}
