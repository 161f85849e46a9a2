/*
 * Tests the resource server over HTTP on a small temporary tree: plain downloads, refused paths
 * and methods, and the faults it can inject on request. Each test gets a fresh folder, server and
 * client, so faults and request counts set up in one cannot affect another. Fault tests first
 * register faults on mServer.Faults, then send ordinary requests and look at what the client
 * experiences. The last two need no request and only check how a fault is parsed from text.
 */
using System.Net;
using Quill.DevServer.ResourceServer;

namespace Quill.DevServer.Tests.ResourceServer;

public sealed class ResourceServerTests : IAsyncLifetime
{
    const string OBJECT = "/bfs/objects/ab/cdef";
    /// <summary>
    /// The values run from 0 to 255 and start over, so a shifted or shortened body does not compare
    /// equal.
    /// </summary>
    static readonly byte[] mBytes = [.. Enumerable.Range(0, 10_000).Select(i => (byte)i)];

    readonly string mTemp = Path.Combine(Path.GetTempPath(), "quill-rs-" + Guid.NewGuid().ToString("N"));

    string Root => mTemp + "/tree";
    ResourceServerHost mServer = null!;
    HttpClient mClient = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Root + "/bfs/objects/ab");
        File.WriteAllBytes(Root + OBJECT, mBytes);
        // A real file one level above the served root, so that a path leading out of the tree
        // would have something to return.
        File.WriteAllText(mTemp + "/outside", "secret");
        mServer = await ResourceServerHost.StartAsync(new ResourceServerOptions { Root = Root, LogRequests = false });
        mClient = new HttpClient { BaseAddress = new Uri(mServer.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        mClient.Dispose();
        await mServer.DisposeAsync();
        // The folder goes last, when the server no longer serves from it.
        Directory.Delete(mTemp, true);
    }

    [Fact]
    public async Task Serves_files_of_the_tree()
    {
        using var response = await mClient.GetAsync(OBJECT);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(mBytes.Length, response.Content.Headers.ContentLength);
        Assert.Equal(mBytes, await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("GET", "/bfs/objects/ab/missing", HttpStatusCode.NotFound)]
    [InlineData("GET", "/bfs/objects/ab", HttpStatusCode.NotFound)]
    [InlineData("GET", "/bfs/../../outside", HttpStatusCode.NotFound)]
    [InlineData("GET", "/bfs/%2e%2e/%2e%2e/outside", HttpStatusCode.NotFound)]
    [InlineData("PUT", OBJECT, HttpStatusCode.MethodNotAllowed)]
    [InlineData("DELETE", OBJECT, HttpStatusCode.MethodNotAllowed)]
    public async Task Answers_nothing_outside_the_tree_and_changes_nothing(string method, string path, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        using var response = await mClient.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        // Read from disk after every case, so a PUT or DELETE that was refused but still took
        // effect would be caught.
        Assert.Equal(mBytes, File.ReadAllBytes(Root + OBJECT));
    }

    [Fact]
    public async Task Path_faults_are_used_in_order_then_the_file_is_served()
    {
        // Each request uses up one fault: the first gets 404, the second 503, and the third finds
        // none left and gets the file.
        mServer.Faults.ForPath(OBJECT, Fault.WithStatus(404), Fault.WithStatus(503));
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await mClient.GetAsync(OBJECT);
            statuses.Add(response.StatusCode);
        }
        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
        // Requests answered with a fault are counted too.
        Assert.Equal(3, mServer.Requests.CountOf(OBJECT));
    }

    [Theory]
    [InlineData("truncate")]
    [InlineData("reset")]
    public async Task Broken_responses_fail_the_client(string fault)
    {
        mServer.Faults.ForPath(OBJECT, Fault.Parse(fault));
        // The failure may surface in GetAsync, which buffers the body by default, or while
        // reading, and its type can differ, so any exception is accepted.
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            using var response = await mClient.GetAsync(OBJECT);
            await response.Content.ReadAsByteArrayAsync();
        });
    }

    [Fact]
    public async Task A_slow_body_arrives_whole()
    {
        mServer.Faults.ForPath(OBJECT, Fault.Slow(TimeSpan.FromMilliseconds(1)));
        // This fault may change only the timing; all 10,000 bytes must still arrive in order.
        Assert.Equal(mBytes, await mClient.GetByteArrayAsync(OBJECT));
    }

    [Fact]
    public async Task Random_faults_hit_about_their_share_of_requests()
    {
        mServer.Faults.AtRandom(0.2, [Fault.WithStatus(500)], seed: 7);
        var failed = 0;
        for (var i = 0; i < 300; i++)
        {
            using var response = await mClient.GetAsync(OBJECT);
            failed += response.StatusCode == HttpStatusCode.InternalServerError ? 1 : 0;
        }
        // A share of 0.2 over 300 requests gives 60 on average with a standard deviation of about
        // 7, so 30 to 90 leaves more than four deviations on either side.
        Assert.InRange(failed, 30, 90);
    }

    /// <summary>
    /// A number lands in Status only for the status kind: "delay:250" leaves it 0. Letter case does
    /// not matter, and "slow" is valid without a number.
    /// </summary>
    [Theory]
    [InlineData("status:404", FaultKind.Status, 404)]
    [InlineData("delay:250", FaultKind.Delay, 0)]
    [InlineData("slow", FaultKind.Slow, 0)]
    [InlineData("RESET", FaultKind.Reset, 0)]
    public void Parses_the_command_line_form(string text, FaultKind kind, int status)
    {
        var fault = Fault.Parse(text);
        Assert.Equal(kind, fault.Kind);
        Assert.Equal(status, fault.Status);
    }

    [Fact]
    public void Refuses_an_unknown_fault() => Assert.Throws<FormatException>(() => Fault.Parse("explode"));
}
