/*
 * Joins the engine host, loader pool, captured console and resource server into one disposable
 * fixture for the web tests. Tests create it through StartAsync, publish files with Serve, step
 * frames with Finish and read the server's counts with Requests. The pool and the loader keep
 * static state, so it is reset both on creation and on disposal.
 */
using Engine;
using Engine.Networking;
using Quill.DevServer.ResourceServer;
using Quill.Loaders;
using Quill.Tests.Support;

namespace Quill.Tests.Loaders.Web;

/// <summary>
/// A headless engine with the loader pool, and the resource server on loopback over a temporary tree.
/// Frames are stepped by the test, so the loaders' waits run on the engine's clock.
/// </summary>
sealed class WebRig : IAsyncDisposable
{
    /// <summary>
    /// Engine seconds per step, used for the retry tolerances. It isn't passed to HostSandbox, so
    /// it has to match the step used there.
    /// </summary>
    public const float FRAME = 0.02f;

    WebRig(TempTree tree, ResourceServerHost server)
    {
        Tree = tree;
        Server = server;
    }

    public HostSandbox Host { get; } = CreateHost();

    public ConsoleCapture Console { get; } = new();

    public TempTree Tree { get; }

    public ResourceServerHost Server { get; }

    public static async Task<WebRig> StartAsync()
    {
        var tree = new TempTree();
        var server = await ResourceServerHost.StartAsync(new ResourceServerOptions { Root = tree.Path, LogRequests = false });
        return new WebRig(tree, server);
    }

    /// <summary>
    /// Static leftovers are cleared first, and the host exists before the pool is initialized and
    /// stepped once.
    /// </summary>
    static HostSandbox CreateHost()
    {
        AssetLoaderPool.Reset();
        WebRequestLoader.Reset();
        var host = new HostSandbox();
        AssetLoaderPool.Initialize();
        host.Step();
        return host;
    }

    /// <summary>
    /// Expects a path without a leading slash, as do Serve and Requests.
    /// </summary>
    public string Url(string path) => Server.BaseUrl + "/" + path;

    public string Serve(string path, byte[] bytes)
    {
        Tree.Write(path, bytes);
        return Url(path);
    }

    public int Requests(string path) => Server.Requests.CountOf("/" + path);

    public void Finish(AssetLoaderBase loader, Action? eachFrame = null) =>
        Host.StepUntil(() => loader.IsDone, () => "loader " + loader.Uri, eachFrame: eachFrame);

    public void Finish(WebRequest request) => Host.StepUntil(() => request.IsDone, "request " + request.Url);

    public IEnumerable<string> Warnings(string start) =>
        Console.Messages(LogType.Warning).Where(m => m.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// Loaders are unloaded while the host still exists, and the server stops before the tree it
    /// serves is deleted.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        AssetLoaderPool.UnloadAll();
        Quill.FileSystems.FileSystem.Default = null!;
        Console.Dispose();
        Host.Dispose();
        AssetLoaderPool.Reset();
        WebRequestLoader.Reset();
        await Server.DisposeAsync();
        Tree.Dispose();
    }
}
