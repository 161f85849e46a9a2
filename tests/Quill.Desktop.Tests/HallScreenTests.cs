using Engine;
using Engine.EventSystems;
using Engine.Raylib;
using Engine.Raylib.Tests;
using Engine.UI;

namespace Quill.Desktop.Tests;

[Collection(WindowCollection.NAME)]
public sealed class HallScreenTests(HiddenWindow window)
{
    const float FRAME = 1f / 60f;
    const int REPLY_FRAMES = 600;

    static readonly Color32 BACKGROUND = new(20, 26, 41, 255);

    static Picture Capture(RaylibHost host, HiddenWindow window)
    {
        var next = window.CaptureNext();
        host.Step(FRAME);
        return next();
    }

    /// <summary>Clicks at a point given in the hall's 1280x720 layout, measured from the centre, y up.</summary>
    static void Click(RaylibHost host, float x, float y)
    {
        var scale = MathF.Sqrt(HiddenWindow.WIDTH / 1280f * (HiddenWindow.HEIGHT / 720f));
        InputAutomation.MoveMouse(HiddenWindow.WIDTH / 2f + x * scale, HiddenWindow.HEIGHT / 2f + y * scale);
        host.Step(FRAME);
        InputAutomation.SetMouseButton(0, true);
        host.Step(FRAME);
        InputAutomation.SetMouseButton(0, false);
        host.Step(FRAME);
    }

    [DisplayFact]
    public void The_hall_shows_its_title_and_games_and_five_in_a_row_plays_against_the_engine()
    {
        var (hall, board, placed, history, backShown) = window.Run(() =>
        {
            using var engine = new EngineLoop();
            var host = new RaylibHost(window.Window, engine);
            Text.DefaultFont = BuiltinFonts.Default;
            new GameObject("events").AddComponent<EventSystem>();
            var screen = HallScreen.Build();
            host.Step(FRAME);
            var first = Capture(host, window);

            Click(host, 0f, 95f - 2 * 90f);
            var boardShot = Capture(host, window);

            Click(host, -220f, 0f);
            for (var i = 0; i < REPLY_FRAMES && screen.Board.IsThinking; i++)
            {
                Thread.Sleep(5);
                host.Step(FRAME);
            }
            var afterReply = Capture(host, window);
            var moves = screen.Board.Game.History.ToArray();

            Click(host, 360f, -90f);
            var back = !screen.IsBoardShown;
            Text.DefaultFont = null;
            return (first, boardShot, afterReply, moves, back);
        });
        hall.SaveIfAsked("hall");
        placed.SaveIfAsked("wuziqi");

        // Title ink in the top band, each of the four buttons' blue in its row, and no board yet.
        Assert.True(hall.CountInk(new RectInt(100, 175, 120, 30), BACKGROUND) > 50);
        foreach (var y in new[] { 147, 121, 95, 69 })
        {
            var pixel = hall.At(115, y);
            Assert.True(pixel.B > 100 && pixel.R < 80, $"button row at {y}: {pixel}");
        }
        // The board's wood fills the left of the page after the click on the five-in-a-row button.
        var wood = board.At(60, 60);
        Assert.True(wood.R > 180 && wood.B < 140, $"wood {wood}");
        // The player's centre stone, then the engine's answer.
        Assert.Equal("h8", history[0]);
        Assert.Equal(2, history.Length);
        var stone = placed.At(96, 120);
        Assert.True(stone.R < 60, $"black stone {stone}");
        Assert.True(backShown);
    }
}
