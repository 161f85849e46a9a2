using System.Diagnostics;
using Debug = Engine.Debug;
using Engine;
using Engine.Web;

namespace Quill.Platform.Desktop;

/// <summary>
/// Opens web pages with the desktop's opener. Only absolute http and https addresses pass; the
/// address is the opener's single argument, never part of a command line a shell reads.
/// </summary>
sealed class UrlOpener(string opener) : IExternalBrowser
{
    /// <summary>Starts the opener for a web address; returns false (and logs why) for anything else.</summary>
    public bool Open(string? url)
    {
        if (Refusal(url, out var address) is { } refusal)
        {
            Debug.LogWarning($"[AppUtility] openUrl refused: {refusal}.");
            return false;
        }
        if (Start(address) is { } failure)
        {
            Debug.LogError($"[AppUtility] openUrl: {failure}");
            return false;
        }
        return true;
    }

    /// <summary>For web views: null when the page went to the opener, otherwise why not.</summary>
    string? IExternalBrowser.Open(string url) => Refusal(url, out var address) ?? Start(address);

    static string? Refusal(string? url, out Uri address) => IsWebAddress(url, out address)
        ? null
        : $"only http and https addresses are opened (got {Describe(url)})";

    string? Start(Uri address)
    {
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is null ? $"the opener {opener} did not start" : null;
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return $"the opener {opener} could not be started: {exception.Message}";
        }
    }

    static bool IsWebAddress(string? url, out Uri address)
    {
        address = null!;
        return url is not null
            && Uri.TryCreate(url, UriKind.Absolute, out address!)
            && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(address.Host);
    }

    /// <summary>The scheme only: the rest of an address may carry tokens.</summary>
    static string Describe(string? url)
    {
        if (url is null)
        {
            return "no address";
        }
        var colon = url.IndexOf(':', StringComparison.Ordinal);
        return colon > 0 && url[..colon].All(char.IsAsciiLetterOrDigit) ? $"scheme \"{url[..colon]}\"" : "no scheme";
    }
}
