/*
 * Checks two ways to play a sprite sheet: AnimatedSpriteSheet moves the texture offset of a
 * renderer's material, and RawImageSheetAnimation moves a RawImage's UV rectangle. Time advances
 * only through mHost.Step with a fixed frame length, so the cell to expect follows from the number
 * of steps.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Images;

[Collection(GlobalStateCollection.NAME)]
public sealed class SheetAnimationTests : IDisposable
{
    /// <summary>
    /// In seconds, so a step count reads as hundredths: 25 steps are 0.25 s.
    /// </summary>
    const float FRAME = 0.01f;

    readonly HostSandbox mHost = new();

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void A_four_by_two_sheet_steps_its_own_materials_offset_along_rows_from_the_top()
    {
        var (sheet, shared) = Sheet(4, 2);
        var offsets = new List<Vector2>();
        Material? own = null;
        var firstChange = -1;
        for (var frame = 1; offsets.Count < 9; frame++)
        {
            mHost.Step(1, FRAME);
            // Read after the first step, because the renderer starts with the shared material and
            // the sheet replaces it with its own.
            own ??= sheet.GetComponent<MeshRenderer>()!.SharedMaterial;
            // Only changes are recorded; the first is measured against the zero offset a new
            // material starts with. Nine changes make one round of eight cells plus one.
            if (offsets.Count == 0 ? own!.MainTextureOffset != Vector2.Zero : own!.MainTextureOffset != offsets[^1])
            {
                firstChange = firstChange < 0 ? frame : firstChange;
                offsets.Add(own.MainTextureOffset);
            }
        }

        // Cell n sits at x = (n % 4) / 4, with y 0.5 for the top row and 0 for the bottom one. The
        // list opens with cell 1, and cell 8 wraps to (0, 0.5).
        Assert.Equal([new(0.25f, 0.5f), new(0.5f, 0.5f), new(0.75f, 0.5f), new(0f, 0f), new(0.25f, 0f), new(0.5f, 0f), new(0.75f, 0f),
            new(0f, 0.5f), new(0.25f, 0.5f)], offsets);
        // The first frame shows one interval (0.1 s at 10 per second) after the start.
        Assert.InRange(firstChange, 10, 12);
        Assert.Equal(new Vector2(0.25f, 0.5f), own!.MainTextureScale);
        Assert.NotSame(shared, own);
        // Other users of the shared material must not see their texture move.
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }

    [Fact]
    public void A_disabled_sheet_stands_still_and_goes_on_after_the_frame_it_was_waiting_to_show()
    {
        var (sheet, _) = Sheet(4, 2);
        // Two intervals of 0.1 s have passed, so cell 2 is showing.
        mHost.Step(25, FRAME);
        var material = sheet.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(new Vector2(0.5f, 0.5f), material.MainTextureOffset);

        sheet.Enabled = false;
        mHost.Step(50, FRAME);
        Assert.Equal(new Vector2(0.5f, 0.5f), material.MainTextureOffset);

        // The stopped routine had already counted frame 3; the new one starts with frame 4.
        sheet.Enabled = true;
        // One interval with a little slack; cell 4 is the first of the lower row.
        mHost.Step(12, FRAME);
        Assert.Equal(new Vector2(0f, 0f), material.MainTextureOffset);
    }

    [Fact]
    public void A_sheet_without_a_renderer_disables_itself()
    {
        var sheet = new GameObject("sheet").AddComponent<AnimatedSpriteSheet>();
        mHost.Step();

        Assert.False(sheet.Enabled);
    }

    /// <summary>
    /// The cell is the whole part of time times 30, wrapped by the frame count: 0.28 s gives 8.4,
    /// so 8 % 8 = 0. Rows count up from the bottom here, unlike in AnimatedSpriteSheet.
    /// </summary>
    [Theory]
    // 4 columns, 2 rows, 8 frames at 30 per second: 0.19 s is frame 5, second column of the second row up.
    [InlineData(8, 19, 0.25f, 0.5f)]
    [InlineData(8, 26, 0.75f, 0.5f)]
    [InlineData(8, 28, 0f, 0f)]
    // Without a frame count the index keeps growing past the sheet: frame 9 lies above its top.
    [InlineData(0, 31, 0.25f, 1f)]
    public void A_raw_image_sheet_moves_the_uv_rectangle_by_elapsed_time(int frameCount, int frames, float x, float y)
    {
        var image = ImageScene.Place<RawImage>(ImageScene.Canvas(), new Vector2(40, 40));
        var animation = image.GameObject.AddComponent<RawImageSheetAnimation>();
        animation.ColumnCount = 4;
        animation.RowCount = 2;
        animation.FrameCount = frameCount;
        mHost.Step(frames, FRAME);

        Assert.Equal(new Rect(x, y, 0.25f, 0.5f), image.UVRect);
    }

    [Fact]
    public void A_raw_image_sheet_without_rows_or_columns_leaves_the_uv_rectangle()
    {
        var image = ImageScene.Place<RawImage>(ImageScene.Canvas(), new Vector2(40, 40));
        var animation = image.GameObject.AddComponent<RawImageSheetAnimation>();
        // RowCount keeps its default, and the full rectangle must survive.
        animation.ColumnCount = 4;
        animation.FrameCount = 8;
        mHost.Step(20, FRAME);

        Assert.Equal(new Rect(0, 0, 1, 1), image.UVRect);
    }

    (AnimatedSpriteSheet Sheet, Material Shared) Sheet(int columns, int rows)
    {
        var shared = new Material(Shader.Find("Unlit/Texture")!);
        var gameObject = new GameObject("sheet");
        gameObject.AddComponent<MeshFilter>().SharedMesh = BuiltinResources.Get<Mesh>(BuiltinResources.QUAD);
        gameObject.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var sheet = gameObject.AddComponent<AnimatedSpriteSheet>();
        // Set before the caller's first step, so the animation starts with the right grid.
        sheet.Column = columns;
        sheet.Row = rows;
        return (sheet, shared);
    }
}
