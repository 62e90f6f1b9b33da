using System.Buffers;
using System.Collections.Concurrent;
using DevServer.Protocol;

namespace DevServer.World.Wire;

/// <summary>
/// A world link over a gate session. The tick's frames are copied into a pooled buffer and written to
/// the socket off the simulation thread, so a client that stops reading holds up only itself; once
/// more than <see cref="MaxQueuedBytes"/> wait, the session is closed.
/// </summary>
public sealed class SessionLink : IWorldLink
{
    public const int MaxQueuedBytes = 8 << 20;

    private readonly ServerSession _session;
    private readonly ConcurrentQueue<(byte[] Buf, int Len)> _queue = new();
    private int _queued;
    private int _draining;

    public SessionLink(ServerSession session) => _session = session;

    public ServerSession Session => _session;
    public bool IsClosed => _session.IsClosed;
    public long SilentMs => Environment.TickCount64 - _session.LastHeardMs;

    /// <summary>Everything sent so far has been handed to the session (nothing waits for the writer).</summary>
    public bool Flushed => Volatile.Read(ref _queued) == 0;

    public void Send(ReadOnlySpan<byte> frames)
    {
        if (_session.IsClosed) return;
        if (Interlocked.Add(ref _queued, frames.Length) > MaxQueuedBytes)
        {
            Console.WriteLine($"DevServer world: session {_session.Id} does not read what it is sent; closing it");
            Close();
            return;
        }
        var buf = ArrayPool<byte>.Shared.Rent(frames.Length);
        frames.CopyTo(buf);
        _queue.Enqueue((buf, frames.Length));
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(Drain, this, preferLocal: false);
    }

    private static void Drain(SessionLink l)
    {
        while (true)
        {
            while (l._queue.TryDequeue(out var item))
            {
                l._session.SendRaw(item.Buf.AsSpan(0, item.Len));
                Interlocked.Add(ref l._queued, -item.Len);
                ArrayPool<byte>.Shared.Return(item.Buf);
            }
            Volatile.Write(ref l._draining, 0);
            // A send queued between the last dequeue and the release finds no drainer running: take it.
            if (l._queue.IsEmpty || Interlocked.CompareExchange(ref l._draining, 1, 0) != 0) return;
        }
    }

    public void Close() => ThreadPool.UnsafeQueueUserWorkItem(s => s.Close(), _session, preferLocal: false);
}
