
namespace DevServer.Protocol;

/// <summary>The in-memory form of a session: the client's bytes arrive on its sending thread, no read loop runs.</summary>
public sealed partial class ServerSession : MemoryConnection.IServerEnd
{
    private readonly MemoryConnection? _client;
    /// <summary>What the client sent while reads were held.</summary>
    private readonly List<byte[]> _held = new();

    internal ServerSession(DevListener owner, MemoryConnection client, int id, int keepReceived = 0)
    {
        _owner = owner;
        _keep = Math.Max(0, keepReceived);
        _client = client;
        Id = id;
        RemoteAddress = "127.0.0.1";
        _name = "DevServer#" + id;
    }

    /// <summary>An in-memory session: its sends only join the client's arrivals, which waits on nothing.</summary>
    public bool InMemory => _client != null;

    private int HeldBytes { get { lock (_held) return _held.Sum(b => b.Length); } }

    void MemoryConnection.IServerEnd.Receive(ReadOnlySpan<byte> bytes)
    {
        if (_closed) return;
        if (_holdReads)
        {
            lock (_held) _held.Add(bytes.ToArray());
            return;
        }
        try { Take(bytes); }
        catch (Exception e)
        {
            // As the read loop does on its way out: the session ends, the client sees the close.
            Logging.ServerLog.Warn($"DevServer: session {Id}: {e.GetType().Name}: {e.Message}");
            Close();
        }
    }

    void MemoryConnection.IServerEnd.ClientClosed() => Close();
}
