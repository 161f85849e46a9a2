using LuaBridge;
using Quill;
using Quill.Engines.Weiqi;
using Quill.Engines.Wuziqi;
using Quill.Engines.Xiangqi;
using Quill.Logging;
using Quill.LuaExtensions;

namespace Marlow.Hall;

/// <summary>The hall's script environment: a <see cref="LuaModule"/> that manages at most one game view onto it.</summary>
[LuaExport]
public class DynamicLuaModule : LuaModule
{
    static readonly Log mLogger = LogManager.GetLogger(typeof(DynamicLuaModule));

    /// <summary>The current game view, or null.</summary>
    public GameLuaModule? Game { get; private set; }

    public DynamicLuaModule Hall => this;

    /// <summary>The framework's environment plus the built-in game engines.</summary>
    public override LuaEnv CreateEnv()
    {
        var env = base.CreateEnv();
        XiangqiModule.Register(env);
        WeiqiModule.Register(env);
        WuziqiModule.Register(env);
        return env;
    }

    /// <summary>Opens the game view; only one may exist at a time.</summary>
    public GameLuaModule CreateGame(string name)
    {
        if (Game is not null)
        {
            throw new InvalidOperationException();
        }
        var game = new GameLuaModule(name, this);
        game.Disposed += OnGameDisposed;
        Game = game;
        return game;
    }

    public void DisposeGame()
    {
        if (Game is { } game)
        {
            game.Dispose();
            Game = null;
        }
    }

    /// <summary>Calls the game's "Game.FromHall" with <paramref name="json"/>.</summary>
    public void InvokeGame(string json)
    {
        var game = Game ?? throw new InvalidOperationException("no game view is open");
        Invoke(game.Env, ScriptNames.GAME_FROM_HALL, json);
    }

    /// <summary>Calls the hall's "GameManager.FromGame" with <paramref name="json"/>.</summary>
    public void InvokeHall(string json) => Invoke(Env, ScriptNames.GAME_MANAGER_FROM_GAME, json);

    static void Invoke(LuaEnv? env, string path, string json)
    {
        if (env is null)
        {
            throw new InvalidOperationException("the script environment is not created");
        }
        using var function = env.GetFunction(path) ?? throw new LuaException($"attempt to call a nil value (function '{path}')");
        function.Action(json);
    }

    void OnGameDisposed(object? sender, EventArgs e)
    {
        if (sender is GameLuaModule game)
        {
            game.Disposed -= OnGameDisposed;
            if (ReferenceEquals(game, Game))
            {
                Game = null;
            }
            mLogger.Debug("[DynamicLuaModule]game view closed: " + game.Name);
        }
    }
}
