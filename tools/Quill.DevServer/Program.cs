/*
 * Picks the server to run from the first argument and hands it the remaining ones. The game server
 * runs in this process until Ctrl-C cancels a token, then is disposed before the exit code 0 is
 * returned. A missing or unknown command, or a bad game option, prints a message and gives 1.
 */
using System.Globalization;
using System.Net;
using Quill.DevServer.ResourceServer;

namespace Quill.DevServer;

static class Program
{
    const int DEFAULT_GAME_PORT = 7000;
    const int DEFAULT_IDLE_SECONDS = 30;

    static async Task<int> Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "resources":
                return await ResourceServerCommand.RunAsync(args[1..]).ConfigureAwait(false);
            case "game":
                return await RunGameServerAsync(args[1..]).ConfigureAwait(false);
            default:
                Console.Error.WriteLine("usage: quill-devserver resources --root DIR [options] | game [--port N] [--idle-timeout SECONDS]");
                return 1;
        }
    }

    static async Task<int> RunGameServerAsync(string[] args)
    {
        // Port 0 is accepted: the system then picks one, and the line printed after Start shows
        // the actual port.
        if (!TryReadNumber(args, "--port", DEFAULT_GAME_PORT, out var port) || port > IPEndPoint.MaxPort)
        {
            Console.Error.WriteLine("quill-devserver game: --port needs a number from 0 to 65535.");
            return 1;
        }
        // Zero is refused because the idle timer would fire at once and close any client whose
        // packet arrives in parts.
        if (!TryReadNumber(args, "--idle-timeout", DEFAULT_IDLE_SECONDS, out var idleSeconds) || idleSeconds == 0)
        {
            Console.Error.WriteLine("quill-devserver game: --idle-timeout needs a number of seconds above 0.");
            return 1;
        }
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this, Ctrl-C would end the process at once, and the server would not be
            // disposed.
            e.Cancel = true;
            stop.Cancel();
        };
        await using var server = new GameServer.GameServer(new IPEndPoint(IPAddress.Loopback, port))
        {
            IdleTimeout = TimeSpan.FromSeconds(idleSeconds),
        };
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

    // The number after `name`, or `fallback` when the option is not given.
    static bool TryReadNumber(string[] args, string name, int fallback, out int value)
    {
        value = fallback;
        var index = Array.IndexOf(args, name);
        // Only plain digits parse, so "-1" and "+5" fail and a value read is never negative. For
        // ["--port", "8000"] the index is 0 and the value 8000; for ["--port"] alone, 1 is not
        // below the length 1, and the result is false.
        return index < 0 || (index + 1 < args.Length && int.TryParse(args[index + 1], NumberStyles.None, CultureInfo.InvariantCulture, out value));
    }
}
