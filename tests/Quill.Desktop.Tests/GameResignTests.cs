using Engine;
using Engine.Raylib.Tests;
using Engine.UI;

namespace Quill.Desktop.Tests;

/// <summary>
/// 认输 on the board games, headless (the buttons' handlers run as a click would run them): the computer wins
/// at once, even while it is thinking, the board takes no more moves, and 悔棋 takes the resignation back.
/// </summary>
// In the window tests' collection: the hall's process-wide state allows one hall at a time.
[Collection(WindowCollection.NAME)]
public sealed class GameResignTests : IDisposable
{
    readonly HallSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    static void Click(string name) => GameObject.Find(name)!.GetComponent<Button>()!.onClick.Invoke();

    static string TextOf(string name) => GameObject.Find(name)!.GetComponent<Text>()!.Content;

    static int Count(InProcessHall hall, string prefix) => hall.Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    [Theory]
    [InlineData("wuziqi", "五子棋", "h8")]
    [InlineData("xiangqi", "中国象棋", "h2 e2")]
    [InlineData("weiqi", "围棋", "E5")]
    public void Resigning_while_the_computer_thinks_ends_the_game_lost_and_undo_takes_it_back(string card, string game, string clicks)
    {
        using var hall = new InProcessHall(mSandbox, null);
        hall.Step(2);
        Click(card);
        hall.Step(2);
        var move = clicks.Split(' ');
        foreach (var point in move)
        {
            Click(point);
        }
        // The frame after the player's move starts the search; the next would first poll it.
        hall.Step();
        Assert.Equal("电脑思考中…", TextOf("GameStatus"));

        Click("GameResign");
        hall.Step(30);

        Assert.True(TextOf("GameStatus") == "电脑赢了", string.Join("\n", hall.Lines));
        Assert.Equal("你认输了", TextOf("GameHint"));
        Assert.Contains("[Game]" + game + "：结束：电脑赢了（你认输了）", hall.Lines);
        Assert.Equal(0, Count(hall, "[Game]" + game + "：电脑走 "));
        // An ended game takes no moves and no second resignation.
        Click("GamePass" is var pass && GameObject.Find(pass) is not null ? pass : move[^1]);
        Click("GameResign");
        Assert.Equal(1, Count(hall, "[Game]" + game + "：认输"));

        Click("GameUndo");
        Assert.Equal("已悔棋", TextOf("GameHint"));
        Assert.Equal("电脑思考中…", TextOf("GameStatus"));
        Assert.Equal(1, Count(hall, "[Game]" + game + "：你走 "));
    }
}
