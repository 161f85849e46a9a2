namespace Engine.Web;

/// <summary>
/// The embedded web view. This platform has no web view inside the window: a loaded page opens in
/// the platform's browser (<see cref="ExternalBrowser"/>), and the view reports what a web view
/// reports for it, on the main thread in a later frame: "started" with the address, then "loaded"
/// with the address, or "error" with the reason when the address is refused or the browser fails.
/// The page runs outside the program, so there are no HTTP errors, hooked addresses or page messages
/// to report, and scripts cannot run in it.
/// </summary>
public sealed class WebViewObject : Behaviour
{
    readonly Queue<string> mPendingLoads = new();
    Action<string>? mStarted;
    Action<string>? mLoaded;
    Action<string>? mError;

    public bool IsInitialized { get; private set; }

    /// <summary>Page messages ("cb"); the page in the browser sends none.</summary>
    public Action<string>? Callback { get; private set; }

    public Action<string>? ErrorCallback => mError;

    /// <summary>HTTP error statuses ("httpErr"); the browser keeps them.</summary>
    public Action<string>? HttpErrorCallback { get; private set; }

    public Action<string>? LoadedCallback => mLoaded;

    public Action<string>? StartedCallback => mStarted;

    /// <summary>Addresses matching the hook pattern ("hooked"); the browser navigates alone.</summary>
    public Action<string>? HookedCallback { get; private set; }

    public bool Transparent { get; private set; }

    public bool Zoom { get; private set; }

    public string UserAgent { get; private set; } = "";

    public int AndroidForceDarkMode { get; private set; }

    public bool EnableWKWebView { get; private set; }

    public int WKContentMode { get; private set; }

    public bool WKAllowsLinkPreview { get; private set; }

    public bool Separated { get; private set; }

    public bool Visibility { get; private set; }

    /// <summary>The last address asked for, or null.</summary>
    public string? Url { get; private set; }

    /// <summary>Sets the view up once; callbacks may be null.</summary>
    public void Init(Action<string>? cb, Action<string>? err, Action<string>? httpErr, Action<string>? ld, Action<string>? started,
        Action<string>? hooked, bool transparent, bool zoom, string? ua, int androidForceDarkMode, bool enableWKWebView,
        int wkContentMode, bool wkAllowsLinkPreview, bool separated)
    {
        Callback = cb;
        mError = err;
        HttpErrorCallback = httpErr;
        mLoaded = ld;
        mStarted = started;
        HookedCallback = hooked;
        Transparent = transparent;
        Zoom = zoom;
        UserAgent = ua ?? "";
        AndroidForceDarkMode = androidForceDarkMode;
        EnableWKWebView = enableWKWebView;
        WKContentMode = wkContentMode;
        WKAllowsLinkPreview = wkAllowsLinkPreview;
        Separated = separated;
        IsInitialized = true;
    }

    /// <summary>Loads the page; its callbacks come in a later frame.</summary>
    public void LoadURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsInitialized)
        {
            throw new InvalidOperationException("WebViewObject.LoadURL: Init the web view first.");
        }
        Url = url;
        mPendingLoads.Enqueue(url);
    }

    /// <summary>Scripts cannot reach a page shown in the browser: logged and ignored.</summary>
    public void EvaluateJS(string js) =>
        Debug.LogWarning("[WebView] EvaluateJS: the page is shown in the browser, where scripts of the program cannot run.", this);

    public void SetVisibility(bool visible) => Visibility = visible;

    public bool GetVisibility() => Visibility;

    protected internal override void Update()
    {
        while (mPendingLoads.Count > 0)
        {
            var url = mPendingLoads.Dequeue();
            Report(mStarted, url, "started");
            var failure = ExternalBrowser.Current is { } browser ? browser.Open(url) : "this platform has no browser to show pages in";
            if (failure is null)
            {
                Report(mLoaded, url, "loaded");
            }
            else
            {
                Debug.LogWarning($"[WebView] the page was not opened: {failure}.", this);
                Report(mError, failure, "error");
            }
        }
    }

    /// <summary>Lets go of the callbacks: they may hold script functions.</summary>
    protected internal override void OnDestroy()
    {
        Callback = mError = HttpErrorCallback = mLoaded = mStarted = HookedCallback = null;
        mPendingLoads.Clear();
    }

    /// <summary>A failing script callback is logged; the view goes on.</summary>
    void Report(Action<string>? callback, string value, string name)
    {
        try
        {
            callback?.Invoke(value);
        }
        catch (Exception exception)
        {
            Debug.LogError($"[WebView] the {name} callback failed: {exception.Message}", this);
        }
    }
}
