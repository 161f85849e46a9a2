/*
 * Checks a resource server that serves a development folder beside a published tree, by asking for
 * paths over HTTP. InitializeAsync writes both folders under a temporary directory that is unique
 * to the test, starts the server on them and points the client at its address; DisposeAsync undoes
 * this in reverse. The rows compare generated listings, hand-written files and scripts with the
 * expected text.
 */
using System.Net;
using System.Text.Json;
using Quill.DevServer.ResourceServer;

namespace Quill.DevServer.Tests.ResourceServer;

public sealed class DevTreeTests : IAsyncLifetime
{
    readonly string mTemp = Path.Combine(Path.GetTempPath(), "quill-dev-" + Guid.NewGuid().ToString("N"));
    ResourceServerHost mServer = null!;
    HttpClient mClient = null!;

    void Write(string relative, string text)
    {
        var full = Path.Combine(mTemp, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public async Task InitializeAsync()
    {
        Write("tree/bfs/indexes/hall", "index");
        Write("dev/cmd/hello.lua", "print('hello')");
        Write("dev/cmd/zeta.lua", "");
        Write("dev/cmd/tools/index.json", """{"category":"工具","commands":["fix"]}""");
        Write("dev/cmd/tools/fix.lua", "fix()");
        // Gives a command folder that exists but holds no script, so its index must be empty
        // rather than missing.
        Write("dev/cmd/empty/readme.txt", "");
        Write("dev/lua/main.lua", "-- main");
        Write("dev/lua/ui/login.lua", "-- login");
        // Lies beside both served folders, so a request that escaped them would find a real file
        // instead of a 404 by chance.
        Write("secret/index.json", "{}");
        mServer = await ResourceServerHost.StartAsync(new ResourceServerOptions { Root = mTemp + "/tree", DevRoot = mTemp + "/dev", LogRequests = false });
        mClient = new HttpClient { BaseAddress = new Uri(mServer.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        mClient.Dispose();
        await mServer.DisposeAsync();
        Directory.Delete(mTemp, true);
    }

    /// <summary>
    /// Where a folder has no index.json, the answer is built from its contents: hello.lua becomes
    /// the command "hello" and subfolders become children. The tools folder has its own file, which
    /// is served instead, hence no children there. The manifest lists scripts relative to dev/lua,
    /// and they are fetched by those same paths.
    /// </summary>
    [Theory]
    [InlineData("/cmd/index.json", """{"category":"cmd","commands":["hello","zeta"],"children":["empty","tools"]}""")]
    [InlineData("/cmd/empty/index.json", """{"category":"empty","commands":[],"children":[]}""")]
    [InlineData("/cmd/tools/index.json", """{"category":"工具","commands":["fix"]}""")]
    [InlineData("/manifest.json", """{"indexes":["main.lua","ui/login.lua"]}""")]
    [InlineData("/cmd/tools/fix.lua", "fix()")]
    [InlineData("/ui/login.lua", "-- login")]
    [InlineData("/bfs/indexes/hall", "index")]
    public async Task Serves_the_command_tree_the_manifest_and_the_scripts_beside_the_published_tree(string path, string body)
    {
        using var response = await mClient.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        if (body.StartsWith('{'))
        {
            // Parsing and writing both sides again removes differences in spacing and escaping,
            // but the order of properties still counts.
            Assert.Equal(JsonSerializer.Serialize(JsonDocument.Parse(body)), JsonSerializer.Serialize(JsonDocument.Parse(text)));
        }
        else
        {
            Assert.Equal(body, text);
        }
    }

    /// <summary>
    /// The last row names an existing script, but by its folder on disk; scripts are served without
    /// the "lua" prefix.
    /// </summary>
    [Theory]
    [InlineData("/cmd/missing/index.json")]
    [InlineData("/cmd/../secret/index.json")]
    [InlineData("/cmd/%2e%2e/%2e%2e/secret/index.json")]
    [InlineData("/lua/main.lua")]
    public async Task Answers_nothing_outside_the_folder(string path)
    {
        using var response = await mClient.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
