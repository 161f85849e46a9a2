/*
 * Runs HttpTransport against a real local ResourceServerHost that serves one file and can be told
 * to misbehave on its path. A test sets the fault first, then calls GetAsync: failures before the
 * response surface there as HttpTransferException with a kind, while failures in the body surface
 * from ReadAsync on the response. The timeout tests swap in a RecordingClock, so a 30-second limit
 * passes without a real wait.
 */
using Quill.DevServer.ResourceServer;
using Quill.Http;
using Quill.Tests.Support;

namespace Quill.Http.Tests;

public sealed class HttpTransportTests : IAsyncLifetime
{
    /// <summary>
    /// At 200,000 bytes the body needs at least three reads through the 81,920-byte buffer. The
    /// values wrap modulo 256 (i = 37 gives 259, stored as 3), so lost or shifted chunks show up in
    /// the comparison.
    /// </summary>
    static readonly byte[] mBody = [.. Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7))];

    readonly TempTree mTree = new();
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test body.
    /// </summary>
    ResourceServerHost mServer = null!;

    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own server and a fault set
    /// in one cannot reach another.
    /// </summary>
    public async Task InitializeAsync()
    {
        mTree.Write("bfs/file", mBody);
        mServer = await ResourceServerHost.StartAsync(new ResourceServerOptions { Root = mTree.Path, LogRequests = false });
    }

    public async Task DisposeAsync()
    {
        // The server goes first because it serves from the tree that is deleted next.
        await mServer.DisposeAsync();
        mTree.Dispose();
    }

    string Url => mServer.BaseUrl + "/bfs/file";

    [Fact]
    public async Task Reads_the_whole_body()
    {
        using var transport = new HttpTransport();
        using var response = await transport.GetAsync(Url, keepAlive: false, CancellationToken.None);
        var received = await ReadAllAsync(response);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal(mBody.Length, response.ContentLength);
        Assert.Equal(mBody, received);
    }

    /// <summary>
    /// The two reset rows differ only in keepAlive: the same broken connection is a
    /// KeepAliveFailure when keep-alive was asked for and a ReceiveFailure otherwise.
    /// </summary>
    public static TheoryData<string, bool, HttpFailureKind> FailuresBeforeTheResponse => new()
    {
        { "status:404", false, HttpFailureKind.ProtocolError },
        { "status:503", true, HttpFailureKind.ProtocolError },
        { "reset", false, HttpFailureKind.ReceiveFailure },
        { "reset", true, HttpFailureKind.KeepAliveFailure },
    };

    [Theory]
    [MemberData(nameof(FailuresBeforeTheResponse))]
    public async Task Classifies_failures_before_the_response(string fault, bool keepAlive, HttpFailureKind expected)
    {
        mServer.Faults.ForPath("/bfs/file", Fault.Parse(fault));
        using var transport = new HttpTransport();
        // GetAsync itself must throw, so the caller gets no response object to dispose.
        var error = await Assert.ThrowsAsync<HttpTransferException>(() => transport.GetAsync(Url, keepAlive, CancellationToken.None));
        Assert.Equal(expected, error.Kind);
    }

    [Fact]
    public async Task An_error_status_carries_its_code()
    {
        mServer.Faults.ForPath("/bfs/file", Fault.WithStatus(404));
        using var transport = new HttpTransport();
        var error = await Assert.ThrowsAsync<HttpTransferException>(() => transport.GetAsync(Url, false, CancellationToken.None));
        Assert.Equal(404, error.StatusCode);
    }

    [Fact]
    public async Task A_status_below_400_other_than_200_is_the_callers_to_judge()
    {
        mServer.Faults.ForPath("/bfs/file", Fault.WithStatus(204));
        using var transport = new HttpTransport();
        using var response = await transport.GetAsync(Url, false, CancellationToken.None);
        Assert.Equal(204, response.StatusCode);
        // The name is the HttpStatusCode member, not the reason phrase "No Content".
        Assert.Equal("NoContent", response.StatusName);
    }

    [Fact]
    public async Task A_refused_connection_is_a_connect_failure()
    {
        // The port was bound and released a moment ago, so nothing should be listening on it.
        var port = FreePort();
        using var transport = new HttpTransport();
        var error = await Assert.ThrowsAsync<HttpTransferException>(
            () => transport.GetAsync("http://127.0.0.1:" + port + "/bfs/file", false, CancellationToken.None));
        Assert.Equal(HttpFailureKind.ConnectFailure, error.Kind);
    }

    [Fact]
    public async Task A_truncated_body_fails_the_read_with_an_IO_error()
    {
        mServer.Faults.ForPath("/bfs/file", Fault.Truncate);
        using var transport = new HttpTransport();
        // The headers arrive intact, so this call succeeds and the cut shows only while reading.
        using var response = await transport.GetAsync(Url, false, CancellationToken.None);
        // ThrowsAnyAsync takes any subclass of IOException, so the next line is needed to rule out
        // the transport's own exception.
        var error = await Assert.ThrowsAnyAsync<IOException>(() => ReadAllAsync(response));
        Assert.IsNotType<HttpTransferException>(error);
    }

    [Fact]
    public async Task No_response_within_the_read_limit_is_a_timeout()
    {
        mServer.Faults.ForPath("/bfs/file", Fault.Hang);
        var clock = new RecordingClock();
        var limits = new HttpLimits { ReadTimeout = TimeSpan.FromSeconds(30) };
        using var transport = new HttpTransport(limits, clock);
        var pending = transport.GetAsync(Url, false, CancellationToken.None);
        // Advancing before the transport has armed its timer would leave that timer a full 30
        // seconds still to run, and the test would hang.
        await clock.WaitForTimerAsync(limits.ReadTimeout);
        // Once the server has counted the request, the connection is made and only the response is
        // missing.
        await WaitUntilAsync(() => mServer.Requests.CountOf("/bfs/file") == 1);
        Assert.False(pending.IsCompleted);
        clock.Advance(limits.ReadTimeout);
        var error = await Assert.ThrowsAsync<HttpTransferException>(() => pending);
        Assert.Equal(HttpFailureKind.Timeout, error.Kind);
    }

    [Fact]
    public async Task A_body_that_stalls_within_the_read_limit_is_a_timeout()
    {
        // The response starts but its body stalls for five minutes, far beyond the 30-second
        // limit.
        mServer.Faults.ForPath("/bfs/file", Fault.Slow(TimeSpan.FromMinutes(5)));
        var clock = new RecordingClock();
        var limits = new HttpLimits { ReadTimeout = TimeSpan.FromSeconds(30) };
        using var transport = new HttpTransport(limits, clock);
        using var response = await transport.GetAsync(Url, false, CancellationToken.None);
        // The read is started but not awaited, so the test can move the clock while it is pending.
        var read = response.ReadAsync(new byte[1024], CancellationToken.None).AsTask();
        // Waiting for the response already armed one timer of this length; the second belongs to
        // the body read and is the one that must expire.
        await clock.WaitForTimerAsync(limits.ReadTimeout, count: 2);
        clock.Advance(limits.ReadTimeout);
        var error = await Assert.ThrowsAsync<HttpTransferException>(() => read);
        Assert.Equal(HttpFailureKind.Timeout, error.Kind);
    }

    static async Task<byte[]> ReadAllAsync(HttpTransferResponse response)
    {
        var output = new MemoryStream();
        var buffer = new byte[81920];
        int count;
        // A count of zero marks the end of the body.
        while ((count = await response.ReadAsync(buffer, CancellationToken.None)) > 0)
        {
            output.Write(buffer, 0, count);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which must be read while the listener is up;
    /// disposing the listener on return releases it.
    /// </summary>
    static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Polls in real time, apart from any RecordingClock, and fails after 20 seconds rather than
    /// hanging.
    /// </summary>
    static async Task WaitUntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not met in time");
            await Task.Delay(2);
        }
    }
}
