using System.Net;
using System.Net.Sockets;
using Marlow.Platform.Core.Protocols;

namespace Quill.DevServer.Tests.GameServer;

/// <summary>
/// A client that sends echo requests as fast as the server takes them and never reads, on a
/// thread of its own, so that a starved thread pool cannot slow the flood down.
/// </summary>
internal sealed class Flooder : IDisposable
{
    static readonly TimeSpan mStallTime = TimeSpan.FromMilliseconds(100);

    readonly byte[] mPacket;
    readonly ManualResetEventSlim mStalled = new();
    readonly Thread mThread;
    volatile bool mStop;

    public Flooder(IPEndPoint endPoint, int bodySize = 16 * 1024)
    {
        var body = new byte[bodySize];
        body[0] = DevServer.GameServer.GameServices.ECHO;
        mPacket = NetHead.stPacketHead2.MakeBytes((uint)body.Length, 0, body);
        Socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Small buffers on this side: the tests are about what the server holds, not the kernel.
        Socket.ReceiveBufferSize = 4096;
        Socket.SendBufferSize = 16 * 1024;
        Socket.Connect(endPoint);
        mThread = new Thread(Flood) { IsBackground = true, Name = "Flooder" };
    }

    public Socket Socket { get; }

    /// <summary>Starts flooding; returns once the connection has taken nothing for a while.</summary>
    public void Start()
    {
        Socket.Blocking = false;
        mThread.Start();
    }

    public bool WaitStalled(TimeSpan timeout) => mStalled.Wait(timeout);

    public void Dispose()
    {
        mStop = true;
        if (mThread.IsAlive)
        {
            mThread.Join();
        }
        Socket.Dispose();
        mStalled.Dispose();
    }

    void Flood()
    {
        var offset = 0;
        var since = DateTime.UtcNow;
        while (!mStop)
        {
            try
            {
                offset = (offset + Socket.Send(mPacket, offset, mPacket.Length - offset, SocketFlags.None)) % mPacket.Length;
                since = DateTime.UtcNow;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                if (DateTime.UtcNow - since > mStallTime)
                {
                    mStalled.Set();
                }
                Thread.Sleep(1);
            }
            catch (SocketException)
            {
                // The server dropped the connection.
                mStalled.Set();
                return;
            }
        }
    }
}
