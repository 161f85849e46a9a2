using System.Collections;
using Engine;

namespace Quill;

/// <summary>
/// Starts and stops frame routines on a hidden runner under the singleton root, and runs actions
/// after a number of frames or seconds.
/// </summary>
public static class CoroutineManager
{
    static bool mIsInitialized;
    static CoroutineRunner? mRunner;

    /// <summary>An empty component that only hosts frame routines.</summary>
    [Singleton]
    public sealed class CoroutineRunner : Behaviour
    {
    }

    /// <summary>Load-time initializer: creates the runner. A second call does nothing.</summary>
    [LoadTimeInitializer]
    public static void Initialize()
    {
        if (mIsInitialized)
        {
            return;
        }
        mIsInitialized = true;
        mRunner = Singleton.Get<CoroutineRunner>();
    }

    static CoroutineRunner Runner
    {
        get
        {
            if (!mIsInitialized)
            {
                throw new InvalidOperationException("CoroutineManager is not initialized; frame routines start only after the load-time initializers have run.");
            }
            // The runner goes with its scene objects when the engine run ends; a new run gets a new one.
            if (!EngineObject.Exists(mRunner))
            {
                mRunner = Singleton.Get<CoroutineRunner>();
            }
            return mRunner!;
        }
    }

    /// <summary>Starts a frame routine on the runner; its first step runs before this returns.</summary>
    public static Coroutine StartNew(IEnumerator routine) => Runner.StartCoroutine(routine);

    public static void Stop(Coroutine? handle)
    {
        if (QuillEngine.IsShuttingDown)
        {
            return;
        }
        if (handle is null)
        {
            Engine.Debug.LogWarning("Trying to stop a null coroutine.");
            return;
        }
        Runner.StopCoroutine(handle);
    }

    public static void StopAll() => Runner.StopAllCoroutines();

    /// <summary>Runs the action on the next frame.</summary>
    public static Coroutine ExecuteOnNextFrame(Action action) => FrameDelayExecute(1, action);

    /// <summary>Runs the action after <paramref name="frames"/> frames; at once (inside this call) for 0 or less.</summary>
    public static Coroutine FrameDelayExecute(int frames, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartNew(AfterFrames(frames, action));
    }

    /// <summary>Runs the action after <paramref name="seconds"/> of real time (<paramref name="ignoreTimeScale"/>) or of scaled game time.</summary>
    public static Coroutine TimeDelayExecute(float seconds, bool ignoreTimeScale, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartNew(AfterSeconds(seconds, ignoreTimeScale, action));
    }

    static IEnumerator AfterFrames(int frames, Action action)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }
        action();
    }

    static IEnumerator AfterSeconds(float seconds, bool ignoreTimeScale, Action action)
    {
        yield return ignoreTimeScale ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        action();
    }

    /// <summary>Back to the state before <see cref="Initialize"/> (a new engine run starts so).</summary>
    internal static void Reset()
    {
        mIsInitialized = false;
        mRunner = null;
    }
}
