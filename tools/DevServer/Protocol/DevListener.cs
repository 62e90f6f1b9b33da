using System.Net;
using System.Net.Sockets;

namespace DevServer.Protocol;

/// <summary>
/// The protocol listener on 127.0.0.1, over TCP or on an in-memory network. The login server, the gate
/// and the world register their command handlers here per feature; tests script sessions directly.
/// </summary>
public sealed class DevListener : IDisposable
{
    private readonly TcpListener? _listener;
    private readonly Thread? _accept;
    private readonly MemoryNetwork? _network;
    private readonly object _gate = new();
    private readonly List<ServerSession> _sessions = new();
    private readonly Dictionary<ushort, PacketHandler> _handlers = new();
    // Sessions that sent at least one whole packet.
    private readonly HashSet<int> _spoke = new();
    private int _nextId;
    private volatile bool _stopped;

    public int Port { get; }
    public event Action<ServerSession>? SessionOpened;

    /// <summary>
    /// How many received packets each new session keeps for tests to read (<see cref="ServerSession.Received"/>);
    /// 0, the default, keeps none. Set it before the sessions it should apply to connect.
    /// </summary>
    public int KeepReceived { get; set; }
    /// <summary>The usual bound for a test that reads what the client sent.</summary>
    public const int TestKeep = 10_000;

    /// <summary>
    /// The most sessions served at once; a connection beyond it is closed at once (logged). A socket
    /// session waits for data without a thread or a buffer of its own (a decoder is lent to it while
    /// it reads), so this bounds the sockets idle connections hold rather than their memory.
    /// </summary>
    public int MaxSessions { get; set; } = DefaultMaxSessions;
    public const int DefaultMaxSessions = 256;

    /// <summary>Sessions one address may hold at once: below the cap, so one peer cannot take every place.</summary>
    public int MaxPerAddress { get; set; } = DefaultMaxSessions * 3 / 4;
    /// <summary>A socket session that sent nothing, not even a heartbeat, for this long is closed (ms); 0 never.</summary>
    public long IdleMs { get; set; } = DefaultIdleMs;
    public const long DefaultIdleMs = 60_000;
    /// <summary>A socket session that is not <see cref="Settled"/> this long after it opened is closed (ms); 0 never.</summary>
    public long SettleMs { get; set; } = DefaultIdleMs;
    /// <summary>Whether a session has got where it must within <see cref="SettleMs"/> (logged in); null: no deadline.</summary>
    public Func<ServerSession, bool>? Settled { get; set; }
    /// <summary>
    /// A socket session that sent no whole packet this long after it opened is closed (ms); 0 never.
    /// Short: an honest client speaks first at once, and a silent socket only holds a place.
    /// </summary>
    public long FirstPacketMs { get; set; } = DefaultFirstPacketMs;
    public const long DefaultFirstPacketMs = 5_000;
    /// <summary>Sessions closed for idling, a missed deadline, the address quota or to make room.</summary>
    public int Reaped => _reaped;
    private int _reaped;
    private readonly Timer? _reaper;

    /// <summary>Listens on 127.0.0.1 (or <paramref name="address"/>) at <paramref name="port"/>; 0 picks a free port.</summary>
    public DevListener(int port = 0, IPAddress? address = null)
    {
        _listener = new TcpListener(address ?? IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = new Thread(AcceptLoop) { IsBackground = true, Name = "DevServer accept " + Port };
        _accept.Start();
        _reaper = new Timer(_ => Reap(), null, 250, 250);
    }

    /// <summary>Closes the sessions that idle or missed their deadline, so held sockets cannot lock honest peers out.</summary>
    private void Reap()
    {
        if (_stopped) return;
        long now = Environment.TickCount64;
        foreach (var s in Sessions)
        {
            if (s.IsClosed) continue;
            bool spoke;
            lock (_gate) spoke = _spoke.Contains(s.Id);
            string? why = !spoke && FirstPacketMs > 0 && now - s.OpenedMs > FirstPacketMs
                    ? $"sent no packet within {FirstPacketMs / 1000.0:0.#} s"
                : IdleMs > 0 && now - s.LastHeardMs > IdleMs ? $"sent nothing for {(now - s.LastHeardMs) / 1000} s"
                : SettleMs > 0 && Settled is { } settled && !settled(s) && now - s.OpenedMs > SettleMs ? $"did not log in within {SettleMs / 1000} s"
                : null;
            if (why == null) continue;
            Interlocked.Increment(ref _reaped);
            Logging.LimitedLog.Shared.Write($"DevServer: session {s.Id} on port {Port} {why}; closed");
            s.Close();
        }
    }

    /// <summary>Listens on <paramref name="network"/> only, at <paramref name="port"/>; 0 picks a free one.</summary>
    public DevListener(MemoryNetwork network, int port = 0)
    {
        _network = network;
        Port = network.Bind(this, port);
    }

    /// <summary>Opens a session for an in-memory client; null (refused) once the listener is stopped.</summary>
    internal ServerSession? Accept(MemoryConnection client)
    {
        if (_stopped) return null;
        ServerSession session;
        lock (_gate)
        {
            if (_sessions.Count >= MaxSessions) return null;
            session = new ServerSession(this, client, ++_nextId, KeepReceived);
            _sessions.Add(session);
        }
        return Opened(session) ? session : null;
    }

    /// <summary>A packet-level handler for a command id; features register typed handlers with <see cref="On{T}"/>.</summary>
    public void On(ushort command, PacketHandler handler) { lock (_gate) _handlers[command] = handler; }

    /// <summary>
    /// Handles the command record <typeparamref name="T"/> as the session reads it: the id comes from
    /// the record catalogue and the handler gets the decoded record. A damaged packet of it is logged and
    /// dropped; the session goes on.
    /// </summary>
    public void On<T>(Action<ServerSession, T> handler) where T : tagNetCmd
    {
        _commands.On(handler);
        On((ushort)RecordCatalogue.CommandOf(typeof(T)), OnCommand);
    }

    /// <summary>The typed handlers registered on this listener.</summary>
    public CommandRegistry<ServerSession> Commands => _commands;

    private readonly CommandRegistry<ServerSession> _commands = new();

    private void OnCommand(ServerSession session, ReceivedPacket packet)
    {
        if (_commands.TryDecode(packet, out var command) == CommandDecode.Decoded) _commands.Dispatch(session, command!);
        else Logging.LimitedLog.Shared.Write($"DevServer: session {session.Id} on port {Port} sent a damaged command {packet.Command}; dropped");
    }

    /// <summary>Gets every non-heartbeat packet whose command has no handler (the world logs what it does not know).</summary>
    public PacketHandler? Unhandled { get; set; }

    public IReadOnlyList<ServerSession> Sessions { get { lock (_gate) return _sessions.ToArray(); } }

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            Socket s;
            try { s = _listener!.AcceptSocket(); }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                if (_stopped) return;
                // Out of descriptors or a connection reset while queued: the listener goes on.
                Logging.ServerLog.Warn($"DevServer: accept on port {Port} failed ({e.SocketErrorCode}); going on");
                Thread.Sleep(10);
                continue;
            }
            ServerSession? session = null;
            string address;
            try { address = (s.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "?"; }
            catch (SocketException) { address = "?"; }
            ServerSession? evicted = null;
            lock (_gate)
            {
                if (Room(address, out evicted))
                {
                    session = new ServerSession(this, s, ++_nextId, KeepReceived);
                    _sessions.Add(session);
                }
            }
            if (evicted != null)
            {
                Interlocked.Increment(ref _reaped);
                Logging.LimitedLog.Shared.Write($"DevServer: port {Port} is full; session {evicted.Id}, the oldest not logged in, closed for a new connection");
                evicted.Close();
            }
            if (session == null) Refuse(s);
            else Opened(session);
        }
    }

    /// <summary>
    /// Whether a connection from <paramref name="address"/> gets a place (under <see cref="_gate"/>). A full
    /// listener (or a full quota of the address) makes room by closing its oldest session that is not
    /// <see cref="Settled"/>, the silent ones first: so sockets one program holds open cannot lock out
    /// a local player, who shares the address and logs in at once. Only when every place is taken by a
    /// logged-in session is the new connection refused.
    /// </summary>
    private bool Room(string address, out ServerSession? evict)
    {
        evict = null;
        int open = 0, fromAddress = 0;
        foreach (var other in _sessions)
        {
            if (other.IsClosed) continue;
            open++;
            if (other.RemoteAddress == address) fromAddress++;
        }
        bool full = open >= MaxSessions, quota = fromAddress >= MaxPerAddress;
        if (!full && !quota) return true;
        var settled = Settled;
        foreach (var silentFirst in new[] { true, false })
            foreach (var other in _sessions) // in the order they opened
            {
                if (other.IsClosed || (settled != null && settled(other)) || (!full && other.RemoteAddress != address)) continue;
                if (silentFirst && _spoke.Contains(other.Id)) continue;
                evict = other;
                return true;
            }
        return false;
    }

    /// <summary>Tells the features of a new session; one whose opening fails is closed (logged).</summary>
    private bool Opened(ServerSession session)
    {
        try
        {
            SessionOpened?.Invoke(session);
            return true;
        }
        catch (Exception e)
        {
            Logging.ServerLog.Warn($"DevServer: opening session {session.Id} on port {Port} failed ({e.GetType().Name}: {e.Message}); closing it");
            session.Close();
            return false;
        }
    }

    private DateTime _lastRefusalLog;

    private void Refuse(Socket s)
    {
        var now = DateTime.UtcNow;
        if (now - _lastRefusalLog > TimeSpan.FromSeconds(10))
        {
            _lastRefusalLog = now;
            Logging.ServerLog.Warn($"DevServer: port {Port} already serves {MaxSessions} sessions, or {MaxPerAddress} from one address; "
                + "refusing new connections");
        }
        try { s.Close(0); } catch (Exception) { }
    }

    internal void Handle(ServerSession session, ReceivedPacket packet)
    {
        PacketHandler? h;
        lock (_gate)
        {
            _handlers.TryGetValue(packet.Command, out h);
            _spoke.Add(session.Id);
        }
        if (h != null) h(session, packet);
        else if (!packet.IsHeartBeat) Unhandled?.Invoke(session, packet);
    }

    internal void Forget(ServerSession session)
    {
        lock (_gate)
        {
            _sessions.Remove(session);
            _spoke.Remove(session.Id);
        }
    }

    /// <summary>Waits (bounded) for the next session that has not been handed out yet.</summary>
    public ServerSession? WaitForSession(TimeSpan timeout, int afterId = 0)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            lock (_gate)
                foreach (var s in _sessions)
                    if (s.Id > afterId) return s;
            Thread.Sleep(2);
        }
        return null;
    }

    public void Dispose()
    {
        _stopped = true;
        _reaper?.Dispose();
        _network?.Unbind(Port, this);
        try { _listener?.Stop(); } catch (Exception) { }
        foreach (var s in Sessions) s.Close();
    }
}
