using LuaBridge;

namespace Quill.LuaExtensions;

/// <summary>Reading script functions out of tables without keeping other values alive.</summary>
static class Functions
{
    /// <summary>The table's field <paramref name="key"/> when it is a function; any other value read is released at once.</summary>
    public static LuaFunction? Field(LuaTable table, string key)
    {
        var value = table.Get(key);
        if (value is LuaFunction f)
        {
            return f;
        }
        (value as LuaReference)?.Dispose();
        return null;
    }
}
