using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>Localizes a text; texts are localized by the scripts, so this does nothing itself.</summary>
[LuaExport]
[LocalizeTargetDescriptor(Name = "Text")]
public class TextLocalizeTarget : LocalizeTarget<Text>
{
    public override void DoLocalize(Localize localize)
    {
    }
}
