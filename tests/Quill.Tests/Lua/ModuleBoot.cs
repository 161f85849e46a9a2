using Engine;

namespace Quill.Tests.Lua;

/// <summary>
/// A boot component that runs no start-up sequence and serves a given module, so behaviours and developer
/// tools find their module the way they do in the program.
/// </summary>
sealed class ModuleBoot : Bootstrap
{
    ILuaModule? mModule;

    public override ILuaModule LuaModule => mModule ?? throw new InvalidOperationException("no module installed");

    public override void OnStartup()
    {
    }

    public static ModuleBoot Install(ILuaModule module)
    {
        var boot = new GameObject("Bootstrap").AddComponent<ModuleBoot>();
        boot.mModule = module;
        return boot;
    }
}
