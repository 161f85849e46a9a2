using LuaBridge;
using Microsoft.Extensions.Time.Testing;
using Quill.Engines.Xiangqi;

namespace Quill.Engines.Tests.Scripting;

/// <summary>A script environment with the game modules on a fake clock, and a frame loop the test steps.</summary>
public sealed class ScriptHost : IDisposable
{
    public ScriptHost()
    {
        Env = new LuaEnv();
        XiangqiModule.Register(Env, Time);
    }

    public LuaEnv Env { get; }

    public FakeTimeProvider Time { get; } = new();

    public object? Run(string chunk) => Env.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    /// <summary>Calls the script's global <c>frame()</c> once per simulated 16 ms frame until it returns a value.</summary>
    public string StepFrames(int maxFrames)
    {
        using LuaFunction frame = Env.GetFunction("frame") ?? throw new InvalidOperationException("the script has no frame()");
        for (int i = 0; i < maxFrames; i++)
        {
            object?[] result = frame.Call();
            if (result.Length > 0 && result[0] is string done)
            {
                return done;
            }
            Time.Advance(TimeSpan.FromMilliseconds(16));
        }
        throw new InvalidOperationException($"no result after {maxFrames} frames");
    }

    public void Dispose() => Env.Dispose();
}
