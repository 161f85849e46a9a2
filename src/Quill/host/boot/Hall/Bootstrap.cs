using Engine;
using LuaBridge;
using Quill;
using Quill.Loaders;

namespace Marlow.Hall;

/// <summary>The hall's boot component, the one the first scene carries: the hall's environment and device settings.</summary>
[LuaExport]
public class Bootstrap : Quill.Bootstrap
{
    const int FRAME_RATE = 60;

    readonly DynamicLuaModule mLuaModule = new();

    public override ILuaModule LuaModule => mLuaModule;

    public override void OnStartup()
    {
        AssetBundleLoader.ManifestRepository = new CompositeAssetBundleManifestRepository();
        Screen.SleepTimeout = SleepTimeout.NEVER_SLEEP;
        Screen.TargetFrameRate = FRAME_RATE;
        base.OnStartup();
    }
}
