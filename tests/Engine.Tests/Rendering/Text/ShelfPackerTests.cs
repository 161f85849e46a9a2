/*
 * Checks the packer that places rectangles on horizontal shelves inside a fixed area. TryPack
 * either returns a position or reports false, and each success changes the shelves that later
 * calls see, so the order of calls in the second test matters.
 */
namespace Engine.Tests.Rendering;

public sealed class ShelfPackerTests
{
    public static TheoryData<int, int, bool> Sizes => new()
    {
        { 0, 10, false },
        { 10, 0, false },
        { 101, 10, false },
        { 100, 100, true },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Rejects_what_cannot_fit(int width, int height, bool fits)
    {
        // A rectangle of zero size is refused, while one that fills the area exactly is accepted.
        Assert.Equal(fits, new ShelfPacker(100, 100).TryPack(width, height, out _, out _));
    }

    [Fact]
    public void Fills_shelves_left_to_right_then_opens_new_ones_below()
    {
        var packer = new ShelfPacker(100, 100);
        var placed = new List<(int, int)>();
        // Two widths of 40 fit in 100, so the third rectangle opens a shelf at y = 30.
        for (var i = 0; i < 4; i++)
        {
            Assert.True(packer.TryPack(40, 30, out var x, out var y));
            placed.Add((x, y));
        }
        // Height 25 is close enough to 30 to use the 20 units left on the first shelf.
        Assert.True(packer.TryPack(10, 25, out var sx, out var sy));
        // Much shorter rectangles get their own shelf rather than wasting a tall one.
        Assert.True(packer.TryPack(10, 10, out var tx, out var ty));

        Assert.Equal([(0, 0), (40, 0), (0, 30), (40, 30)], placed);
        Assert.Equal((80, 0), (sx, sy));
        Assert.Equal((0, 60), (tx, ty));
        // The shelves take 30 + 30 + 10 = 70 in height, and the 30 left cannot hold 40.
        Assert.False(packer.TryPack(50, 40, out _, out _));
    }
}
