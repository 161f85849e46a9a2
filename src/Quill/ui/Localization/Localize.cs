using Engine;
using LuaBridge;

namespace Quill.UI;

/// <summary>Asks every active localization target below it, in hierarchy order, to localize itself once, when it starts.</summary>
[LuaExport]
public class Localize : Behaviour
{
    protected override void Start()
    {
        foreach (var target in GetComponentsInChildren<LocalizeTarget>())
        {
            target.DoLocalize(this);
        }
    }
}
