/*
 * Runs a python3 echo server as a child process and makes its address available to the benchmark.
 * The constructor starts the interpreter with the script passed inline, then blocks until the
 * child prints its port, so EndPoint is ready once construction returns. The child lives while its
 * standard input stays open; Dispose closes that pipe and kills the process only if it has not
 * exited within five seconds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Quill.Bench.Net;

/// <summary>A python3 asyncio echo server with the short-header framing, run as a child process.</summary>
internal sealed class AsyncioEchoServer : IDisposable
{
    /// <summary>
    /// Binding port 0 lets the system pick a free port. The flush is needed because Python buffers
    /// a piped standard output, and the constructor would wait for the port line without end.
    /// </summary>
    const string SCRIPT = """
        import asyncio, struct, sys

        async def serve(reader, writer):
            try:
                while True:
                    header = await reader.readexactly(10)
                    length = struct.unpack_from('<i', header, 5)[0]
                    body = await reader.readexactly(length)
                    writer.write(header + body)
                    await writer.drain()
            except (asyncio.IncompleteReadError, ConnectionError):
                writer.close()

        async def main():
            server = await asyncio.start_server(serve, '127.0.0.1', 0, limit=1 << 24)
            print(server.sockets[0].getsockname()[1], flush=True)
            await asyncio.get_running_loop().run_in_executor(None, sys.stdin.read)

        asyncio.run(main())
        """;

    readonly Process mProcess;

    public AsyncioEchoServer()
    {
        var start = new ProcessStartInfo("python3", ["-c", SCRIPT])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        mProcess = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start.");
        var port = mProcess.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The asyncio echo server printed no port.");
        EndPoint = new IPEndPoint(IPAddress.Loopback, int.Parse(port, CultureInfo.InvariantCulture));
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>Closing its standard input ends the server.</summary>
    public void Dispose()
    {
        mProcess.StandardInput.Close();
        if (!mProcess.WaitForExit(5000))
        {
            mProcess.Kill();
        }
        mProcess.Dispose();
    }
}
