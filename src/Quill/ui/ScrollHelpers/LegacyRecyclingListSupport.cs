using Engine;
using Engine.UI;
using LuaBridge;
using Quill.Pooling;

namespace Quill.UI;

/// <summary>
/// Binds a recycling list view to a scene-object pool and a script table of items: cells come from the
/// pool, and each cell hears its index ("OnScrollCellIndex"), its item ("OnScrollCellContent") and its
/// return ("OnScrollCellReturn") as messages, which script behaviours pass to their scripts.
/// </summary>
[LuaExport]
public static class LegacyRecyclingListSupport
{
    /// <summary>
    /// Shows <paramref name="items"/> (a script array) in the view with cells from pool <paramref name="poolId"/>,
    /// starting at item <paramref name="startIdx"/> (0-based). A second call on the view reuses its handler.
    /// </summary>
    public static void Initialize(this RecyclingListView view, int poolId, LuaTable items, int startIdx)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(items);
        var handler = view.handler switch
        {
            null => new Handler(view),
            Handler existing => existing,
            var other => throw new InvalidCastException(
                $"The recycling list view {view.GameObject.Name} already has a cell handler of another kind ({other.GetType().Name})."),
        };
        view.handler = handler;
        handler.mPoolId = poolId;
        handler.mItems = items;
        view.totalCount = (int)items.Length;
        view.RefillCells(startIdx);
    }

    /// <summary>The cell handler of a view bound to a pool and a table of items.</summary>
    public sealed class Handler : IRecyclingListHandler
    {
        internal LuaTable? mItems;
        internal int mPoolId;
        readonly RecyclingListView mScrollRect;

        public Handler(RecyclingListView scrollRect)
        {
            ArgumentNullException.ThrowIfNull(scrollRect);
            mScrollRect = scrollRect;
        }

        /// <summary>A copy from the pool placed under the view's content; none when the pool does not exist.</summary>
        public RectTransform? OnScrollCellGet(int index)
        {
            var manager = GameObjectPoolManager.Instance;
            if (manager.Get(mPoolId) is not { } cell)
            {
                return null;
            }
            if (cell.Transform is not RectTransform rect)
            {
                manager.Put(cell);
                return null;
            }
            rect.SetParent(mScrollRect.Content, false);
            return rect;
        }

        public void OnScrollCellPut(RectTransform cell)
        {
            ArgumentNullException.ThrowIfNull(cell);
            cell.GameObject.SendMessage("OnScrollCellReturn", null, SendMessageOptions.DontRequireReceiver);
            GameObjectPoolManager.Instance.Put(cell.GameObject);
        }

        /// <summary>Tells the cell its index and, when the item there is a table, the item (script arrays count from 1).</summary>
        public void OnScrollCellUpdate(RectTransform cell, int index)
        {
            ArgumentNullException.ThrowIfNull(cell);
            cell.GameObject.SendMessage("OnScrollCellIndex", index, SendMessageOptions.DontRequireReceiver);
            if (mItems?.Get(index + 1) is LuaTable item)
            {
                cell.GameObject.SendMessage("OnScrollCellContent", item, SendMessageOptions.DontRequireReceiver);
            }
        }
    }
}
