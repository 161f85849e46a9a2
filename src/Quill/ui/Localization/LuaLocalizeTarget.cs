using Engine;
using LuaBridge;
using Quill.UI;

namespace Quill.LuaExtensions;

/// <summary>A localization target left to scripts; it owns <see cref="Injection"/> and destroys it with itself.</summary>
[LuaExport]
public class LuaLocalizeTarget : LocalizeTarget<EngineObject>
{
    /// <summary>An object the scripts hand to the target, destroyed when the target is.</summary>
    public EngineObject? Injection { get; set; }

    public override void DoLocalize(Localize localize)
    {
    }

    protected override void OnDestroy()
    {
        if (Injection is { } injection)
        {
            Destroy(injection);
            Injection = null;
        }
    }
}
