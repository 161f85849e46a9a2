/*
 * Loads, shows and closes rewarded video ads through ToutiaoWrapper and compares the events that
 * reach a script handler with the expected list. The constructor's script passes that handler to
 * Init, and it writes each event to "received", which the tests read as mHost.Received. The tests
 * step frames to let the ad service and the video advance, and click the buttons of the current
 * RewardVideoOverlay as a user would. Init has to run before a wrapper can load an ad.
 */
using Engine;
using Engine.Ads;
using Engine.EventSystems;
using Quill.Platform.Desktop;
using Quill.Tests.Support;

namespace Quill.Tests.Native;

/// <summary>Rewarded video ads through the wrapper and the desktop ad service, as a script drives them.</summary>
[Collection(GlobalStateCollection.NAME)]
public sealed class ToutiaoWrapperTests : IDisposable
{
    readonly NativeBridgeHost mHost = new();
    readonly ToutiaoWrapper mWrapper;
    readonly EventSystem mEvents;

    public ToutiaoWrapperTests()
    {
        // Needed only to build the pointer events that Click sends.
        mEvents = new GameObject("events").AddComponent<EventSystem>();
        mWrapper = new GameObject("toutiao").AddComponent<ToutiaoWrapper>();
        mHost.Script.Env.SetGlobal("wrapper", mWrapper);
        // The script shows the ad once it is cached, as the hall does, and notes every event in order.
        mHost.Script.Run("""
            local function describe(event, args)
              if event == "on_reward_video_ad_error" then return event .. " " .. args.code .. " " .. args.msg end
              if event == "on_reward_verify" then return event .. " " .. tostring(args.verify) .. " " .. args.amount .. " " .. args.name end
              if args ~= nil then return event .. " " .. args.ad.CodeId end
              return event
            end
            wrapper:Init({
              config = {},
              from_sdk_wrapper = function(provider, event, args)
                received[#received + 1] = provider .. " " .. describe(event, args)
                if args ~= nil and args.ad ~= nil then last_ad = args.ad end
                if event == "on_reward_video_ad_cached" then last_ad:ShowRewardVideoAd() end
              end,
            })
            """);
    }

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Each entry pairs a request with the events it must lead to. The desktop_ code ids select
    /// special outcomes, while 945123 runs the plain successful course. With desktop_no_reward the
    /// verify event still comes, with false and the requested amount and name. Requests that cannot
    /// be read end in the same 40006 error as one with no code id.
    /// </summary>
    public static TheoryData<string, string[]> Outcomes => new()
    {
        {
            """{"code_id":"945123","reward_name":"金币","reward_amount":50,"user_id":"u-1","ad_count":1,"orientation":1}""",
            ["on_reward_video_ad_load 945123", "on_reward_video_ad_cached", "on_ad_show", "on_ad_video_bar_click", "on_video_complete", "on_reward_verify true 50 金币", "on_ad_close"]
        },
        {
            """{"code_id":"desktop_no_reward","reward_name":"金币","reward_amount":50}""",
            ["on_reward_video_ad_load desktop_no_reward", "on_reward_video_ad_cached", "on_ad_show", "on_ad_video_bar_click", "on_video_complete", "on_reward_verify false 50 金币", "on_ad_close"]
        },
        {
            """{"code_id":"desktop_video_error"}""",
            ["on_reward_video_ad_load desktop_video_error", "on_reward_video_ad_cached", "on_ad_show", "on_ad_video_bar_click", "on_video_error", "on_ad_close"]
        },
        {
            """{"code_id":"desktop_express","reward_name":"钻石","reward_amount":1}""",
            ["on_express_reward_video_ad_load desktop_express", "on_reward_video_ad_cached", "on_ad_show", "on_ad_video_bar_click", "on_video_complete", "on_reward_verify true 1 钻石", "on_ad_close"]
        },
        { """{"code_id":"desktop_no_fill"}""", ["on_reward_video_ad_error 20001 no ad to show for this placement"] },
        { """{"code_id":12,""", ["on_reward_video_ad_error 40006 the ad slot has no code id"] },
        { """{"code_id":"945123","ad_count":"many"}""", ["on_reward_video_ad_error 40006 the ad slot has no code id"] },
        { "", ["on_reward_video_ad_error 40006 the ad slot has no code id"] },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_request_reports_the_events_of_its_outcome_in_order(string request, string[] expected)
    {
        // The Lua long brackets pass the JSON through with its quotes untouched; a request
        // containing two closing square brackets in a row would end the string early.
        mHost.Script.Run($"wrapper:LoadRewardVideoAd([[{request}]])");
        mHost.Script.Step(10, 0.02f);
        // After 0.2 seconds nothing has arrived yet: even a refusal is reported later and not from
        // within the load call.
        Assert.Empty(mHost.Received);

        // Load, cached and the show come within a second; the close button waits for the video.
        mHost.Script.Step(60, 0.02f);
        // A refused request opens no overlay, so its case goes straight to the comparison.
        if (RewardVideoOverlay.Current is { } overlay)
        {
            Assert.EndsWith("秒后可领取奖励", overlay.CountdownText, StringComparison.Ordinal);
            // Clicked while the countdown still runs, this must not close the ad; otherwise
            // on_ad_close would come before the video's own events. The Details click is what
            // gives on_ad_video_bar_click.
            Click(overlay.CloseButton);
            Click(Button(overlay, "Details"));
            // Six more seconds bring the video to its end, or to its error, after which the close
            // button works.
            mHost.Script.Step(300, 0.02f);
            Click(overlay.CloseButton);
            mHost.Script.Step();
            Assert.Null(RewardVideoOverlay.Current);
        }
        Assert.Equal(expected.Select(e => "toutiao " + e), mHost.Received);
        // The empty, cut-off and wrongly typed requests above are each reported before the service refuses them.
        var unreadable = request.Length == 0 || request.Contains("many") || request.EndsWith(',');
        // desktop_no_fill also ends in an error event, but its request is well formed, so it must
        // not be reported as invalid.
        Assert.Equal(unreadable, mHost.Script.Console.Messages(LogType.Warning).Any(m => m.Contains("[ToutiaoWrapper]LoadRewardVideoAd: the request is not a valid ad request")));
    }

    [Fact]
    public void A_nil_request_is_an_empty_one_reported_as_a_warning_and_refused_through_the_error_event()
    {
        mHost.Script.Run("wrapper:LoadRewardVideoAd(nil)");
        mHost.Script.Step(60, 0.02f);

        Assert.Equal(["toutiao on_reward_video_ad_error 40006 the ad slot has no code id"], mHost.Received);
        Assert.Contains(mHost.Script.Console.Messages(LogType.Warning), m => m.Contains("[ToutiaoWrapper]LoadRewardVideoAd: no request text"));
    }

    [Fact]
    public void A_handler_that_fails_on_each_event_is_logged_and_still_hears_the_next_events()
    {
        // A second wrapper with its own handler, which notes the bare event name before it fails.
        // It never shows the ad, so only the load and cached events come, each logging one error.
        mHost.Script.Env.SetGlobal("failing", new GameObject("failing").AddComponent<ToutiaoWrapper>());
        mHost.Script.Run("""
            failing:Init({ from_sdk_wrapper = function(provider, event, args)
              received[#received + 1] = event
              error("broken handler on " .. event)
            end })
            failing:LoadRewardVideoAd('{"code_id":"945123"}')
            """);
        mHost.Script.Step(60, 0.02f);

        Assert.Equal(["on_reward_video_ad_load", "on_reward_video_ad_cached"], mHost.Received);
        Assert.Equal(2, mHost.Script.Console.Messages(LogType.Error).Count(m => m.Contains("broken handler on")));
    }

    [Fact]
    public void Ad_events_from_a_background_thread_reach_the_script_only_on_the_main_thread_in_order()
    {
        var sender = new Thread(() =>
        {
            IRewardAdInteractionListener listener = mWrapper;
            listener.OnVideoComplete();
            listener.OnRewardVerify(false, 0, "");
            listener.OnAdClose();
        });
        sender.Start();
        // With the thread joined, all three calls have been made, so the empty list shows that the
        // events are held back and not merely late.
        sender.Join();
        Assert.Empty(mHost.Received);

        mHost.Script.Step();
        // The verify line ends in a space because the reward name is empty.
        Assert.Equal(["toutiao on_video_complete", "toutiao on_reward_verify false 0 ", "toutiao on_ad_close"], mHost.Received);
    }

    [Fact]
    public void An_ad_shows_once_and_loading_before_init_is_an_error_in_the_script()
    {
        mHost.Script.Run("""wrapper:LoadRewardVideoAd('{"code_id":"945123"}')""");
        mHost.Script.Step(60, 0.02f);
        var overlay = Assert.IsType<RewardVideoOverlay>(RewardVideoOverlay.Current);
        mHost.Script.Step(300, 0.02f);
        Click(overlay.CloseButton);
        // Counted straight after the click with no step between, so the close event must reach the
        // script during the click itself; arriving later, it would upset the equal count below.
        var events = mHost.Received.Count;

        using var console = new ConsoleCapture();
        mHost.Script.Run("last_ad:ShowRewardVideoAd()");
        mHost.Script.Step(10, 0.02f);
        Assert.Null(RewardVideoOverlay.Current);
        Assert.Equal(events, mHost.Received.Count);
        Assert.Contains(console.Messages(LogType.Warning), m => m.Contains("shown already"));

        mHost.Script.Env.SetGlobal("fresh", new GameObject("fresh").AddComponent<ToutiaoWrapper>());
        // The script error comes out of Run as an exception; this wrapper never had Init called.
        var error = Assert.ThrowsAny<Exception>(() => mHost.Script.Run("""fresh:LoadRewardVideoAd('{"code_id":"945123"}')"""));
        Assert.Contains("Init must succeed", error.Message);
    }

    /// <summary>
    /// Goes through the button's pointer handler, so the button's own rules on clicks apply.
    /// </summary>
    void Click(Engine.UI.Button button) => button.OnPointerClick(new PointerEventData(mEvents));

    /// <summary>
    /// Single makes the test fail when no button, or more than one, has the name.
    /// </summary>
    static Engine.UI.Button Button(RewardVideoOverlay overlay, string name) =>
        overlay.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.Name == name);
}
