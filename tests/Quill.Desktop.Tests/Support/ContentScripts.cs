using LuaBridge;

namespace Quill.Desktop.Tests;

/// <summary>A bare script environment that requires the hall's screen-free game modules copied beside the tests.</summary>
static class ContentScripts
{
    public static LuaEnv Open()
    {
        var env = new LuaEnv();
        var folder = Path.Combine(AppContext.BaseDirectory, "Lua");
        env.AddLoader((ref string path) =>
        {
            var file = Path.Combine(folder, path.Replace('.', '/') + ".lua");
            if (!File.Exists(file))
            {
                return null;
            }
            path = file;
            return File.ReadAllBytes(file);
        });
        return env;
    }
}
