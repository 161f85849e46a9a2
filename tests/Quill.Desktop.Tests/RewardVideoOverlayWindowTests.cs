/*
 * Plays a rewarded ad from load to close over a plain red screen and checks both the events and
 * the pixels. The ad service reports to the journal, which keeps the loaded ad so the test can
 * show it once it is cached. The close button is clicked twice at the same spot, before and after
 * the video's time has run out, and three captures record the playing, ended and closed states.
 * The assertions run after the window work, on the pictures and values it returns.
 */
using System.Numerics;
using Engine;
using Engine.Ads;
using Engine.EventSystems;
using Engine.Raylib;
using Engine.Raylib.Tests;
using Engine.UI;
using Quill.Platform.Desktop;

namespace Quill.Desktop.Tests;

/// <summary>The desktop ad service's overlay in a real window: drawn over the hall's screen, closed by an injected click.</summary>
[Collection(WindowCollection.NAME)]
public sealed class RewardVideoOverlayWindowTests(HiddenWindow window)
{
    const float FRAME = 1f / 60f;
    /// <summary>
    /// Long frames pass the video's time in few steps.
    /// </summary>
    const float LONG_FRAME = 0.1f;

    static readonly Color32 RED = new(200, 40, 40, 255);
    /// <summary>
    /// The player panel's colour, used as the ground against which its text is counted.
    /// </summary>
    static readonly Color32 PLAYER = new(28, 31, 41, 255);

    /// <summary>Hears the ad's load and interaction events, in order.</summary>
    sealed class Journal : IRewardVideoAdListener, IRewardAdInteractionListener
    {
        public List<string> Events { get; } = [];

        public RewardVideoAd? Ad { get; private set; }

        public void OnError(int code, string message) => Events.Add($"error {code}");

        public void OnRewardVideoAdLoad(RewardVideoAd ad)
        {
            // Keeps the ad for the later show call and subscribes at once; the show, complete,
            // verify and close events come through this second listener.
            Ad = ad;
            ad.SetRewardAdInteractionListener(this);
            Events.Add("load");
        }

        public void OnExpressRewardVideoAdLoad(RewardVideoAd ad) => Events.Add("express load");

        public void OnRewardVideoCached() => Events.Add("cached");

        public void OnAdShow() => Events.Add("show");

        public void OnAdVideoBarClick() => Events.Add("bar click");

        public void OnAdClose() => Events.Add("close");

        public void OnVideoComplete() => Events.Add("complete");

        public void OnVideoError() => Events.Add("video error");

        public void OnRewardVerify(bool verify, int amount, string name) => Events.Add($"verify {verify} {amount} {name}");
    }

    [DisplayFact]
    public void The_overlay_dims_the_screen_counts_down_in_chinese_and_closes_on_a_click_once_the_video_has_played()
    {
        var journal = new Journal();
        var (playing, early, ended, closed, overlayAfterClick) = window.Run(() =>
        {
            using var engine = new EngineLoop();
            var host = new RaylibHost(window.Window, engine);
            Text.DefaultFont = BuiltinFonts.Default;
            // Without an event system the injected clicks would not reach the close button.
            new GameObject("events").AddComponent<EventSystem>();
            var hall = new GameObject("hall", typeof(RectTransform)).AddComponent<Canvas>();
            hall.RenderMode = RenderMode.ScreenSpaceOverlay;
            var background = new GameObject("background", typeof(RectTransform));
            background.Transform.SetParent(hall.Transform, false);
            var rect = (RectTransform)background.Transform;
            // Anchors at opposite corners with a zero size delta stretch the image over the whole
            // canvas, so red shows wherever nothing covers it.
            rect.SetAnchors(Vector2.Zero, Vector2.One);
            rect.SizeDelta = Vector2.Zero;
            background.AddComponent<Image>().Color = RED;

            var slot = new AdSlot.Builder().SetCodeId("945123").SetRewardName("金币").SetRewardAmount(50).Build();
            new DesktopAdManager().CreateAdNative().LoadRewardVideoAd(slot, journal);
            // Waits for the cached event, for at most 120 frames or two seconds of engine time, so
            // a load that never finishes can't hang the test.
            for (var i = 0; i < 120 && !journal.Events.Contains("cached"); i++)
            {
                host.Step(FRAME);
            }
            journal.Ad!.ShowRewardVideoAd();
            var first = Capture(host);
            // Measured while the overlay is open and reused for the second click, so both clicks
            // hit the same point.
            var close = Centre(((RectTransform)RewardVideoOverlay.Current!.CloseButton.Transform).GetWorldCorners());
            Click(host, close);
            // Read right after the early click: the overlay must still be there.
            var stillOpen = RewardVideoOverlay.Current is not null;
            // 55 frames of 0.1 s add 5.5 s, enough for the video to finish.
            for (var i = 0; i < 55; i++)
            {
                host.Step(LONG_FRAME);
            }
            var second = Capture(host);
            Click(host, close);
            var third = Capture(host);
            var overlayLeft = RewardVideoOverlay.Current is not null;
            Text.DefaultFont = null;
            return (first, stillOpen, second, third, overlayLeft);
        });

        playing.SaveIfAsked("reward_overlay_playing");
        ended.SaveIfAsked("reward_overlay_ended");
        // The exact list also shows that the early click raised no close event, and that the
        // reward's amount and name come from the slot built above.
        Assert.Equal(["load", "cached", "show", "complete", "verify True 50 金币", "close"], journal.Events);
        Assert.True(early, "the close button worked before the video had played");
        Assert.False(overlayAfterClick, "the click on the close button did not close the overlay");

        // Around the player the hall's red screen is dimmed; the player shows the title and the countdown.
        var dimmed = playing.At(8, 8);
        // The red is 200, 40, 40 before dimming, so these limits ask for a clear drop in both
        // channels.
        Assert.True(dimmed.R < 70 && dimmed.G < 20, $"not dimmed: {dimmed}");
        Assert.True(playing.CountInk(Countdown, PLAYER) > 150, "no countdown text on the player");
        Assert.True(playing.CountInk(Title, PLAYER) > 100, "no title on the player");
        // A different number of bright pixels means the countdown line's text has changed between
        // playing and ended.
        Assert.NotEqual(Ink(playing, Countdown), Ink(ended, Countdown));
        Assert.Equal(RED, closed.At(8, 8));
        // The first point lies near the window's corner and this one where the player was, so both
        // the dimming and the panel are gone.
        Assert.Equal(RED, closed.At(160, 120));
    }

    /// <summary>The countdown line: centred, 10 layout units above the middle of the 1280x720 layout scaled to the window.</summary>
    static readonly RectInt Countdown = new(70, 110, 180, 26);

    static readonly RectInt Title = new(90, 158, 140, 22);

    /// <summary>The next finished frame.</summary>
    Picture Capture(RaylibHost host)
    {
        // This first frame lets the latest click or show take effect; the second one is the frame
        // captured.
        host.Step(FRAME);
        var next = window.CaptureNext();
        host.Step(FRAME);
        return next();
    }

    /// <summary>
    /// Counts pixels by the red channel alone: light text passes 180, while the player's ground has
    /// 28.
    /// </summary>
    static int Ink(Picture picture, RectInt area) =>
        Enumerable.Range(area.Y, area.Height).Sum(y => Enumerable.Range(area.X, area.Width).Count(x => picture.At(x, y).R > 180));

    static Vector2 Centre(Vector3[] corners) => new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);

    static void Click(RaylibHost host, Vector2 at)
    {
        // The pointer gets a frame at the target before the press, and the release a further one,
        // so that the three are seen as one click.
        InputAutomation.MoveMouse(at.X, at.Y);
        host.Step(FRAME);
        InputAutomation.SetMouseButton(0, true);
        host.Step(FRAME);
        InputAutomation.SetMouseButton(0, false);
        host.Step(FRAME);
    }
}
