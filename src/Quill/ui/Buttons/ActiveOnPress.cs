using Engine;
using Engine.EventSystems;
using LuaBridge;
using Quill.LuaExtensions;

namespace Quill.UI;

/// <summary>Shows <see cref="Target"/> while the pointer is down on this object (hides it, when reversed).</summary>
[LuaExport]
public class ActiveOnPress : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The script whose behaviour on the target follows the target's visibility.</summary>
    public const string FOCUS_SCRIPT = "GUI/Controls/ActiveOnFocus";

    /// <summary>Scene data: the object shown while pressed.</summary>
    public GameObject? Target { get; set; }

    /// <summary>Scene data: hide the target while pressed instead.</summary>
    public bool IsReversed { get; set; }

    public void OnPointerDown(PointerEventData eventData) => Show(!IsReversed);

    public void OnPointerUp(PointerEventData eventData) => Show(IsReversed);

    void Show(bool visible)
    {
        if (Target is not { IsAlive: true } target)
        {
            return;
        }
        if (target.GetLuaBehaviour(FOCUS_SCRIPT) is { } focus)
        {
            focus.Enabled = visible;
        }
        target.SetActive(visible);
    }
}
