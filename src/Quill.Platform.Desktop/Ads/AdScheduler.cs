using Engine;

namespace Quill.Platform.Desktop;

/// <summary>
/// Runs the ad service's delayed work on the main thread once its time has come on the engine's real
/// clock (frames' unscaled seconds, so tests step it). It lives on a hidden object kept across scenes.
/// </summary>
sealed class AdScheduler : Behaviour
{
    const string OBJECT_NAME = "DesktopAdService";

    static AdScheduler? mCurrent;

    readonly List<(double Due, long Order, Action Work)> mPending = [];
    long mNextOrder;

    /// <summary>The running engine's scheduler, made on first use.</summary>
    public static AdScheduler Current()
    {
        if (mCurrent is { IsAlive: true })
        {
            return mCurrent;
        }
        var host = new GameObject(OBJECT_NAME);
        DontDestroyOnLoad(host);
        mCurrent = host.AddComponent<AdScheduler>();
        return mCurrent;
    }

    public void After(TimeSpan delay, Action work)
    {
        mPending.Add((Time.UnscaledTimeAsDouble + delay.TotalSeconds, mNextOrder++, work));
        mPending.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
    }

    protected override void Update()
    {
        var now = Time.UnscaledTimeAsDouble;
        while (mPending.Count > 0 && mPending[0].Due <= now)
        {
            var work = mPending[0].Work;
            mPending.RemoveAt(0);
            try
            {
                work();
            }
            catch (Exception exception)
            {
                Debug.LogError("[DesktopAds] an ad callback failed: " + exception);
            }
        }
    }
}
