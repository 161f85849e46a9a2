using Engine.Web;
using LuaBridge;

namespace Quill;

/// <summary>Sets up the web view from scripts with one positional argument list.</summary>
[LuaExport]
public sealed class WebViewSupport
{
    /// <summary>
    /// Initialises <paramref name="obj"/>, passing the values on in the web view's own order. The
    /// callbacks take one string and may be nil.
    /// </summary>
    public static void Setup(WebViewObject obj, Action<string>? cb, bool transparent, string? ua, Action<string>? err,
        Action<string>? httpErr, Action<string>? ld, bool enableWKWebView, int wkContentMode, Action<string>? started,
        Action<string>? hooked, bool zoom = true, int androidForceDarkMode = 0, bool wkAllowsLinkPreview = true, bool separated = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Init(cb, err, httpErr, ld, started, hooked, transparent, zoom, ua, androidForceDarkMode, enableWKWebView,
            wkContentMode, wkAllowsLinkPreview, separated);
    }
}
