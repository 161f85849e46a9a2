using Engine;
using LuaBridge;

namespace Quill.UI;

/// <summary>Fills a list cell for an item index.</summary>
[LuaExport]
public interface ICellDataSource
{
    void ProvideData(Transform cell, int index);
}
