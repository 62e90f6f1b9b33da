using System.Net;
using System.Net.Sockets;
using Client.Net;

namespace DevServer.Protocol;

/// <summary>Handles one client packet of a registered command on the session's read thread.</summary>
public delegate void PacketHandler(ServerSession session, ReceivedPacket packet);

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
    private int _nextId;
    private volatile bool _stopped;

    public int Port { get; }
    public event Action<ServerSession>? SessionOpened;

    /// <summary>Listens on 127.0.0.1 at <paramref name="port"/>; 0 picks a free port.</summary>
    public DevListener(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = new Thread(AcceptLoop) { IsBackground = true, Name = "DevServer accept " + Port };
        _accept.Start();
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
            session = new ServerSession(this, client, ++_nextId);
            _sessions.Add(session);
        }
        SessionOpened?.Invoke(session);
        return session;
    }

    public void On(ushort command, PacketHandler handler) { lock (_gate) _handlers[command] = handler; }

    public IReadOnlyList<ServerSession> Sessions { get { lock (_gate) return _sessions.ToArray(); } }

    private void AcceptLoop()
    {
        try
        {
            while (!_stopped)
            {
                var s = _listener!.AcceptSocket();
                ServerSession session;
                lock (_gate)
                {
                    session = new ServerSession(this, s, ++_nextId);
                    _sessions.Add(session);
                }
                SessionOpened?.Invoke(session);
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    internal void Handle(ServerSession session, ReceivedPacket packet)
    {
        PacketHandler? h;
        lock (_gate) _handlers.TryGetValue(packet.Command, out h);
        h?.Invoke(session, packet);
    }

    internal void Forget(ServerSession session) { lock (_gate) _sessions.Remove(session); }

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
        _network?.Unbind(Port, this);
        try { _listener?.Stop(); } catch (Exception) { }
        foreach (var s in Sessions) s.Close();
    }
}
