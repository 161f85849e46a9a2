/*
 * Builds and owns the web application that serves the tree. StartAsync creates the application,
 * installs the request handler through Configure, starts listening and only then fills in BaseUrl.
 * For each request the handler counts the path, takes at most one fault from the plan, and passes
 * the work to DevTree or a TreeFileResponder; a log entry follows however the answer ends.
 * Options, fault plan and request log are shared with the caller, who can change faults or read
 * counts while requests run. Disposing the host stops the server.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quill.DevServer.ResourceServer;

/// <summary>
/// A running resource server: Kestrel serving a published tree read-only, with one log line per
/// request and the fault mode of <see cref="ResourceServerOptions.Faults"/>.
/// </summary>
public sealed class ResourceServerHost : IAsyncDisposable
{
    readonly WebApplication mApp;

    ResourceServerHost(WebApplication app, ResourceServerOptions options)
    {
        mApp = app;
        Options = options;
    }

    public ResourceServerOptions Options { get; }

    public FaultPlan Faults => Options.Faults;

    public RequestLog Requests { get; } = new();

    /// <summary>"http://127.0.0.1:port", without a trailing slash: the value of `res_server`.</summary>
    public string BaseUrl { get; private set; } = "";

    public static async Task<ResourceServerHost> StartAsync(ResourceServerOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (options.LogRequests)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        }
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // Framework messages below Warning are dropped, so the Information lines of the
        // "ResourceServer" logger stand alone on the console.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k => k.Listen(options.Address, options.Port));
        var app = builder.Build();
        var host = new ResourceServerHost(app, options);
        // The handler must be in place before the application starts accepting requests.
        host.Configure();
        await app.StartAsync().ConfigureAwait(false);
        // Read after the start because a configured port of 0 is replaced by the actual port only
        // once the socket is bound.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host.BaseUrl = address.TrimEnd('/');
        return host;
    }

    void Configure()
    {
        var responder = new TreeFileResponder(Options.Root);
        var dev = Options.DevRoot is { } devRoot ? new DevTree(devRoot) : null;
        var log = mApp.Services.GetRequiredService<ILoggerFactory>().CreateLogger("ResourceServer");
        mApp.Run(async context =>
        {
            var path = context.Request.Path.Value ?? "/";
            Requests.Record(path);
            // Next removes a queued fault, so call it just once per request; a request that ends
            // in 404 or 405 uses one up too.
            var fault = Faults.Next(path);
            var clock = Stopwatch.StartNew();
            try
            {
                // DevTree.RespondAsync takes no fault, so a generated document is considered only
                // when none was drawn.
                if (fault is null && dev?.Generated(path) is { } generated)
                {
                    await DevTree.RespondAsync(context, generated).ConfigureAwait(false);
                }
                else
                {
                    // A file in the developer folder wins over a published one at the same path.
                    await (dev?.ResponderFor(path) ?? responder).RespondAsync(context, fault).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The client went away: nothing to answer.
            }
            finally
            {
                // The byte figure is the announced Content-Length, not what was sent: a 1000-byte
                // file under the truncate fault logs 1000 although 500 bytes went out.
                log.LogInformation("{Method} {Path} {Status} {Bytes} B {Elapsed} ms{Fault}",
                    context.Request.Method, path, context.Response.StatusCode,
                    context.Response.ContentLength ?? 0, clock.ElapsedMilliseconds,
                    fault == null ? "" : " fault=" + fault);
            }
        });
    }

    public Task WaitForShutdownAsync() => mApp.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await mApp.StopAsync().ConfigureAwait(false);
        await mApp.DisposeAsync().ConfigureAwait(false);
    }
}
