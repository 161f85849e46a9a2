using LuaBridge;

namespace Quill.Bench.Lua;

/// <summary>The host type the script-to-host benchmarks call.</summary>
[LuaExport]
public class BenchTarget
{
    public static long Total;

    public int Value { get; set; }

    public static int Add(int x)
    {
        Total += x;
        return x;
    }
}
