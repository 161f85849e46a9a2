/*
 * Runs one TCP connection from connect to close. RunAsync connects, raises Connected, then waits
 * while a dedicated thread loops in Receive, reading into the buffer and draining it through the
 * owner's filter to PackageReceived. Send and Close may come from other threads; Close sets
 * mClosing and closes the socket, which ends a blocked read. Failures, except those while closing,
 * reach Error, and Closed is raised last.
 */
using System.Net;
using System.Net.Sockets;
using Marlow.Platform.Core.Protocols;

namespace Marlow.Platform.Core.Transport;

public sealed partial class TcpSocketClient
{
    /// <summary>One connection attempt: its socket, its receive buffer and its receive loop.</summary>
    sealed class Connection
    {
        readonly TcpSocketClient mOwner;
        readonly EndPoint mEndPoint;
        readonly Socket mSocket;
        readonly object mSendLock = new();
        readonly Action<PackageInfo> mDeliver;
        volatile bool mConnected;
        volatile bool mClosing;

        public Connection(TcpSocketClient owner, EndPoint endPoint)
        {
            mDeliver = Deliver;
            mOwner = owner;
            mEndPoint = endPoint;
            mSocket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = owner.NoDelay };
            // The limit is taken here, so a later change of MaxPacketSize applies from the next
            // connection.
            Buffer = new ReceiveBuffer(INITIAL_BUFFER_SIZE, owner.MaxPacketSize);
        }

        public ReceiveBuffer Buffer { get; }

        public bool IsConnected => mConnected && !mClosing;

        public int Available
        {
            get
            {
                try
                {
                    return mSocket.Available;
                }
                catch (ObjectDisposedException)
                {
                    return 0;
                }
                catch (SocketException)
                {
                    return 0;
                }
            }
        }

        public async Task RunAsync()
        {
            try
            {
                await mSocket.ConnectAsync(mEndPoint).ConfigureAwait(false);
                // Close may have run while the connect was pending. Returning here still raises
                // Closed, but not Connected.
                if (mClosing)
                {
                    return;
                }
                mConnected = true;
                mOwner.Connected?.Invoke(mOwner, EventArgs.Empty);
                await ReceiveOnOwnThread().ConfigureAwait(false);
            }
            catch (Exception e) when (!mClosing)
            {
                mOwner.Error?.Invoke(mOwner, e);
            }
            catch (Exception)
            {
                // Failures while closing on request are the close itself.
            }
            finally
            {
                // Cleared before Closed is raised, so this connection already reports itself as
                // down to the handlers.
                mConnected = false;
                mSocket.Dispose();
                mOwner.Closed?.Invoke(mOwner, EventArgs.Empty);
            }
        }

        public void Send(byte[] data)
        {
            if (!IsConnected)
            {
                throw new InvalidOperationException("The client is not connected.");
            }
            // Socket.Send may take only part of the data; holding the lock over the whole loop
            // keeps the bytes of concurrent sends from mixing.
            lock (mSendLock)
            {
                var sent = 0;
                while (sent < data.Length)
                {
                    sent += mSocket.Send(data, sent, data.Length - sent, SocketFlags.None);
                }
            }
        }

        public void Close()
        {
            // Set before the socket is closed, so that the exception a pending connect or read
            // then throws counts as the close and is not raised as Error.
            mClosing = true;
            try
            {
                if (mConnected)
                {
                    mSocket.Shutdown(SocketShutdown.Both);
                }
            }
            catch (SocketException)
            {
                // The peer may have gone already.
            }
            catch (ObjectDisposedException)
            {
                // The receive loop ended first.
            }
            mSocket.Close();
        }

        // The connection's one receive loop runs on a thread of its own: a blocking read wakes
        // straight into the filter, where an awaited one would pass through the thread pool.
        Task ReceiveOnOwnThread()
        {
            // Without this option the rest of RunAsync, Closed handlers included, could run on the
            // receive thread inside SetResult or SetException.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var thread = new Thread(() =>
            {
                try
                {
                    Receive();
                    done.SetResult();
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            })
            {
                IsBackground = true,
                Name = "TcpSocketClient " + mEndPoint,
            };
            thread.Start();
            return done.Task;
        }

        void Receive()
        {
            // Read once: a filter assigned to the client later serves the next connection, not
            // this one.
            var filter = mOwner.mFilter;
            while (!mClosing)
            {
                var count = mSocket.Receive(Buffer.GetWriteMemory(filter.NeededLength).Span, SocketFlags.None);
                if (count == 0)
                {
                    return;
                }
                Buffer.Advance(count);
                var result = Buffer.Drain(filter, mDeliver);
                if (result == DrainResult.FilterError)
                {
                    // A broken stream ends the connection quietly: Closed follows, Error does not.
                    return;
                }
                if (result == DrainResult.TooLarge)
                {
                    // Passes through the task to RunAsync, which raises Error and then Closed.
                    throw new InvalidDataException(
                        $"A packet of {filter.NeededLength} bytes was announced; the limit is {Buffer.MaxPacketSize} bytes.");
                }
            }
        }

        /// <summary>
        /// Runs on the receive thread inside Drain, so no further read happens until the handlers
        /// return, and an exception they throw ends the connection.
        /// </summary>
        void Deliver(PackageInfo package) => mOwner.PackageReceived?.Invoke(mOwner, package);
    }
}
