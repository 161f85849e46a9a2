using System.Runtime.InteropServices;
using Lua.Tests.Scripted;
using LuaBridge;

namespace Lua.Tests;

/// <summary>
/// Runs alone, after the parallel tests: the memory figures are process-wide, so allocations of
/// tests running beside it would read as growth.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ProcessWideMeasurements
{
    public const string NAME = "Process-wide measurements";
}

[Collection(ProcessWideMeasurements.NAME)]
public class RobustnessTests
{
    [Fact]
    public void Hundred_thousand_callback_errors_under_forced_collections_all_reach_pcall()
    {
        using var env = new LuaEnv();
        using var collect = new SemaphoreSlim(0);
        using LuaFunction fail = env.CreateFunction(s =>
        {
            long i = s.ToInt64(1);
            // A dropped reference: its finalizer queues the release from the finalizer thread meanwhile.
            _ = s.ToFunction(2);
            if (i % 50 == 0)
            {
                collect.Release();
            }
            throw new InvalidOperationException("fail " + i);
        });
        env.SetGlobal("fail", fail);
        using var stop = new CancellationTokenSource();
        // Full collections run on their own thread while the script goes on raising errors.
        var collector = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    collect.Wait(stop.Token);
                    GC.Collect();
                }
            }
            catch (OperationCanceledException)
            {
                // The script finished.
            }
        });
        collector.Start();
        try
        {
            object?[] r = env.DoString("""
                local seen, wrong = 0, nil
                local Counter = Lua.Tests.Scripted.Counter
                for i = 1, 100000 do
                  local ok, e
                  if i % 2 == 0 then ok, e = pcall(fail, i, function() return i end) else ok, e = pcall(Counter.Fail, "fail " .. i) end
                  if not ok and e == "fail " .. i then seen = seen + 1 elseif wrong == nil then wrong = tostring(e) end
                end
                return seen, wrong
                """);
            Assert.Equal(100000L, r[0]);
            Assert.Null(r[1]);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            env.Tick();
            Assert.Equal(1, env.LiveFunctionReferences);
        }
        finally
        {
            stop.Cancel();
            collector.Join();
        }
    }

    [Fact]
    public void Thousand_environments_leave_no_native_or_managed_growth()
    {
        UseMany(200);
        (long Managed, long Native) first = Measure();
        UseMany(800);
        (long Managed, long Native) second = Measure();
        UseMany(800);
        (long Managed, long Native) third = Measure();
        // A leak grows in every round; one-off work of the runtime (methods compiled again in the background) does not.
        long managed = Math.Min(second.Managed - first.Managed, third.Managed - second.Managed);
        long native = Math.Min(second.Native - first.Native, third.Native - second.Native);
        Assert.True(managed < 256 << 10, $"managed heap grew by {managed} bytes");
        Assert.True(native < 1 << 20, $"native heap in use grew by {native} bytes");
    }

    private static void UseMany(int count)
    {
        for (int i = 0; i < count; i++)
        {
            UseOnce();
        }
    }

    private static void UseOnce()
    {
        using var env = new LuaEnv();
        env.AddBuiltin("mod", s => s.Push("m"));
        env.SetGlobal("counter", new Counter(1));
        using LuaFunction f = (LuaFunction)env.DoString("""
            local t = {}
            for i = 1, 200 do t[i] = string.rep('x', i) .. require('mod') end
            counter:Add(#t)
            return function() return Lua.Tests.Scripted.Vec2(1, 2).X + counter.Value end
            """)[0]!;
        Assert.Equal(202.0, f.Func<double>());
    }

    private static (long Managed, long Native) Measure()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The allocator's own count of bytes in use: unlike resident size it does not move with fragmentation.
        MallInfo2 m = mallinfo2();
        return (GC.GetTotalMemory(forceFullCollection: true), (long)(m.uordblks + m.hblkhd));
    }

    [DllImport("libc")]
    private static extern MallInfo2 mallinfo2();

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }
}
