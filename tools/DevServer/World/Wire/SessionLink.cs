using DevServer.Protocol;

namespace DevServer.World.Wire;

/// <summary>
/// A world link over a gate session. The tick's frames are appended to the link's pending buffer and
/// written to the socket off the simulation thread, so a client that stops reading holds up only
/// itself; once more than <see cref="MaxQueuedBytes"/> wait, the session is closed. Two buffers take
/// turns (one filling, one being written), so a steady crowd's sends allocate nothing.
/// An in-memory session (tests) takes the frames on the sending thread and closes there too: its send
/// only joins the client's arrivals, so a world a test steps hands its frames over before the step
/// returns, whatever other threads are doing; its peer is in the same process, never silent.
/// </summary>
public sealed class SessionLink : IWorldLink
{
    public const int MaxQueuedBytes = 8 << 20;

    private const int StartBytes = 4096, KeepBytes = 64 << 10;

    private readonly ServerSession _session;
    private readonly object _gate = new();
    private byte[] _pending = new byte[StartBytes];
    private int _pendingLen;
    private byte[] _writing = new byte[StartBytes];
    private int _queued;
    private int _draining;

    public SessionLink(ServerSession session) => _session = session;

    public ServerSession Session => _session;
    public bool IsClosed => _session.IsClosed;
#pragma warning disable RS0030 // a link's silence is measured in real time
    public long SilentMs => _session.InMemory ? 0 : Environment.TickCount64 - _session.LastHeardMs;
#pragma warning restore RS0030

    /// <summary>Everything sent so far has been handed to the session (nothing waits for the writer).</summary>
    public bool Flushed => Volatile.Read(ref _queued) == 0;

    public void Send(ReadOnlySpan<byte> frames)
    {
        if (_session.IsClosed) return;
        if (_session.InMemory) { _session.SendRaw(frames); return; }
        if (Interlocked.Add(ref _queued, frames.Length) > MaxQueuedBytes)
        {
            Logging.ServerLog.Info($"DevServer world: session {_session.Id} does not read what it is sent; closing it");
            Close();
            return;
        }
        lock (_gate)
        {
            int need = _pendingLen + frames.Length;
            if (need > _pending.Length) Array.Resize(ref _pending, Math.Max(need, _pending.Length * 2));
            frames.CopyTo(_pending.AsSpan(_pendingLen));
            _pendingLen = need;
        }
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(Drain, this, preferLocal: false);
    }

    private static void Drain(SessionLink l)
    {
        while (true)
        {
            while (true)
            {
                byte[] buf;
                int len;
                lock (l._gate)
                {
                    len = l._pendingLen;
                    if (len == 0) break;
                    buf = l._pending;
                    l._pending = l._writing;
                    l._pendingLen = 0;
                }
                l._session.SendRaw(buf.AsSpan(0, len));
                Interlocked.Add(ref l._queued, -len);
                // A burst (a crowd's entry, a map change) needs a large buffer once, not for good.
                l._writing = buf.Length > KeepBytes && len * 8 < buf.Length ? new byte[KeepBytes] : buf;
            }
            // A full fence: the look at the pending length below must not move before this release.
            Interlocked.Exchange(ref l._draining, 0);
            // A send made between the last look and the release finds no drainer running: take it.
            if (Volatile.Read(ref l._pendingLen) == 0 || Interlocked.CompareExchange(ref l._draining, 1, 0) != 0) return;
        }
    }

    public void Close()
    {
        if (_session.InMemory) _session.Close();
        else ThreadPool.UnsafeQueueUserWorkItem(s => s.Close(), _session, preferLocal: false);
    }
}
