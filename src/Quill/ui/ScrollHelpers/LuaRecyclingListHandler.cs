using Engine;
using Engine.UI;
using LuaBridge;

namespace Quill.LuaExtensions;

/// <summary>
/// A recycling list view's cell handler made of a script table: its functions "on_scroll_cell_get",
/// "on_scroll_cell_put" and "on_scroll_cell_update" (taken once, when the handler is made; absent ones
/// are skipped) supply, take back and fill the cells. Scripts count items from 1, the list from 0.
/// </summary>
[LuaExport]
public sealed class LuaRecyclingListHandler : IRecyclingListHandler, IDisposable
{
    LuaTable? mSelf;
    LuaFunction? mOnScrollCellGet;
    LuaFunction? mOnScrollCellPut;
    LuaFunction? mOnScrollCellUpdate;

    public LuaRecyclingListHandler(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        mSelf = table;
        mOnScrollCellGet = table.Get("on_scroll_cell_get") as LuaFunction;
        mOnScrollCellPut = table.Get("on_scroll_cell_put") as LuaFunction;
        mOnScrollCellUpdate = table.Get("on_scroll_cell_update") as LuaFunction;
    }

    /// <summary>The cell the script returns for the item: a rectangle, or the scene object or component that holds one.</summary>
    public RectTransform? OnScrollCellGet(int index) =>
        mOnScrollCellGet?.Call(mSelf, index + 1) is [var cell, ..]
            ? cell switch
            {
                RectTransform rect => rect,
                GameObject gameObject => gameObject.Transform as RectTransform,
                Component component => component.Transform as RectTransform,
                _ => null,
            }
            : null;

    public void OnScrollCellPut(RectTransform cell) => mOnScrollCellPut?.Action(mSelf, cell);

    public void OnScrollCellUpdate(RectTransform cell, int index) => mOnScrollCellUpdate?.Action(mSelf, cell, index + 1);

    /// <summary>Lets go of the table and its functions, so the script environment can be released.</summary>
    public void Dispose()
    {
        mOnScrollCellGet?.Dispose();
        mOnScrollCellPut?.Dispose();
        mOnScrollCellUpdate?.Dispose();
        mSelf?.Dispose();
        mOnScrollCellGet = null;
        mOnScrollCellPut = null;
        mOnScrollCellUpdate = null;
        mSelf = null;
    }
}
