using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// Darkens the graphics below the button other than texts while it is pressed, greys them when it is not
/// interactable, and shrinks the button while pressed; a button whose graphics are all texts keeps its scale.
/// </summary>
[LuaExport]
public class ButtonStyle2 : ScalingButtonStyle
{
    protected override void Apply(bool interactable, bool pressed)
    {
        var color = ColorFor(interactable, pressed);
        var hasNonText = false;
        foreach (var graphic in GetComponentsInChildren<Graphic>())
        {
            if (graphic.GetComponent<Text>() is not null)
            {
                continue;
            }
            graphic.Color = color;
            hasNonText = true;
        }
        if (hasNonText)
        {
            ApplyScale(pressed);
        }
    }
}
