using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>Localizes an image; images are localized by the scripts, so this does nothing itself.</summary>
[LuaExport]
[LocalizeTargetDescriptor(Name = "Image")]
public class ImageLocalizeTarget : LocalizeTarget<Image>
{
    public override void DoLocalize(Localize localize)
    {
    }
}
