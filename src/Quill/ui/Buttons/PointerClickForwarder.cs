using Engine;
using Engine.EventSystems;
using LuaBridge;

namespace Quill.UI;

/// <summary>Passes the clicks on this object on to another click receiver.</summary>
[LuaExport]
public class PointerClickForwarder : Behaviour, IPointerClickHandler
{
    /// <summary>The receiver of the clicks (set from code).</summary>
    public IPointerClickHandler? Target { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Target?.OnPointerClick(eventData);
}
