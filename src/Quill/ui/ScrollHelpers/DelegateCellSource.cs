using Engine;
using LuaBridge;

namespace Quill.UI;

/// <summary>Fills cells through a function of (cell, index).</summary>
[LuaExport]
public sealed class DelegateCellSource(Action<Transform, int>? fill) : ICellDataSource
{
    public Action<Transform, int>? Delegate = fill;

    public void ProvideData(Transform cell, int index) => Delegate?.Invoke(cell, index);
}
