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
        (long Managed, long Native) before = Measure();
        long managed = long.MaxValue;
        long native = long.MaxValue;
        // A leak grows in every round. The runtime's one-off settling (a few MB of methods compiled
        // again in the background) spreads over more rounds the busier the machine is, so rounds go
        // on until one grows by less than the limits, up to a bound that a leak never gets past.
        int rounds = 0;
        while (rounds < MAX_ROUNDS && (managed >= MANAGED_LIMIT || native >= NATIVE_LIMIT))
        {
            UseMany(ROUND_SIZE);
            (long Managed, long Native) after = Measure();
            managed = Math.Min(managed, after.Managed - before.Managed);
            native = Math.Min(native, after.Native - before.Native);
            before = after;
            rounds++;
        }
        Assert.True(managed < MANAGED_LIMIT, $"managed heap grew by {managed} bytes in each of {rounds} rounds of {ROUND_SIZE} environments");
        Assert.True(native < NATIVE_LIMIT, $"native heap in use grew by {native} bytes in each of {rounds} rounds of {ROUND_SIZE} environments");
    }

    // Per round of 400: well below the growth of a leak of 1 KiB an environment.
    private const long MANAGED_LIMIT = 128 << 10;
    private const long NATIVE_LIMIT = 192 << 10;
    private const int MAX_ROUNDS = 12;
    private const int ROUND_SIZE = 400;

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
