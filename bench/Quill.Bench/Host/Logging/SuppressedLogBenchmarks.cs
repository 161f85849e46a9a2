/*
 * Raises one logger's level to Error in Setup, then times Info and Debug calls on it beside calls
 * to empty methods of similar shape. EmptyCall is the baseline for all ratios, so read the format
 * variants against EmptyCallWithValue too.
 */
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Quill.Logging;

namespace Quill.Bench.Host;

/// <summary>A log call below the threshold against an empty call with the same arguments.</summary>
[MemoryDiagnoser]
public class SuppressedLogBenchmarks
{
    readonly Log mLog = LogManager.GetLogger("Bench.Suppressed");
    readonly int mValue = 42;

    [GlobalSetup]
    public void Setup() => mLog.LogLevel = LogLevel.Error;

    [Benchmark(Baseline = true)]
    public void EmptyCall() => Empty("message");

    [Benchmark]
    public void SuppressedInfo() => mLog.Info("message");

    [Benchmark]
    public void EmptyCallWithValue() => Empty("value {0}", mValue);

    [Benchmark]
    public void SuppressedInfoFormat() => mLog.InfoFormat("value {0}", mValue);

    [Benchmark]
    public void SuppressedDebugFormat() => mLog.DebugFormat("value {0} {1}", mValue, "text");

    /// <summary>
    /// Once inlined, an empty body would vanish and leave no call to compare with.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Empty(object? message)
    {
    }

    /// <summary>
    /// Generic so that the int is passed without boxing.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Empty<T0>(string format, T0 arg0)
    {
    }
}
