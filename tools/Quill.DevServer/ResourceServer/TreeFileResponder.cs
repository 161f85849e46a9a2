/*
 * Maps a request path to a file below one root and streams it, bending the answer as the given
 * fault demands. RespondAsync first handles faults that replace or postpone the answer, then
 * checks the method, resolves the path and copies the file in pieces; truncation and slowness act
 * inside that copy. Resolve is also used by DevTree to ask whether a folder has a file at all. The
 * instance holds only its root, so concurrent requests can share it.
 */
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace Quill.DevServer.ResourceServer;

/// <summary>Answers GET and HEAD with the files of the published tree, applying the request's fault.</summary>
sealed class TreeFileResponder
{
    const int BUFFER_SIZE = 81920;

    readonly string mRoot;

    public TreeFileResponder(string root)
    {
        // Ends the root with one separator so that the prefix test in Resolve respects directory
        // borders: with "/srv/tree/" as root, "/srv/tree2/x" does not match.
        mRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
    }

    /// <summary>The file a request path names, or null when it names nothing inside the tree.</summary>
    public string? Resolve(string requestPath)
    {
        // Leading slashes must go, because Path.Combine discards the root when its second part is
        // itself rooted.
        var relative = requestPath.TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\\', StringComparison.Ordinal) || relative.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }
        // GetFullPath folds ".." before the prefix test: under "/srv/tree/", the request
        // "/a/../../x" becomes "/srv/x" and yields null.
        var full = Path.GetFullPath(Path.Combine(mRoot, relative));
        return full.StartsWith(mRoot, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    public async Task RespondAsync(HttpContext context, Fault? fault)
    {
        var aborted = context.RequestAborted;
        // Status, Reset and Hang finish here; Delay and Hold only wait and then go on to a normal
        // answer. Truncate, Slow and a null fault match no case and pass straight through.
        switch (fault?.Kind)
        {
            case FaultKind.Status:
                context.Response.StatusCode = fault.Status;
                context.Response.ContentLength = 0;
                return;
            case FaultKind.Reset:
                Reset(context);
                return;
            case FaultKind.Hang:
                // Ends only by cancellation, whose exception the host's handler swallows.
                await Task.Delay(Timeout.Infinite, aborted).ConfigureAwait(false);
                return;
            case FaultKind.Delay:
                await Task.Delay(fault.Duration, aborted).ConfigureAwait(false);
                break;
            case FaultKind.Hold:
                await fault.Release!.WaitAsync(aborted).ConfigureAwait(false);
                break;
        }

        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        var path = Resolve(context.Request.Path.Value ?? "");
        if (path == null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        // A buffer size of 1 turns off the stream's own buffering, since the loop below reads into
        // its own buffer.
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous);
        var length = file.Length;
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = length;
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return;
        }

        // Content-Length above keeps the full length, so the client can tell the body is short: of
        // 1001 bytes, 500 are sent.
        var limit = fault?.Kind == FaultKind.Truncate ? length / 2 : length;
        var piece = fault?.Kind == FaultKind.Slow ? Fault.SLOW_CHUNK : BUFFER_SIZE;
        // Small files get a buffer of their own size, and an empty one still gets one byte.
        var buffer = new byte[Math.Min(piece, Math.Max(1, limit))];
        var body = context.Response.Body;
        if (fault?.Kind == FaultKind.Slow)
        {
            // The headers go out at once: only the body is slow.
            await context.Response.StartAsync(aborted).ConfigureAwait(false);
            await body.FlushAsync(aborted).ConfigureAwait(false);
        }
        for (long sent = 0; sent < limit;)
        {
            if (fault?.Kind == FaultKind.Slow)
            {
                await Task.Delay(fault.Duration, aborted).ConfigureAwait(false);
            }
            // Capping the read at the remainder stops exactly at the limit; a slow 3000-byte file
            // goes out in pieces of at most 1024 bytes.
            var count = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - sent)), aborted).ConfigureAwait(false);
            // The file ended earlier than the length measured at opening.
            if (count == 0)
            {
                break;
            }
            await body.WriteAsync(buffer.AsMemory(0, count), aborted).ConfigureAwait(false);
            if (fault?.Kind == FaultKind.Slow)
            {
                await body.FlushAsync(aborted).ConfigureAwait(false);
            }
            sent += count;
        }
        if (fault?.Kind == FaultKind.Truncate)
        {
            // Pushes the first half out before the abort, which could otherwise discard buffered
            // bytes.
            await body.FlushAsync(aborted).ConfigureAwait(false);
            context.Abort();
        }
    }

    /// <summary>Drops the connection with a TCP reset rather than an orderly close.</summary>
    static void Reset(HttpContext context)
    {
        var socket = context.Features.Get<IConnectionSocketFeature>()?.Socket;
        if (socket != null)
        {
            // Lingering with a zero timeout makes closing the socket send a reset. Without a
            // socket feature, only the plain abort below happens.
            socket.LingerState = new LingerOption(true, 0);
        }
        context.Abort();
    }
}
