using Engine.Raylib.Tests;

namespace Quill.Desktop.Tests;

/// <summary>
/// A board module's layout table for the grid board (five-in-a-row, Go) with a field missing or wrong: the
/// error names the field and what it should hold, at the board module's own line.
/// </summary>
// In the window tests' collection: the hall's process-wide state allows one hall at a time.
[Collection(WindowCollection.NAME)]
public sealed class GridLayoutTests : IDisposable
{
    const string GOOD = "size = 9, cell = 62, margin = 64, stone = 58, columns = 'ABCDEFGHJ', stars = { 'C3', 'E5' }, labelGap = 44, starSize = 11, lastSize = 14";

    readonly HallSandbox mSandbox = new();

    public void Dispose() => mSandbox.Dispose();

    [Theory]
    [InlineData("size = nil", "size 应为不小于 2 的整数（线数），实为 nil")]
    [InlineData("size = 9.5", "size 应为不小于 2 的整数（线数），实为 9.5")]
    [InlineData("cell = nil", "cell 应为正数（像素），实为 nil")]
    [InlineData("stone = -1", "stone 应为正数（像素），实为 -1")]
    [InlineData("columns = 'ABC'", "columns 应为与 size 一样多（9 个）的列字母，实为 ABC")]
    [InlineData("stars = 'C3'", "stars 应为点名的列表，实为 C3")]
    [InlineData("stars = { 'C3', 'Z5' }", "stars 第 2 项 Z5 不在棋盘上")]
    [InlineData("stars = { 'C10' }", "stars 第 1 项 C10 不在棋盘上")]
    public void A_wrong_field_of_a_board_layout_is_named_at_the_board_modules_line(string change, string expected)
    {
        using var hall = new InProcessHall(mSandbox, null);
        hall.Step(2);
        var message = (string?)Quill.Bootstrap.Instance!.LuaModule.DoString($$"""
            -- The change comes last in the constructor, so its value of the field wins.
            local layout = { {{GOOD}}, {{change}} }
            local ok, err = pcall(function()
                local board = require("games.grid").build({ art = {} }, nil, layout)
                return board
            end)
            return err
            """)[0];

        Assert.NotNull(message);
        Assert.EndsWith("棋盘布局的字段 " + expected, message);
        Assert.StartsWith("chunk:4:", message);
    }
}
