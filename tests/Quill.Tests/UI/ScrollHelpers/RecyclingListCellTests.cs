/*
 * Checks how a RecyclingListView gets, fills and gives back its cells, with pooled cells and table
 * items, with a handler written in Lua, and with the cell sources used on their own. Pooled cells
 * carry a CellProbe, which writes down each message it receives, so a test can compare the exact
 * messages and their order. Every test starts with an initialized Lua module and a stage, and
 * disposing resets the static file system. Indexes count from 0 on the C# side and from 1 in
 * script handlers.
 */
using Engine;
using Engine.UI;
using LuaBridge;
using Quill.FileSystems;
using Quill.LuaExtensions;
using Quill.Pooling;
using Quill.Tests.Lua;
using Quill.Tests.Support;
using Quill.Tests.UI.Support;
using Quill.UI;

namespace Quill.Tests.UI.ScrollHelpers;

/// <summary>Records the cell messages it receives, as a script behaviour would pass them on.</summary>
public sealed class CellProbe : Behaviour
{
    List<string> mHeard = [];

    public List<string> Heard => mHeard;

    /// <summary>
    /// Replaces the list in a copy, so that cells made from one template never record into a shared
    /// one.
    /// </summary>
    protected override void OnCopied() => mHeard = [];

    public void OnScrollCellIndex(int index) => Heard.Add("index " + index);

    /// <summary>
    /// An item without a name is recorded as "content " with nothing after it; the cast turns
    /// anything but a table into null.
    /// </summary>
    public void OnScrollCellContent(object? content) => Heard.Add("content " + (content as LuaTable)?.Get("name"));

    public void OnScrollCellReturn() => Heard.Add("return");

    /// <summary>
    /// Receives the items of an ArrayCellSource, while OnScrollCellContent above gets the table
    /// items of a pooled list. The different prefixes keep the two apart in the record.
    /// </summary>
    public void ScrollCellContent(object? item) => Heard.Add("item " + item);
}

[Collection(GlobalStateCollection.NAME)]
public sealed class RecyclingListCellTests : IDisposable
{
    readonly ScrollStage mStage = new();
    readonly LuaModule mModule = new();
    readonly ConsoleCapture mConsole = new();

    public RecyclingListCellTests()
    {
        // The file system is set before the module starts, so that it starts on a store with an
        // empty main.lua.
        FileSystem.Default = ScriptStore.Create(("main.lua", ""));
        mModule.Initialize();
    }

    public void Dispose()
    {
        mConsole.Dispose();
        // The module is unloaded while its file system is still set.
        mModule.Unload();
        FileSystem.Default = null!;
        mStage.Dispose();
    }

    /// <summary>A vertical list 300 high over cells 100 high: three cells show at a time.</summary>
    RecyclingListView List()
    {
        var view = ScrollStage.Target("list", mStage.Root, 100, 100, 300, 300);
        var content = ScrollStage.Box("content", view, 0, 0, 300, 300);
        var list = view.GameObject.AddComponent<RecyclingListView>();
        list.Content = content;
        list.CellExtent = 100;
        return list;
    }

    /// <summary>
    /// Returns the id of a new pool of probe cells, which is what Initialize takes and what
    /// PoolObject.PoolId reports.
    /// </summary>
    static int CellPool()
    {
        var template = GameObject.CreateTemplate("Cell", typeof(RectTransform), typeof(CellProbe));
        return template.CreatePool(2);
    }

    /// <summary>
    /// The script must return a table as its first result, or the cast throws.
    /// </summary>
    LuaTable Table(string script) => (LuaTable)mModule.DoString(script)[0]!;

    /// <summary>
    /// Sorts the cells by their first message, as child order need not be index order. This
    /// compares text, so it holds only for one-digit indexes: "index 10" would come before "index
    /// 2".
    /// </summary>
    static List<CellProbe> Cells(RecyclingListView list) =>
        [.. list.Content!.GetChildren().Select(c => c.GameObject.GetComponent<CellProbe>()!).OrderBy(p => p.Heard.FirstOrDefault())];

    [Fact]
    public void Initialize_fills_pooled_cells_with_their_index_and_table_items()
    {
        var list = List();
        var pool = CellPool();
        var items = Table("return { { name = 'east' }, { name = 'south' }, 5, { name = 'north' } }");

        list.Initialize(pool, items, 0);

        // The total counts all four table entries, though only 300 / 100 = 3 cells fit in the
        // view.
        Assert.Equal(4, list.totalCount);
        var cells = Cells(list);
        Assert.Equal(3, cells.Count);
        Assert.Equal(["index 0", "content east"], cells[0].Heard);
        Assert.Equal(["index 1", "content south"], cells[1].Heard);
        // The third item is the number 5, not a table, so its cell hears the index and no content
        // message.
        Assert.Equal(["index 2"], cells[2].Heard);
        Assert.All(cells, c => Assert.Equal(pool, c.GetComponent<PoolObject>()!.PoolId));

        // Clearing tells each cell first-hand that it goes back, marks it as pooled and takes it
        // out of the content.
        list.ClearCells();
        Assert.All(cells, c => Assert.Equal("return", c.Heard[^1]));
        Assert.All(cells, c => Assert.True(c.GetComponent<PoolObject>()!.IsPooled));
        Assert.Equal(0, list.Content!.ChildCount);
    }

    [Fact]
    public void A_second_Initialize_keeps_the_handler_and_takes_the_new_pool_and_items()
    {
        var list = List();
        list.Initialize(CellPool(), Table("return { { name = 'a' } }"), 0);
        var handler = list.handler;
        var second = CellPool();

        list.Initialize(second, Table("return { { name = 'b' }, { name = 'c' } }"), 1);

        Assert.Same(handler, list.handler);
        Assert.Equal(2, list.totalCount);
        var cells = Cells(list);
        // Item 1 comes first in the view, and the list ends after it.
        Assert.Equal([["index 1", "content c"]], cells.Select(c => c.Heard));
        Assert.All(cells, c => Assert.Equal(second, c.GetComponent<PoolObject>()!.PoolId));
    }

    [Fact]
    public void Initialize_refuses_a_view_with_a_handler_of_another_kind_and_a_missing_pool_gives_no_cells()
    {
        var list = List();
        // Initialize reuses a handler that is already set, so one of a different type makes it
        // throw rather than be replaced.
        list.handler = new LuaRecyclingListHandler(Table("return {}"));
        Assert.Throws<InvalidCastException>(() => list.Initialize(CellPool(), Table("return {}"), 0));

        var other = List();
        // The test never created a pool with this id. The total still follows the table, but no
        // cell appears.
        other.Initialize(987654, Table("return { {}, {} }"), 0);
        Assert.Equal(2, other.totalCount);
        Assert.Equal(0, other.Content!.ChildCount);
    }

    [Fact]
    public void Scripts_initialize_a_list_as_a_method_of_the_view()
    {
        var list = List();
        mModule.Env!.SetGlobal("list", list);
        mModule.Env.SetGlobal("pool", CellPool());

        mModule.DoString("list:Initialize(pool, { { name = 'west' } }, 0)");

        Assert.Equal(["index 0", "content west"], Cells(list).Single().Heard);
    }

    [Fact]
    public void A_script_handler_supplies_fills_and_takes_back_cells_with_indexes_from_1()
    {
        var list = List();
        var table = Table("""
            local handler = { calls = {} }
            function handler:on_scroll_cell_get(index)
                table.insert(self.calls, 'get ' .. index)
                local cell = Engine.EngineObject.Instantiate(template)
                cell.Name = 'cell' .. index
                return cell.Transform
            end
            function handler:on_scroll_cell_update(cell, index)
                table.insert(self.calls, 'update ' .. cell.GameObject.Name .. ' ' .. index)
            end
            function handler:on_scroll_cell_put(cell)
                table.insert(self.calls, 'put ' .. cell.GameObject.Name)
            end
            return handler
            """);
        // The Lua function looks up template only when it runs, so the global has to be set before
        // RefillCells, not before the table is made.
        mModule.Env!.SetGlobal("template", GameObject.CreateTemplate("Cell", typeof(RectTransform)));
        using var handler = new LuaRecyclingListHandler(table);
        list.handler = handler;
        list.totalCount = 2;

        list.RefillCells(0);
        list.ClearCells();

        var calls = (LuaTable)table.Get("calls")!;
        // C# index 0 reaches the script as 1, each get is followed by its update, and clearing
        // gives cells back from the last to the first.
        Assert.Equal(["get 1", "update cell1 1", "get 2", "update cell2 2", "put cell2", "put cell1"],
            Enumerable.Range(1, (int)calls.Length).Select(i => (string)calls.Get(i)!));
    }

    [Fact]
    public void A_script_handler_skips_absent_functions_and_lets_go_when_disposed()
    {
        // The function stores its index in the global seen, which shows whether and with what it
        // was called. The table has no update or put function, so those calls must pass without
        // effect.
        var table = Table("return { on_scroll_cell_get = function(self, index) seen = index return nil end }");
        var handler = new LuaRecyclingListHandler(table);
        var cell = ScrollStage.Box("cell", mStage.Root, 0, 0, 10, 10);

        Assert.Null(handler.OnScrollCellGet(0));
        handler.OnScrollCellPut(cell);
        handler.OnScrollCellUpdate(cell, 0);
        Assert.Equal(1L, mModule.DoString("return seen")[0]);

        handler.Dispose();
        // Clearing seen first proves that the disposed handler no longer calls the script: it
        // would otherwise become 5.
        mModule.DoString("seen = nil");
        Assert.Null(handler.OnScrollCellGet(4));
        Assert.Null(mModule.DoString("return seen")[0]);
    }

    [Fact]
    public void Cell_sources_fill_through_a_function_or_send_array_items_that_need_a_receiver()
    {
        var cell = ScrollStage.Box("cell", mStage.Root, 0, 0, 10, 10);
        var probe = cell.GameObject.AddComponent<CellProbe>();
        var filled = new List<(Transform, int)>();

        new DelegateCellSource((c, i) => filled.Add((c, i))).ProvideData(cell, 3);
        // A source without a function does nothing, so filled holds only the call for index 3.
        new DelegateCellSource(null).ProvideData(cell, 4);
        var array = new ArrayCellSource(["first", "second"]);
        array.ProvideData(cell, 1);
        var bare = ScrollStage.Box("bare", mStage.Root, 0, 0, 10, 10);
        // This box has no component that takes ScrollCellContent, so sending the item logs an
        // error.
        array.ProvideData(bare, 0);

        Assert.Equal([(cell, 3)], filled);
        Assert.Equal(["item second"], probe.Heard);
        Assert.Contains(mConsole.Messages(LogType.Error), m => m.Contains("ScrollCellContent"));
    }
}
