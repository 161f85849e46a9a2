using System.Numerics;
using Engine;
using Engine.Raylib.Tests;
using Engine.UI;
using static Quill.Desktop.Tests.MahjongPlay;

namespace Quill.Desktop.Tests;

/// <summary>
/// The hall's mahjong table headless from seeded walls: where the felt sits, what it shows of the wall and how
/// the computer players' pungs are laid out in their seats.
/// </summary>
// In the window tests' collection: the hall's process-wide state allows one hall at a time.
[Collection(WindowCollection.NAME)]
public sealed class MahjongTableTests : IDisposable
{
    // A wall where 下家 pungs 南 on the player's first discard.
    const long SEAT2_PUNG_SEED = 2;

    readonly HallSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    InProcessHall Start(int width, int height)
    {
        var hall = new InProcessHall(mSandbox, null);
        Screen.SetSize(width, height);
        hall.Step(2);
        return hall;
    }

    static (Vector3 Min, Vector3 Max) Corners(string name)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)GameObject.Find(name)!.Transform).GetWorldCorners(corners);
        return (corners[0], corners[2]);
    }

    static Vector2 At(string name) => ((RectTransform)GameObject.Find(name)!.Transform).AnchoredPosition;

    [Theory]
    [MemberData(nameof(ScreenFitTests.Shapes), MemberType = typeof(ScreenFitTests))]
    public void The_felt_keeps_a_margin_to_the_window_s_edges_and_a_wider_gap_to_the_panel(int width, int height)
    {
        using var hall = Start(width, height);
        Open(hall, SEAT2_PUNG_SEED);

        var (felt, feltTop) = Corners("Felt");
        var (panel, _) = Corners("Panel");
        var scale = Math.Min(width / 1280f, height / 720f);
        Assert.True(felt.X >= 10 * scale - 0.5f, $"the felt starts {felt.X} from the window's left edge");
        Assert.True(felt.Y >= 10 * scale - 0.5f && feltTop.Y <= height - 10 * scale + 0.5f, $"the felt runs from {felt.Y} to {feltTop.Y} of {height}");
        Assert.True(panel.X - feltTop.X >= 20 * scale - 0.5f, $"the felt ends at {feltTop.X}, the panel starts at {panel.X}");
    }

    [Fact]
    public void The_wall_s_count_is_read_in_the_panel_only()
    {
        using var hall = Start(1280, 720);
        Open(hall, SEAT2_PUNG_SEED);

        var texts = GameObject.Find("GameScreen")!.GetComponentsInChildren<Text>().Select(t => t.Content);
        Assert.Equal(["第 1 巡 · 余 83 张"], texts.Where(t => t.Contains("余", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_computer_player_s_pung_lies_face_up_after_its_backs_and_its_line_counts_the_hand_only()
    {
        using var hall = Start(1280, 720);
        Open(hall, SEAT2_PUNG_SEED);
        PlayUntil(hall, () => hall.Lines.Contains("[Game]麻将：下家碰 南"));

        Assert.Equal(["南", "南", "南"], Enumerable.Range(1, 3).Select(i => GlyphOf("Meld2_" + i)));
        Assert.False(Shown("Meld2_4"));
        Assert.Equal(11, Enumerable.Range(1, 14).Count(i => Shown("Back2_" + i)));
        Assert.Equal("", GlyphOf("Back2_1"));
        Assert.Equal("下家 11 张", TextOf("MahjongCount2"));
        // Down the same column as the backs, the first of the pung a gap below the last back.
        Assert.Equal(At("Back2_1").X, At("Meld2_1").X);
        var step = At("Back2_1").Y - At("Back2_2").Y;
        Assert.True(At("Back2_11").Y - At("Meld2_1").Y > step, $"the pung starts at {At("Meld2_1").Y}, the last back is at {At("Back2_11").Y}");
        Assert.Equal(step, At("Meld2_1").Y - At("Meld2_2").Y);
    }
}
