/*
 * Checks how Lua behaviours tied to the hall and to a game fare when the hall module reloads, and
 * what a game behaviour does with no game open. The fixture resets the static Lua module state,
 * installs the scripts as the default file system, and then initializes and installs the hall
 * module. Teardown unloads the module while that file system is still in place, then clears it.
 */
using Engine;
using Marlow.Hall;
using Quill.FileSystems;
using Quill.LuaExtensions;
using Quill.Tests.Support;

namespace Quill.Tests.Lua.Behaviours;

[Collection(GlobalStateCollection.NAME)]
public sealed class ReloadTests : IDisposable
{
    readonly HostSandbox mHost = new();
    readonly ConsoleCapture mConsole = new();
    readonly DynamicLuaModule mHall = new();

    public ReloadTests()
    {
        LuaModule.Reset();
        // The scripts are in place before `Initialize`, so the module can find them when its
        // environment starts.
        FileSystem.Default = ScriptStore.Create(("main.lua", "destroyed = destroyed or 0"), ("ui/panel.lua", BehaviourScripts.PANEL));
        mHall.Initialize();
        ModuleBoot.Install(mHall);
    }

    public void Dispose()
    {
        mHall.Unload();
        FileSystem.Default = null!;
        mConsole.Dispose();
        mHost.Dispose();
    }

    [Fact]
    public void A_hall_reload_destroys_hall_behaviours_but_not_game_behaviours()
    {
        var hallObject = new GameObject("hall");
        var hall = hallObject.AddLuaBehaviour("ui.panel");
        // The game has to exist before its behaviour initializes; the other test shows that
        // `Initialize` returns false without it.
        mHall.CreateGame("xiangqi");
        var gameObject = new GameObject("game");
        var game = GameLuaBehaviour.AddTo<GameLuaBehaviour>(gameObject, "ui.panel");
        Assert.True(game.Initialize());
        // The reload replaces the environment, and the hall table's `OnDestroy` writes to the log
        // of the old one, so that one is kept for the final check.
        var oldEnv = mHall.Env!;
        mHost.Step();

        mHall.Reload();
        mHost.Step();

        Assert.False(EngineObject.Exists(hallObject));
        Assert.True(EngineObject.Exists(gameObject));
        Assert.Null(hall.LuaTable);
        Assert.NotNull(game.LuaTable);
        Assert.Contains("OnDestroy hall", ((string)oldEnv.DoString("return table.concat(log, ';')")[0]!).Split(';'));
    }

    [Fact]
    public void A_game_behaviour_needs_an_open_game_view()
    {
        // No game was created, so initialization reports failure by returning false and logging an
        // error, not by throwing.
        var game = GameLuaBehaviour.AddTo<GameLuaBehaviour>(new GameObject("game"), "ui.panel");
        Assert.False(game.Initialize());
        Assert.Contains("Lua table not found -> ui.panel", mConsole.Messages(LogType.Error));
    }
}
