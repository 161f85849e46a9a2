using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>Darkens every graphic below the button while it is pressed and greys them when it is not interactable.</summary>
[LuaExport]
public class ButtonStyle1 : ButtonStyleBase
{
    protected override void Apply(bool interactable, bool pressed)
    {
        var color = ColorFor(interactable, pressed);
        foreach (var graphic in GetComponentsInChildren<Graphic>())
        {
            graphic.Color = color;
        }
    }
}
