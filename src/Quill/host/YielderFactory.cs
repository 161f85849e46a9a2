using Engine;
using Quill.Utilities;

namespace Quill;

/// <summary>
/// Hands out shared wait objects so routines that wait repeatedly do not allocate one per wait.
/// Second-based waits are cached per exact float value; NaN, which equals nothing, is never cached (each
/// request would add an entry that no later request finds).
/// </summary>
public static class YielderFactory
{
    static readonly WaitForEndOfFrame mEndOfFrame = new();
    static readonly WaitForFixedUpdate mFixedUpdate = new();
    static readonly Dictionary<float, WaitForSeconds> mWaitForSecondsYielders = new(100, FloatComparer.Default);
    static readonly Dictionary<float, WaitForSecondsRealtime> mWaitForSecondsRealtimeYielders = new(100, FloatComparer.Default);
    static int mCounter;

    /// <summary>When false every request makes a new wait object.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Wait objects requested so far, cached or not.</summary>
    public static int Counter => mCounter;

    public static WaitForEndOfFrame WaitForEndOfFrame()
    {
        mCounter++;
        return Enabled ? mEndOfFrame : new WaitForEndOfFrame();
    }

    public static WaitForFixedUpdate WaitForFixedUpdate()
    {
        mCounter++;
        return Enabled ? mFixedUpdate : new WaitForFixedUpdate();
    }

    public static WaitForSeconds WaitForSeconds(float seconds)
    {
        mCounter++;
        if (!Enabled || float.IsNaN(seconds))
        {
            return new WaitForSeconds(seconds);
        }
        if (!mWaitForSecondsYielders.TryGetValue(seconds, out var wait))
        {
            wait = new WaitForSeconds(seconds);
            mWaitForSecondsYielders.Add(seconds, wait);
        }
        return wait;
    }

    public static WaitForSecondsRealtime WaitForSecondsRealtime(float seconds)
    {
        mCounter++;
        if (!Enabled || float.IsNaN(seconds))
        {
            return new WaitForSecondsRealtime(seconds);
        }
        if (!mWaitForSecondsRealtimeYielders.TryGetValue(seconds, out var wait))
        {
            wait = new WaitForSecondsRealtime(seconds);
            mWaitForSecondsRealtimeYielders.Add(seconds, wait);
        }
        return wait;
    }

    /// <summary>Empties the scaled-time cache; the real-time cache stays.</summary>
    public static void ClearWaitForSeconds() => mWaitForSecondsYielders.Clear();

    internal static void Reset()
    {
        mCounter = 0;
        Enabled = true;
        mWaitForSecondsYielders.Clear();
        mWaitForSecondsRealtimeYielders.Clear();
    }
}
