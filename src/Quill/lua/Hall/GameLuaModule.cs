using LuaBridge;
using Quill;
using Quill.Logging;

namespace Marlow.Hall;

/// <summary>A named game view onto the hall's environment; games get no environment of their own.</summary>
[LuaExport]
public sealed class GameLuaModule : ILuaModule, IDisposable
{
    static readonly Log mLogger = LogManager.GetLogger(typeof(GameLuaModule));

    readonly LuaModule mHall;

    internal GameLuaModule(string name, LuaModule hall)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        mHall = hall;
    }

    public event EventHandler? Disposed;

    /// <summary>Never raised: a game view is not reloaded on its own.</summary>
    public event Action? Reloading
    {
        add { }
        remove { }
    }

    public string Name { get; }

    /// <summary>The hall's current environment.</summary>
    public LuaEnv? Env => mHall.Env;

    public void Initialize()
    {
    }

    public void Reload()
    {
    }

    public LuaTable? Require(string path) => mHall.Require(path);

    public object?[] DoString(string script) => mHall.DoString(script);

    /// <summary>Announces the end of the view; the scripts it loaded stay in the hall environment.</summary>
    public void Dispose()
    {
        mLogger.Debug("[GameEnv]Dispose");
        Disposed?.Invoke(this, EventArgs.Empty);
    }
}
