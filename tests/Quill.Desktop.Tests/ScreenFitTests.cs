using System.Numerics;
using Engine;
using Engine.Raylib.Tests;
using Engine.UI;

namespace Quill.Desktop.Tests;

/// <summary>
/// The hall and every game screen at window shapes other than the 16:9 they are laid out for: everything a
/// player reads or clicks stays on the screen, and the board, the panel and the panel's buttons never cover
/// one another (headless: the layout is the same as in a window).
/// </summary>
// In the window tests' collection: the hall's process-wide state allows one hall at a time.
[Collection(WindowCollection.NAME)]
public sealed class ScreenFitTests : IDisposable
{
    readonly HallSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    public static TheoryData<int, int> Shapes => new()
    {
        { 1280, 720 },
        { 1024, 768 },
        { 900, 900 },
        { 1600, 600 },
        { 720, 1280 },
    };

    readonly record struct Box(string Name, float Left, float Bottom, float Right, float Top)
    {
        public bool Overlaps(Box other) => Left < other.Right && other.Left < Right && Bottom < other.Top && other.Bottom < Top;

        public bool Inside(Box other) => Left >= other.Left - 0.5f && Right <= other.Right + 0.5f && Bottom >= other.Bottom - 0.5f && Top <= other.Top + 0.5f;

        public override string ToString() => $"{Name} [{Left:0},{Bottom:0} .. {Right:0},{Top:0}]";
    }

    static Box BoxOf(string name) => BoxOf(GameObject.Find(name) ?? throw new InvalidOperationException("no " + name));

    static Box BoxOf(GameObject go)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)go.Transform).GetWorldCorners(corners);
        return new Box(go.Name, corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    InProcessHall Start(int width, int height)
    {
        var hall = new InProcessHall(mSandbox, null);
        Screen.SetSize(width, height);
        hall.Step(2);
        return hall;
    }

    static void AssertApart(params Box[] boxes)
    {
        var screen = new Box("screen", 0, 0, Screen.Width, Screen.Height);
        foreach (var box in boxes)
        {
            Assert.True(box.Inside(screen), box + " leaves the " + screen);
            foreach (var other in boxes.Where(o => o != box))
            {
                Assert.False(box.Overlaps(other), box + " covers " + other);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_hall_shows_every_card_whole_between_its_header_and_footer(int width, int height)
    {
        using var hall = Start(width, height);

        AssertApart([BoxOf("Header"), BoxOf("Footer"), .. new[] { "xiangqi", "weiqi", "wuziqi", "mahjong" }.Select(BoxOf)]);
        Assert.True(BoxOf("Reload").Inside(BoxOf("Footer")), BoxOf("Reload") + " leaves the " + BoxOf("Footer"));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_game_screen_keeps_its_board_beside_its_panel_and_its_buttons_apart(int width, int height)
    {
        foreach (var (game, board, buttons) in new[]
        {
            ("wuziqi", "Board", new[] { "GameLevel", "GameUndo", "GameRestart", "GameResign" }),
            ("xiangqi", "Board", ["GameLevel", "GameUndo", "GameRestart", "GameResign"]),
            ("weiqi", "Board", ["GameLevel", "GameUndo", "GameRestart", "GamePass", "GameResign"]),
            ("mahjong", "Felt", ["GameRestart"]),
        })
        {
            using var hall = Start(width, height);
            GameObject.Find(game)!.GetComponent<Button>()!.onClick.Invoke();
            hall.Step(2);

            AssertApart(BoxOf(board), BoxOf("Panel"));
            var panel = BoxOf("Panel");
            var texts = new[] { "GameStatus", "GameHint", "GameInfo" }.Select(BoxOf);
            var controls = buttons.Append("GameBack").Select(BoxOf).ToArray();
            AssertApart([.. texts, .. controls]);
            Assert.All(controls, c => Assert.True(c.Inside(panel), c + " leaves the " + panel));
            // One button each: the one whose listener a click runs.
            Assert.All(buttons.Append("GameBack"), name => Assert.Single(GameObject.Find(name)!.GetComponents<Button>()));
        }
    }

    // A wall whose game ends with seven pungs among the computer players and every hand face up.
    const long CROWDED_MAHJONG_SEED = 70;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_mahjong_felt_holds_every_tile_and_line_apart_with_the_computer_players_pungs_shown(int width, int height)
    {
        using var hall = Start(width, height);
        MahjongPlay.Open(hall, CROWDED_MAHJONG_SEED);
        MahjongPlay.PlayOut(hall);

        var felt = GameObject.Find("Felt")!.Transform;
        var shown = Enumerable.Range(0, felt.ChildCount).Select(felt.GetChild).Where(c => c.GameObject.ActiveSelf).Select(c => BoxOf(c.GameObject)).ToArray();
        Assert.Equal(7, shown.Count(b => b.Name.StartsWith("Meld", StringComparison.Ordinal)) / 3);
        AssertApart([.. shown, BoxOf("Panel")]);
        Assert.All(shown, b => Assert.True(b.Inside(BoxOf("Felt")), b + " leaves the " + BoxOf("Felt")));
    }
}
