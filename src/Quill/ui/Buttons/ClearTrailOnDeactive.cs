using Engine;
using LuaBridge;

namespace Quill.UI;

/// <summary>Clears its trail when hidden, so the trail does not streak from the old place when shown again.</summary>
[LuaExport]
public class ClearTrailOnDeactive : Behaviour
{
    TrailRenderer? mTrail;

    protected override void OnDisable()
    {
        mTrail ??= GetComponent<TrailRenderer>();
        mTrail?.Clear();
    }
}
