/*
 * Sets up a WebViewObject through a script call to WebViewSupport.Setup and follows what loading
 * an address does. The constructor's script creates the view and a "calls" table to which the
 * callbacks made by note(kind) add a line, so the table holds both which callbacks ran and in what
 * order. Pages go to the recording opener, whose file the tests read. SetUp must run before
 * LoadURL for the callbacks to be noted.
 */
using Engine;
using Engine.Web;
using Quill.Platform.Desktop;
using Quill.Tests.Support;

namespace Quill.Tests.Native;

/// <summary>The web view set up from a script's positional arguments, its pages going to the desktop's opener.</summary>
[Collection(GlobalStateCollection.NAME)]
public sealed class WebViewSupportTests : IDisposable
{
    readonly TempTree mTemp = new();
    readonly NativeBridgeHost mHost;
    readonly string mRecord;

    public WebViewSupportTests()
    {
        mRecord = mTemp.Combine("opened");
        // Only the opener is replaced in the loaded settings, so no real browser starts.
        mHost = new NativeBridgeHost(data => RecordingOpener.Settings(DesktopNativeSettings.Load(data), mTemp, mRecord));
        mHost.Script.Run("""
            calls = {}
            function note(kind) return function(text) calls[#calls + 1] = kind .. " " .. text end end
            view = Engine.GameObject("web"):AddComponent(Engine.Web.WebViewObject)
            """);
    }

    public void Dispose()
    {
        mHost.Dispose();
        mTemp.Dispose();
    }

    WebViewObject View => (WebViewObject)mHost.Script.Run("return view")!;

    /// <summary>
    /// Dropping empty entries turns an empty table into an empty array and not into one empty
    /// string.
    /// </summary>
    string[] Calls => [.. ((string)mHost.Script.Run("return table.concat(calls, '\\n')")!).Split('\n', StringSplitOptions.RemoveEmptyEntries)];

    /// <summary>
    /// The trailing text is Lua source placed directly after the last argument, so it has to begin
    /// with a comma.
    /// </summary>
    void SetUp(string trailing = "") => mHost.Script.Run(
        $"""Quill.WebViewSupport.Setup(view, note("cb"), true, "QuillHall/1.0", note("err"), note("httpErr"), note("ld"), true, 1, note("started"), note("hooked"){trailing})""");

    /// <summary>
    /// The first case leaves the last four arguments out and so pins their defaults; the second
    /// gives each another value.
    /// </summary>
    [Theory]
    [InlineData("", true, 0, true, false)]
    [InlineData(", false, 2, false, true", false, 2, false, true)]
    public void Setup_passes_every_argument_to_its_place_with_the_trailing_defaults(string trailing, bool zoom, int darkMode, bool linkPreview, bool separated)
    {
        SetUp(trailing);

        var view = View;
        Assert.Equal((true, "QuillHall/1.0", true, 1), (view.Transparent, view.UserAgent, view.EnableWKWebView, view.WKContentMode));
        Assert.Equal((zoom, darkMode, linkPreview, separated), (view.Zoom, view.AndroidForceDarkMode, view.WKAllowsLinkPreview, view.Separated));
        foreach (var callback in new[] { view.Callback, view.ErrorCallback, view.HttpErrorCallback, view.LoadedCallback, view.StartedCallback, view.HookedCallback })
        {
            // A different prefix for each callback shows up any two that were swapped.
            callback!("x");
        }
        Assert.Equal(["cb x", "err x", "httpErr x", "ld x", "started x", "hooked x"], Calls);
    }

    [Fact]
    public void A_web_page_goes_to_the_opener_and_reports_started_then_loaded_in_a_later_frame()
    {
        SetUp();
        const string URL = "https://example.com/notice?id=3&from=$(hall)";
        mHost.Script.Run($"view:LoadURL('{URL}')");
        Assert.Empty(Calls);

        mHost.Script.Step();
        // The callbacks get the address as the script wrote it, the opener its AbsoluteUri form.
        // The count of 1 shows that & and $(hall) reached it inside one argument, with no shell
        // acting on them.
        var opened = new Uri(URL).AbsoluteUri;
        Assert.Equal(["started " + URL, "ld " + URL], Calls);
        Assert.Equal(["1", opened], RecordingOpener.WaitForLines(mRecord));
    }

    [Theory]
    [InlineData("file:///etc/passwd", "file")]
    [InlineData("javascript:alert(1)", "javascript")]
    public void An_address_that_is_not_a_web_page_is_refused_through_the_error_callback(string url, string scheme)
    {
        SetUp();
        mHost.Script.Run($"view:LoadURL('{url}')");
        mHost.Script.Step();

        // Started is reported even for a refused address; the error then takes the place of
        // loaded.
        Assert.Equal(["started " + url, $"err only http and https addresses are opened (got scheme \"{scheme}\")"], Calls);
        Assert.False(File.Exists(mRecord));
    }
}
