using LuaBridge;

namespace Quill.Engines.Scripting;

/// <summary>
/// Script objects of one kind: a table holding the host object under a private key, with a shared
/// metatable whose methods are host functions made once per environment. Scripts call them with ':'.
/// </summary>
internal sealed class ScriptClass<T> where T : class
{
    const string HANDLE = "__host";

    readonly string mName;
    readonly LuaTable mMeta;

    public ScriptClass(LuaEnv env, string name, IReadOnlyList<(string Name, Func<LuaState, T, int> Body)> methods)
    {
        mName = name;
        mMeta = env.NewTable();
        using LuaTable index = env.NewTable();
        foreach ((string methodName, Func<LuaState, T, int> body) in methods)
        {
            using LuaFunction f = env.CreateFunction(s => body(s, Self(s, methodName)));
            index.RawSet(methodName, f);
        }
        mMeta.RawSet("__index", index);
        mMeta.RawSet("__name", name);
    }

    /// <summary>Pushes a new script object for <paramref name="value"/>.</summary>
    public void Push(LuaState s, T value)
    {
        using LuaTable t = s.Env.NewTable();
        t.RawSet(HANDLE, value);
        t.SetMetatable(mMeta);
        s.Push(t);
    }

    T Self(LuaState s, string method)
    {
        if (s.TypeAt(1) == LuaType.Table)
        {
            using LuaTable? t = s.ToTable(1);
            if (t!.RawGet(HANDLE) is T value)
            {
                return value;
            }
        }
        throw new LuaArgumentException($"bad self for {mName}:{method} (call it as obj:{method}(...))");
    }
}
