using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

public sealed partial class LuaEnv
{
    private readonly Dictionary<(object Target, string Event, IntPtr Function), Delegate> mEventHandlers = [];

    /// <summary>
    /// The delegate standing for the script function at <paramref name="index"/> on one event of one target:
    /// made and remembered when adding, looked up and forgotten when removing (null when it was never added),
    /// so scripts remove a handler with the same function they added.
    /// </summary>
    public Delegate? EventHandler(object target, string eventName, LuaState state, int index, bool add, Func<LuaFunction?, Delegate?> make)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(make);
        if (state.TypeAt(index) != LuaType.Function)
        {
            throw state.ArgumentError(index, "function");
        }
        var key = (target, eventName, lua_topointer(state.Handle, index));
        if (add)
        {
            if (!mEventHandlers.TryGetValue(key, out Delegate? d))
            {
                d = make(state.ToFunction(index)) ?? throw state.ArgumentError(index, "function");
                mEventHandlers[key] = d;
            }
            return d;
        }
        return mEventHandlers.Remove(key, out Delegate? removed) ? removed : null;
    }
}
