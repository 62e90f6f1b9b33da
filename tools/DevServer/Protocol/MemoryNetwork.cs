
namespace DevServer.Protocol;

/// <summary>
/// Loopback inside the process: listeners made on it take the connections that a client makes through
/// <see cref="Connect"/> (the client's connection manager uses it in place of TCP), and serve them
/// with the same sessions and handlers as TCP connections. Nothing listens on a socket.
/// </summary>
public sealed class MemoryNetwork
{
    /// <summary>The one address the listeners answer on.</summary>
    public const string Host = "127.0.0.1";
    private const int FirstPort = 20000;

    private readonly object _gate = new();
    private readonly Dictionary<int, DevListener> _listeners = new();
    private int _nextPort = FirstPort;

    /// <summary>A connection to <paramref name="ip"/>:<paramref name="port"/>; refused when nothing listens there.</summary>
    public INetConnection Connect(string ip, ushort port) => new MemoryConnection(ip, port, client => Find(ip, port)?.Accept(client));

    /// <summary>A port that no listener of this network holds.</summary>
    public int UnusedPort()
    {
        lock (_gate)
        {
            while (_listeners.ContainsKey(_nextPort)) _nextPort++;
            return _nextPort++;
        }
    }

    private DevListener? Find(string ip, ushort port)
    {
        if (ip.Trim() != Host) return null;
        lock (_gate) return _listeners.GetValueOrDefault(port);
    }

    /// <summary>Takes <paramref name="port"/> for the listener, or the next free port when it is 0.</summary>
    internal int Bind(DevListener listener, int port)
    {
        lock (_gate)
        {
            if (port == 0)
                while (_listeners.ContainsKey(port = _nextPort++)) { }
            if (port is <= 0 or > ushort.MaxValue || !_listeners.TryAdd(port, listener))
                throw new InvalidOperationException("port " + port + " is not free on the in-memory network");
            return port;
        }
    }

    internal void Unbind(int port, DevListener listener)
    {
        lock (_gate)
            if (_listeners.TryGetValue(port, out var l) && l == listener) _listeners.Remove(port);
    }
}
