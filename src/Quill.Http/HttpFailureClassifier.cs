/*
 * Turns the HttpRequestException caught by HttpTransport.GetAsync into an HttpTransferException.
 * Evidence is tried in a fixed order and the first match wins: a timeout, the stack's own error
 * code, a socket error, then any IOException.
 */
using System.Net.Http;
using System.Net.Sockets;

namespace Quill.Http;

/// <summary>Maps the failures of the .NET HTTP stack onto <see cref="HttpFailureKind"/>.</summary>
static class HttpFailureClassifier
{
    public static HttpTransferException Classify(HttpRequestException error, bool keepAlive, string url)
    {
        var kind = KindOf(error, keepAlive);
        return new HttpTransferException(kind, error.Message + ": " + url, error, (int?)error.StatusCode ?? 0);
    }

    static HttpFailureKind KindOf(HttpRequestException error, bool keepAlive)
    {
        // Must come first: an expired connect limit arrives as a TimeoutException wrapped in a
        // connection error, which the switch would report as ConnectFailure.
        if (Find<TimeoutException>(error) != null)
        {
            return HttpFailureKind.Timeout;
        }
        // The same break has two names: a connection reset gives KeepAliveFailure with keepAlive
        // true, ReceiveFailure with false.
        var broken = keepAlive ? HttpFailureKind.KeepAliveFailure : HttpFailureKind.ReceiveFailure;
        switch (error.HttpRequestError)
        {
            case HttpRequestError.ResponseEnded:
                return broken;
            case HttpRequestError.ConnectionError:
            case HttpRequestError.NameResolutionError:
            case HttpRequestError.ProxyTunnelError:
                return HttpFailureKind.ConnectFailure;
        }
        var socketError = Find<SocketException>(error)?.SocketErrorCode;
        if (socketError is SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown)
        {
            return broken;
        }
        if (socketError is SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable)
        {
            return HttpFailureKind.ConnectFailure;
        }
        // Checked after the socket codes, since an IOException can wrap a SocketException that
        // says more.
        if (Find<IOException>(error) != null)
        {
            return broken;
        }
        return HttpFailureKind.Other;
    }

    static T? Find<T>(Exception error) where T : Exception
    {
        // Starts at the error itself, so the outermost match is returned.
        for (Exception? e = error; e != null; e = e.InnerException)
        {
            if (e is T found)
            {
                return found;
            }
        }
        return null;
    }
}
