using LuaBridge;
using Microsoft.Extensions.Time.Testing;
using Quill.Engines.Weiqi;
using Quill.Engines.Wuziqi;
using Quill.Engines.Xiangqi;

namespace Quill.Engines.Tests.Scripting;

/// <summary>A script environment with the game modules on a fake clock, and a frame loop the test steps.</summary>
public sealed class ScriptHost : IDisposable
{
    public ScriptHost()
    {
        Env = new LuaEnv();
        XiangqiModule.Register(Env, Time);
        WeiqiModule.Register(Env, Time);
        WuziqiModule.Register(Env, Time);
    }

    public LuaEnv Env { get; }

    public FakeTimeProvider Time { get; } = new();

    public object? Run(string chunk) => Env.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// Calls the script's global <c>frame()</c> once per simulated 16 ms frame until it returns a value. Frames
    /// cost microseconds, so the bound is a minute of real time rather than a number of frames.
    /// </summary>
    public string StepFrames()
    {
        using LuaFunction frame = Env.GetFunction("frame") ?? throw new InvalidOperationException("the script has no frame()");
        var bound = System.Diagnostics.Stopwatch.StartNew();
        for (long i = 0; bound.Elapsed < TimeSpan.FromMinutes(1); i++)
        {
            object?[] result = frame.Call();
            if (result.Length > 0 && result[0] is string done)
            {
                return done;
            }
            Time.Advance(TimeSpan.FromMilliseconds(16));
        }
        throw new InvalidOperationException("no result after a minute of frames");
    }

    public void Dispose() => Env.Dispose();
}
