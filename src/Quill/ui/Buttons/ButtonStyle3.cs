using LuaBridge;

namespace Quill.UI;

/// <summary>Shrinks the button while it is pressed, leaving its colors alone.</summary>
[LuaExport]
public class ButtonStyle3 : ScalingButtonStyle
{
    protected override void Apply(bool interactable, bool pressed) => ApplyScale(pressed);
}
