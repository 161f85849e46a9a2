using Engine.UI;
using LuaBridge;

namespace Quill.UI;

/// <summary>Localizes a raw image; raw images are localized by the scripts, so this does nothing itself.</summary>
[LuaExport]
[LocalizeTargetDescriptor(Name = "RawImage")]
public class RawImageLocalizeTarget : LocalizeTarget<RawImage>
{
    public override void DoLocalize(Localize localize)
    {
    }
}
