using Engine;
using LuaBridge;

namespace Quill.UI;

/// <summary>Fills cells from a fixed array: each cell receives its item as the message "ScrollCellContent", which it must handle.</summary>
[LuaExport]
public sealed class ArrayCellSource : ICellDataSource
{
    readonly object?[] mObjectsToFill;

    public ArrayCellSource(object?[] objectsToFill)
    {
        ArgumentNullException.ThrowIfNull(objectsToFill);
        mObjectsToFill = objectsToFill;
    }

    public void ProvideData(Transform cell, int index)
    {
        ArgumentNullException.ThrowIfNull(cell);
        cell.GameObject.SendMessage("ScrollCellContent", mObjectsToFill[index]);
    }
}
