/*
 * Runs Lua scripts that build analytics events and checks the JSON lines that reach the log file.
 * The constructor installs a log in a temporary directory and freezes the service clock, so whole
 * lines can be compared as exact text. A script hands its event data to AnalyticsService, which
 * writes through its backend, and the tests then read the file or the captured console. Backend
 * and Clock are static, which is why the class joins the global-state collection and Dispose
 * resets both.
 */
using Engine.Analytics;
using Microsoft.Extensions.Time.Testing;
using Quill.Tests.Lua;
using Quill.Tests.Support;

namespace Quill.Tests.Native;

/// <summary>Analytics events built by scripts, written to the JSON-lines log with sensitive values masked.</summary>
[Collection(GlobalStateCollection.NAME)]
public sealed class AnalyticsTests : IDisposable
{
    readonly TempTree mCache = new();
    readonly ScriptHost mScript = new();
    readonly AnalyticsLogFile mLog;

    public AnalyticsTests()
    {
        mLog = AnalyticsLogFile.Install(mCache.Path);
        // Events are stamped in UTC, so 08:30:15.250 at an offset of +8 hours is logged as
        // 00:30:15.250Z.
        AnalyticsService.Clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 8, 30, 15, 250, TimeSpan.FromHours(8)));
    }

    public void Dispose()
    {
        // The backend is detached before the temporary tree is deleted, so no later event is aimed
        // at a directory that is gone.
        AnalyticsService.Backend = null;
        AnalyticsService.Clock = TimeProvider.System;
        mScript.Dispose();
        mCache.Dispose();
    }

    /// <summary>
    /// The numbers sit where a lossy conversion would show: 9007199254740993 is 2^53 + 1, which a
    /// double cannot hold, 4000000000 overflows a signed 32-bit integer, and -1 added as unsigned
    /// 64-bit becomes 18446744073709551615. A masked value becomes the string "***" whatever its
    /// type, so pay_amount loses its number form.
    /// </summary>
    [Fact]
    public void Each_event_is_one_json_line_with_name_time_and_typed_parameters_and_secrets_masked()
    {
        mScript.Run("""
            local data = Quill.AnalyticsEventData()
            data:AddString("room", "象棋-1")
            data:AddInt32("level", -3)
            data:AddBool("win", true)
            data:AddByte("seat", 2)
            data:AddDouble("ratio", 0.25)
            data:AddFloat("speed", 1.5)
            data:AddLong("score", 9007199254740993)
            data:AddUint32("gems", 4000000000)
            data:AddUlong("big", -1)
            data:AddString("access_token", "tok-secret")
            data:AddString("order_id", "A-77")
            data:AddLong("pay_amount", 600)
            Engine.Analytics.AnalyticsService.CustomData("game_over", data)
            Engine.Analytics.AnalyticsService.CustomData("hall_open", Quill.AnalyticsEventData())
            """);

        var lines = File.ReadAllLines(mLog.Path);
        Assert.Equal(
            [
                """{"name":"game_over","time":"2026-12-24T00:30:15.250Z","params":{"room":"象棋-1","level":-3,"win":true,"seat":2,"ratio":0.25,"speed":1.5,"score":9007199254740993,"gems":4000000000,"big":18446744073709551615,"access_token":"***","order_id":"***","pay_amount":"***"}}""",
                """{"name":"hall_open","time":"2026-12-24T00:30:15.250Z","params":{}}""",
            ],
            lines);
        Assert.Equal(Path.Combine(mCache.Path, "analytics.log"), mLog.Path);
    }

    [Fact]
    public void Json_carried_in_a_text_parameter_has_its_secrets_masked_too()
    {
        mScript.Run("""
            local data = Quill.AnalyticsEventData()
            data:AddString("sdk_answer", '{"uid":"u-1","token":"tok-secret","amount":600}')
            Engine.Analytics.AnalyticsService.CustomData("login_done", data)
            """);

        var line = Assert.Single(File.ReadAllLines(mLog.Path));
        // The carried JSON remains a string, hence the escaped quotes; uid survives while token
        // and the numeric amount are masked.
        Assert.Contains("""\"uid\":\"u-1\",\"token\":\"***\",\"amount\":\"***\""", line);
        Assert.DoesNotContain("tok-secret", line);
    }

    [Fact]
    public void A_name_already_present_is_an_error_and_the_first_value_stays()
    {
        // The variable is a Lua global, not a local, so that the second Run can still fetch the
        // object after this script has failed.
        var error = Assert.ThrowsAny<Exception>(() => mScript.Run("""
            data = Quill.AnalyticsEventData()
            data:AddInt32("level", 3)
            data:AddString("level", "4")
            """));
        Assert.Contains("\"level\" is already present", error.Message);

        var data = (AnalyticsEventData)mScript.Run("return data")!;
        Assert.Equal(3, Assert.Single(data).Value);
    }

    [Fact]
    public void A_log_that_cannot_be_written_loses_the_event_with_a_warning_and_the_script_goes_on()
    {
        // The backend gets the directory itself as its file path, so the write is bound to fail.
        AnalyticsService.Backend = new AnalyticsLogFile(mCache.Path);
        using var console = new ConsoleCapture();

        mScript.Run("""Engine.Analytics.AnalyticsService.CustomData("hall_open", Quill.AnalyticsEventData())""");
        Assert.Contains(console.Messages(Engine.LogType.Warning), m => m.Contains("[Analytics]") && m.Contains("\"hall_open\" could not be written"));
    }
}
