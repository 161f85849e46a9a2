/*
 * Turns the command line into a fault plan and server options, then runs one resource server until
 * it shuts down or the command is cancelled. RunAsync declares the options and an action; parsing
 * the arguments invokes that action. The action fills the plan before the server starts, so the
 * first request already meets the requested faults. Malformed fault text throws before anything
 * listens.
 */
using System.CommandLine;
using System.Net;

namespace Quill.DevServer.ResourceServer;

/// <summary>"quill-devserver resources": serves a published tree until interrupted.</summary>
static class ResourceServerCommand
{
    public static Task<int> RunAsync(string[] args)
    {
        var root = new Option<DirectoryInfo>("--root") { Description = "published tree (holds bfs/)", Required = true };
        var address = new Option<string>("--address") { Description = "address to listen on", DefaultValueFactory = _ => "127.0.0.1" };
        var port = new Option<int>("--port") { Description = "port to listen on (0: any free port)", DefaultValueFactory = _ => 8080 };
        var rate = new Option<double>("--fault-rate") { Description = "share of responses that get a random fault (0..1)" };
        var faults = new Option<string[]>("--faults")
        {
            Description = "faults drawn at random: status:CODE, delay:MS, slow:MS, hang, truncate, reset",
            DefaultValueFactory = _ => ["status:500", "reset", "truncate", "slow"],
            AllowMultipleArgumentsPerToken = true,
        };
        var dev = new Option<DirectoryInfo>("--dev") { Description = "developer folder: command tree (cmd/), debug scripts (lua/), optional manifest.json" };
        var seed = new Option<int>("--fault-seed") { Description = "seed of the random faults", DefaultValueFactory = _ => 1 };
        var pathFaults = new Option<string[]>("--fault-path")
        {
            Description = "PATH=FAULT[,FAULT...]: faults for the next requests of one path, in order",
            AllowMultipleArgumentsPerToken = true,
        };

        var command = new RootCommand("Serves a published content tree read-only, optionally with injected faults.")
        {
            root, address, port, rate, faults, seed, pathFaults, dev,
        };
        command.SetAction(async (parsed, cancellationToken) =>
        {
            var plan = new FaultPlan();
            var rateValue = parsed.GetValue(rate);
            // Without --fault-rate the value is 0, and --faults is then not even parsed. A rate
            // above 1 is rejected by AtRandom with an exception.
            if (rateValue > 0)
            {
                plan.AtRandom(rateValue, [.. parsed.GetValue(faults)!.Select(Fault.Parse)], parsed.GetValue(seed));
            }
            foreach (var entry in parsed.GetValue(pathFaults) ?? [])
            {
                // Splits at the first '=' only, so the path itself cannot contain one. For
                // example, "/bfs/a=status:404,reset" answers the first request of /bfs/a with 404
                // and resets the second; later ones fall back to the random rate.
                var split = entry.Split('=', 2);
                if (split.Length != 2)
                {
                    throw new FormatException("expected PATH=FAULT[,FAULT...]: " + entry);
                }
                plan.ForPath(split[0], [.. split[1].Split(',').Select(Fault.Parse)]);
            }
            var options = new ResourceServerOptions
            {
                Root = parsed.GetValue(root)!.FullName,
                Address = IPAddress.Parse(parsed.GetValue(address)!),
                Port = parsed.GetValue(port),
                Faults = plan,
                DevRoot = parsed.GetValue(dev)?.FullName,
            };
            await using var server = await ResourceServerHost.StartAsync(options).ConfigureAwait(false);
            // BaseUrl carries the port really bound, which matters when --port is 0.
            Console.WriteLine("resource server: " + options.Root + " at " + server.BaseUrl);
            if (options.DevRoot is { } devRoot)
            {
                Console.WriteLine("developer folder: " + devRoot + " (" + server.BaseUrl + "/cmd/index.json, " + server.BaseUrl + "/manifest.json)");
            }
            // Cancellation ends this wait with an exception instead of the return value 0; either
            // way the "await using" above stops and disposes the server.
            await server.WaitForShutdownAsync().WaitAsync(cancellationToken).ConfigureAwait(false);
            return 0;
        });
        return command.Parse(args).InvokeAsync();
    }
}
