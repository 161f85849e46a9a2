using System.Buffers;
using System.Net.Sockets;

namespace Quill.DevServer.GameServer;

/// <summary>
/// The packets waiting to go out on one connection, in order, bounded in bytes; one loop sends
/// them. A packet is queued when the queue is empty or it fits under the limit, so a single packet
/// larger than the limit still goes out, alone. An array rented from the shared pool for a packet
/// goes back to the pool once the packet is sent.
/// </summary>
internal sealed class Outbox
{
    // sendmsg takes a bounded number of pieces; larger batches go out in several calls.
    const int MAX_BATCH = 64;

    readonly object mLock = new();
    readonly Queue<(ArraySegment<byte> Piece, byte[]? Rented)> mPieces = new();
    readonly long mLimit;
    readonly TimeProvider mTime;
    long mQueuedBytes;
    bool mClosed;
    bool mCompleting;
    TaskCompletionSource? mWorkArrived;
    TaskCompletionSource? mRoomMade;

    public Outbox(long limit, TimeProvider time)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        mLimit = limit;
        mTime = time;
    }

    /// <summary>Bytes queued and not yet handed to the socket.</summary>
    public long QueuedBytes
    {
        get
        {
            lock (mLock)
            {
                return mQueuedBytes;
            }
        }
    }

    /// <summary>Queues the pieces of one or more packets when they fit now; false when the queue is full or closed.</summary>
    public bool TryPost(IReadOnlyList<ArraySegment<byte>> pieces)
    {
        lock (mLock)
        {
            return TryAdd(pieces, null);
        }
    }

    /// <summary>
    /// Queues the pieces, together, waiting for room while the queue is full; false when it stays
    /// full for <paramref name="stall"/> or the outbox closes. <paramref name="rented"/>, when given,
    /// goes back to the shared pool once the pieces are sent.
    /// </summary>
    public async ValueTask<bool> PostAsync(IReadOnlyList<ArraySegment<byte>> pieces, TimeSpan stall, byte[]? rented = null)
    {
        while (true)
        {
            Task room;
            lock (mLock)
            {
                if (TryAdd(pieces, rented))
                {
                    return true;
                }
                if (mClosed || mCompleting)
                {
                    return false;
                }
                mRoomMade ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                room = mRoomMade.Task;
            }
            try
            {
                await room.WaitAsync(stall, mTime).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                return false;
            }
        }
    }

    /// <summary>No more packets; the loop sends what is queued and ends.</summary>
    public void Complete()
    {
        lock (mLock)
        {
            mCompleting = true;
            WakeAll();
        }
    }

    /// <summary>No more packets and nothing more sent.</summary>
    public void Close()
    {
        lock (mLock)
        {
            mClosed = true;
            mPieces.Clear();
            mQueuedBytes = 0;
            WakeAll();
        }
    }

    /// <summary>Sends the queued packets until the outbox closes, or completes and runs empty.</summary>
    public async Task RunAsync(Socket socket)
    {
        var batch = new List<ArraySegment<byte>>(MAX_BATCH);
        var sentBack = new List<byte[]>();
        while (true)
        {
            Task? work = null;
            lock (mLock)
            {
                if (mClosed)
                {
                    return;
                }
                while (batch.Count < MAX_BATCH && mPieces.TryDequeue(out var item))
                {
                    batch.Add(item.Piece);
                    if (item.Rented != null)
                    {
                        sentBack.Add(item.Rented);
                    }
                }
                if (batch.Count == 0)
                {
                    if (mCompleting)
                    {
                        return;
                    }
                    mWorkArrived ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    work = mWorkArrived.Task;
                }
            }
            if (work != null)
            {
                await work.ConfigureAwait(false);
                continue;
            }
            var sent = await SendAllAsync(socket, batch).ConfigureAwait(false);
            batch.Clear();
            foreach (var array in sentBack)
            {
                ArrayPool<byte>.Shared.Return(array);
            }
            sentBack.Clear();
            lock (mLock)
            {
                mQueuedBytes = Math.Max(0, mQueuedBytes - sent);
                mRoomMade?.TrySetResult();
                mRoomMade = null;
            }
        }
    }

    bool TryAdd(IReadOnlyList<ArraySegment<byte>> pieces, byte[]? rented)
    {
        long size = 0;
        foreach (var piece in pieces)
        {
            size += piece.Count;
        }
        if (mClosed || mCompleting || (mQueuedBytes > 0 && mQueuedBytes + size > mLimit))
        {
            return false;
        }
        for (var i = 0; i < pieces.Count; i++)
        {
            // The array goes back with the last piece, which the loop sends last.
            var last = i == pieces.Count - 1;
            if (pieces[i].Count > 0 || (last && rented != null))
            {
                mPieces.Enqueue((pieces[i], last ? rented : null));
            }
        }
        mQueuedBytes += size;
        mWorkArrived?.TrySetResult();
        mWorkArrived = null;
        return true;
    }

    void WakeAll()
    {
        mWorkArrived?.TrySetResult();
        mWorkArrived = null;
        mRoomMade?.TrySetResult();
        mRoomMade = null;
    }

    static async Task<long> SendAllAsync(Socket socket, List<ArraySegment<byte>> batch)
    {
        long total = 0;
        foreach (var piece in batch)
        {
            total += piece.Count;
        }
        if (batch.Count == 1)
        {
            var single = batch[0].AsMemory();
            while (!single.IsEmpty)
            {
                single = single[await socket.SendAsync(single, SocketFlags.None).ConfigureAwait(false)..];
            }
            return total;
        }
        var left = total;
        while (left > 0)
        {
            var sent = await socket.SendAsync(batch, SocketFlags.None).ConfigureAwait(false);
            left -= sent;
            if (left > 0)
            {
                DropSent(batch, sent);
            }
        }
        return total;
    }

    // What a partial send of several pieces leaves to send.
    static void DropSent(List<ArraySegment<byte>> batch, int sent)
    {
        while (sent > 0)
        {
            var first = batch[0];
            if (sent >= first.Count)
            {
                sent -= first.Count;
                batch.RemoveAt(0);
            }
            else
            {
                batch[0] = first[sent..];
                sent = 0;
            }
        }
    }
}
