using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quill.Platform.Desktop;

/// <summary>
/// The desktop's "video player" for a rewarded ad: a dimmed full-window panel above every other canvas
/// with the ad's title, a countdown and a close button that works once the video has played. It
/// reports show, completion, reward and close to the ad's interaction listener, in that order (or
/// show, video error and close for the failing placement).
/// </summary>
public sealed class RewardVideoOverlay : Behaviour
{
    public const string OBJECT_NAME = "RewardVideoOverlay";
    public const string TITLE = "激励视频广告";
    public const string CLOSE = "关闭";
    public const string DETAILS = "了解详情";
    public const string FINISHED = "奖励已到账，可关闭广告";
    public const string NOT_VERIFIED = "播放完成，未获得奖励";
    public const string VIDEO_FAILED = "视频播放失败，请关闭后重试";

    /// <summary>Above the hall's own canvases and the start-up screens.</summary>
    const int SORTING_ORDER = 30000;

    static readonly Color DIM = new(0f, 0f, 0f, 0.82f);
    static readonly Color PLAYER = new(0.11f, 0.12f, 0.16f, 1f);
    static readonly Color TEXT = new(0.96f, 0.96f, 0.97f, 1f);
    static readonly Color BUTTON = new(0.85f, 0.3f, 0.22f, 1f);
    static readonly Color BAR = new(0.22f, 0.45f, 0.85f, 1f);

    DesktopRewardVideoAd? mAd;
    double mRemaining;
    bool mEnded;
    Text? mCountdown;
    Button? mClose;

    /// <summary>The overlay on screen, or null.</summary>
    public static RewardVideoOverlay? Current { get; private set; }

    /// <summary>The countdown line as shown ("5秒后可领取奖励" while playing).</summary>
    public string CountdownText => mCountdown?.Content ?? "";

    /// <summary>The close button: not interactable until the video has played (or failed).</summary>
    public Button CloseButton => mClose ?? throw new InvalidOperationException("the overlay is not built");

    /// <summary>The countdown text for the seconds left: whole seconds, rounded up.</summary>
    public static string Countdown(double secondsLeft) =>
        ((int)Math.Ceiling(secondsLeft)).ToString(CultureInfo.InvariantCulture) + "秒后可领取奖励";

    internal static void Open(DesktopRewardVideoAd ad)
    {
        var host = new GameObject(OBJECT_NAME, typeof(RectTransform));
        DontDestroyOnLoad(host);
        var overlay = host.AddComponent<RewardVideoOverlay>();
        overlay.mAd = ad;
        overlay.mRemaining = (ad.CodeId == DesktopAdPlacements.VIDEO_ERROR ? DesktopAdManager.VIDEO_ERROR_AFTER : DesktopAdManager.VIDEO_LENGTH).TotalSeconds;
        overlay.Build();
        Current = overlay;
        ad.InteractionListener?.OnAdShow();
    }

    protected override void Update()
    {
        if (mEnded || mAd is null)
        {
            return;
        }
        mRemaining -= Time.UnscaledDeltaTime;
        if (mRemaining > 0)
        {
            mCountdown!.Content = Countdown(mRemaining);
            return;
        }
        mEnded = true;
        mClose!.Interactable = true;
        var listener = mAd.InteractionListener;
        if (mAd.CodeId == DesktopAdPlacements.VIDEO_ERROR)
        {
            mCountdown!.Content = VIDEO_FAILED;
            listener?.OnVideoError();
            return;
        }
        var verified = mAd.CodeId != DesktopAdPlacements.NO_REWARD;
        mCountdown!.Content = verified ? FINISHED : NOT_VERIFIED;
        listener?.OnVideoComplete();
        listener?.OnRewardVerify(verified, mAd.Slot.RewardAmount, mAd.Slot.RewardName);
    }

    protected override void OnDestroy()
    {
        if (Current == this)
        {
            Current = null;
        }
    }

    void Close()
    {
        if (!mEnded || !IsAlive)
        {
            return;
        }
        var listener = mAd?.InteractionListener;
        mAd = null;
        DestroyImmediate(GameObject);
        listener?.OnAdClose();
    }

    void ClickBar() => mAd?.InteractionListener?.OnAdVideoBarClick();

    void Build()
    {
        UiBuilders.AddCanvas(GameObject, SORTING_ORDER);
        var root = Transform;

        // The dimmed panel takes every pointer event: nothing under the ad reacts while it plays.
        var dim = UiBuilders.Panel("Dim", root, DIM);
        UiBuilders.Stretch(dim.RectTransform);
        var player = UiBuilders.Panel("Player", root, PLAYER);
        UiBuilders.Place(player.RectTransform, Vector2.Zero, new Vector2(880f, 500f));
        UiBuilders.Place(Label("Title", player.Transform, TITLE, 44).RectTransform, new Vector2(0f, 170f), new Vector2(700f, 70f));
        mCountdown = Label("Countdown", player.Transform, Countdown(mRemaining), 56);
        UiBuilders.Place(mCountdown.RectTransform, new Vector2(0f, 10f), new Vector2(820f, 90f));
        var bar = NewButton("Details", player.Transform, DETAILS, BAR, ClickBar);
        UiBuilders.Place((RectTransform)bar.Transform, new Vector2(0f, -170f), new Vector2(360f, 70f));
        mClose = NewButton("Close", player.Transform, CLOSE, BUTTON, Close);
        UiBuilders.Place((RectTransform)mClose.Transform, new Vector2(350f, 200f), new Vector2(140f, 60f));
        mClose.Interactable = false;
    }

    static Text Label(string name, Transform parent, string content, int size) => UiBuilders.Label(name, parent, content, size, TEXT);

    static Button NewButton(string name, Transform parent, string label, Color color, Action onClick) =>
        UiBuilders.NewButton(name, parent, label, 30, color, TEXT, onClick);
}
