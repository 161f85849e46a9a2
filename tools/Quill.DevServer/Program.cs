using System.Globalization;
using System.Net;
using Quill.DevServer.ResourceServer;

namespace Quill.DevServer;

static class Program
{
    const int DEFAULT_GAME_PORT = 7000;

    static async Task<int> Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "resources":
                return await ResourceServerCommand.RunAsync(args[1..]).ConfigureAwait(false);
            case "game":
                return await RunGameServerAsync(args[1..]).ConfigureAwait(false);
            default:
                Console.Error.WriteLine("usage: quill-devserver resources --root DIR [options] | game [--port N]");
                return 1;
        }
    }

    static async Task<int> RunGameServerAsync(string[] args)
    {
        var port = DEFAULT_GAME_PORT;
        var portIndex = Array.IndexOf(args, "--port");
        if (portIndex >= 0 && (portIndex + 1 >= args.Length || !int.TryParse(args[portIndex + 1], NumberStyles.None, CultureInfo.InvariantCulture, out port)))
        {
            Console.Error.WriteLine("quill-devserver game: --port needs a number.");
            return 1;
        }
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        await using var server = new GameServer.GameServer(new IPEndPoint(IPAddress.Loopback, port));
        server.Start();
        Console.WriteLine($"quill-devserver: game server on {server.EndPoint} (echo, lobby); Ctrl-C stops it.");
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Ctrl-C.
        }
        return 0;
    }
}
