using System.Diagnostics;
using Debug = Engine.Debug;
using Engine;

namespace Quill.Platform.Desktop;

/// <summary>
/// Opens web pages with the desktop's opener. Only absolute http and https addresses pass; the
/// address is the opener's single argument, never part of a command line a shell reads.
/// </summary>
sealed class UrlOpener(string opener)
{
    /// <summary>Starts the opener for a web address; returns false (and logs why) for anything else.</summary>
    public bool Open(string? url)
    {
        if (!IsWebAddress(url, out var address))
        {
            Debug.LogWarning($"[AppUtility] openUrl refused: only http and https addresses are opened (got {Describe(url)}).");
            return false;
        }
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogError($"[AppUtility] openUrl: the opener {opener} could not be started: {exception.Message}");
            return false;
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
