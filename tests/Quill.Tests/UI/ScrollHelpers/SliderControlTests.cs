/*
 * Checks how a SliderControl turns swipes on a horizontal RecyclingListView into steps of one item
 * and brings the scrollbar to that item. Slider builds a list that shows one 100-wide cell at a
 * time, so the index and the bar's value describe the same position: with five items each step is
 * 0.25. SetIndex moves the bar only once a drag has taken place, so tests that rely on it swipe
 * first. The last test drives the same members from Lua.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quill.Tests.Support;
using Quill.Tests.UI.Support;
using Quill.UI;

namespace Quill.Tests.UI.ScrollHelpers;

[Collection(GlobalStateCollection.NAME)]
public sealed class SliderControlTests : IDisposable
{
    static readonly Vector2 mStart = new(250, 250);

    readonly ScrollStage mStage = new();
    readonly ConsoleCapture mConsole = new();

    public void Dispose()
    {
        mConsole.Dispose();
        mStage.Dispose();
    }

    /// <summary>Hands out plain 100-wide cells.</summary>
    sealed class Cells : IRecyclingListHandler
    {
        /// <summary>
        /// The cell is made without a parent; placing it in the content is left to the list.
        /// </summary>
        public RectTransform? OnScrollCellGet(int index) => ScrollStage.Box("cell" + index, null!, 0, 0, 100, 100);

        /// <summary>
        /// There is no pool here, so a cell given back is destroyed and the next get makes a new
        /// one.
        /// </summary>
        public void OnScrollCellPut(RectTransform cell) => EngineObject.Destroy(cell.GameObject);

        public void OnScrollCellUpdate(RectTransform cell, int index)
        {
        }
    }

    /// <summary>A 100 x 100 horizontal recycling list of <paramref name="items"/> 100-wide cells with a horizontal scrollbar and a slider.</summary>
    (RecyclingListView List, Scrollbar Bar, SliderControl Slider) Slider(int items)
    {
        var view = ScrollStage.Target("list", mStage.Root, 200, 200, 100, 100);
        var content = ScrollStage.Box("content", view, 0, 0, 100, 100);
        var barRect = ScrollStage.Target("bar", mStage.Root, 200, 180, 100, 20);
        var bar = barRect.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = ScrollStage.Box("handle", barRect, 0, 0, 0, 0);
        var list = view.GameObject.AddComponent<RecyclingListView>();
        list.Horizontal = true;
        list.Vertical = false;
        list.Content = content;
        list.CellExtent = 100;
        list.HorizontalScrollbar = bar;
        list.handler = new Cells();
        list.totalCount = items;
        // The slider sits on the same object as the list it works with; without one it logs an
        // error.
        var slider = view.GameObject.AddComponent<SliderControl>();
        mStage.Step();
        return (list, bar, slider);
    }

    /// <summary>A swipe of <paramref name="distance"/> pixels over four frames, the pointer still when it is released.</summary>
    void Swipe(float distance) => mStage.Swipe(mStart, mStart + new Vector2(distance, 0), 4);

    [Theory]
    // The distance threshold is a quarter cell: 25 pixels.
    [InlineData(5, 0, -40f, 1)]
    [InlineData(5, 2, 40f, 1)]
    [InlineData(5, 4, -60f, 4)]
    [InlineData(5, 0, 60f, 0)]
    public void A_swipe_longer_than_a_quarter_cell_moves_one_item_and_the_scrollbar_glides_to_it(int items, int from, float distance, int index)
    {
        var (list, bar, slider) = Slider(items);
        // This small drag comes first because SetIndex does not move the bar before one. Whatever
        // it does to the index is overwritten by the next line.
        mStage.Swipe(mStart, mStart + new Vector2(-12, 0), 2);
        slider.SetIndex(from);
        mStage.Step();
        // Five items leave four steps between the ends of the bar, hence 0.25 for each.
        Assert.Equal(from * 0.25f, bar.Value, 4);

        Swipe(distance);
        // The first value is read right after the swipe, so a position in the list is the number
        // of frames since then.
        var values = new List<float> { bar.Value };
        for (var i = 0; i < 60; i++)
        {
            mStage.Step();
            values.Add(bar.Value);
        }

        // Swiping left goes forward and right goes back, and the ends hold: from 4 a left swipe
        // stays at 4, from 0 a right swipe stays at 0.
        Assert.Equal(index, slider.GetIndex());
        var target = index * 0.25f;
        Assert.Equal(target, values[^1], 4);
        Assert.Equal(target, list.HorizontalNormalizedPosition, 3);
        // The bar must hit the target exactly within 40 frames and then stay. If it never does,
        // FindIndex gives -1 and the range check fails.
        var settled = values.FindIndex(v => v == target);
        Assert.InRange(settled, 0, 40);
        Assert.All(values.Skip(settled), v => Assert.Equal(target, v));
    }

    [Fact]
    public void A_short_drag_counts_as_a_swipe_only_when_its_last_movement_is_quick()
    {
        var (_, _, slider) = Slider(5);
        mStage.Press(mStart);
        mStage.MoveTo(mStart + new Vector2(-12, 0));
        // Position and button change before one step, so the release frame carries the last
        // movement: 10 pixels here, from -12 to -22, which leaves the index alone.
        mStage.Input.Position = mStart + new Vector2(-22, 0);
        mStage.Input.LeftDown = false;
        mStage.Step();

        Assert.Equal(0, slider.GetIndex());
        mStage.Press(mStart);
        mStage.MoveTo(mStart + new Vector2(-12, 0));
        // The start is the same, but the release frame now covers 22 pixels, from -12 to -34, and
        // the index moves on.
        mStage.Input.Position = mStart + new Vector2(-34, 0);
        mStage.Input.LeftDown = false;
        mStage.Step();
        Assert.Equal(1, slider.GetIndex());
    }

    [Fact]
    public void Before_the_first_drag_SetIndex_keeps_the_index_but_shows_the_first_item()
    {
        var (_, bar, slider) = Slider(5);

        slider.SetIndex(3);

        Assert.Equal(3, slider.GetIndex());
        Assert.Equal(0f, bar.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_list_of_at_most_one_item_never_glides(int items)
    {
        var (list, _, slider) = Slider(items);

        // At 60 pixels this swipe is well past the quarter cell, so only the item count can keep
        // the index at 0.
        Swipe(-60f);
        mStage.Step(30);

        Assert.Equal(0, slider.GetIndex());
        Assert.Equal(0f, list.Content!.AnchoredPosition.X, 0.5);
    }

    [Fact]
    public void A_slider_without_a_recycling_list_logs_an_error()
    {
        var view = ScrollStage.Target("plain", mStage.Root, 200, 200, 100, 100);
        view.GameObject.AddComponent<SliderControl>();
        mStage.Step();

        Assert.Contains(mConsole.Messages(LogType.Error), m => m.Contains("[SliderControl]"));
    }

    [Fact]
    public void Scripts_set_the_slider_up_and_page_it_by_index()
    {
        var (_, bar, slider) = Slider(5);
        // A first drag, so that SetIndex in the script below also moves the bar.
        Swipe(-40f);
        Quill.FileSystems.FileSystem.Default = Quill.Tests.Lua.ScriptStore.Create(("main.lua", ""));
        var module = new LuaModule();
        try
        {
            module.Initialize();
            module.Env!.SetGlobal("slider", slider);
            object?[] r = module.DoString("""
                slider.smotthTime = 0.2
                slider.speedThreshold = 30
                slider.moveDistance = 2
                slider.moveSpeed = 3
                slider:SetIndex(2)
                return slider:GetIndex(), slider.smotthTime, slider.speedThreshold, slider.moveDistance, slider.moveSpeed
                """);

            // Lua hands the index back as a long and the settings as doubles. Rounding removes the
            // error a value like 0.2 picks up in single precision.
            Assert.Equal(new object?[] { 2L, 0.2, 30.0, 2.0, 3.0 }, r.Select(v => v is double d ? Math.Round(d, 4) : v));
            // Item 2 of five is at 2 * 0.25, and the bar is there without a step in between.
            Assert.Equal(0.5f, bar.Value, 4);
        }
        finally
        {
            // Runs even when an assertion fails, so the static file system is not left set for
            // other tests.
            module.Unload();
            Quill.FileSystems.FileSystem.Default = null!;
        }
    }
}
