using Engine.Core;

namespace Protocol.Link;

/// <summary>
/// A connection to a server in the same process, without a socket. What the client sends reaches the
/// server's end at once, on the sending thread. What the server does (accepting, sending, closing)
/// waits here and is raised as the TCP client's events, in the order it happened, when the manager
/// pumps the connection at the start of its frame, on the main thread. A connect completes at the
/// second pump after <see cref="Start"/> (never in the frame that began it, as over a network), and
/// what the server did before a pump is raised in that pump. A close that follows bytes raised in the
/// same pump waits for the next one, so those bytes get their frame of dispatch first.
/// </summary>
public sealed class MemoryConnection : INetConnection
{
    /// <summary>The server's end of the connection.</summary>
    public interface IServerEnd
    {
        /// <summary>Bytes the client sent, in order; called on the client's sending thread.</summary>
        void Receive(ReadOnlySpan<byte> bytes);
        /// <summary>The client has stopped the connection.</summary>
        void ClientClosed();
    }

    /// <summary>WinSock's "connection reset" code, as the TCP client reports a reset.</summary>
    public const int ErrorConnectionReset = 10054;

    private enum ArrivalKind { Accepted, Refused, Bytes, Closed, Reset }

    /// <param name="Due">The pump from which it may be raised.</param>
    private readonly record struct Arrival(ArrivalKind Kind, long Due, byte[]? Bytes = null);

    public event NetDepictEvent? OnReadyConnect;
    public event NetEvent? OnClientConnected;
    public event NetDepictEvent? OnConnFailed;
    public event NetEvent? OnClientDisconnect;
    public event NetEvent? OnClientRead;
    public event NetEvent? OnClientWrite;
    public event NetDepictEvent? OnClientError;

    private readonly object _gate = new();
    private readonly Queue<Arrival> _arrivals = new();
    private readonly Func<MemoryConnection, IServerEnd?> _accept;
    private IServerEnd? _server;
    /// <summary>From Start to Stop: what the TCP client's socket object is.</summary>
    private bool _open;
    private bool _serverClosed;
    private long _pumps;
    // Read back-pressure; touched on the main thread only (pumps, reads and resumes all run there).
    private bool _holdAsked;
    private bool _readHeld;
    private byte[]? _heldBytes;
    private volatile ServiceState _runState = ServiceState.stoped;

    /// <param name="accept">Runs in <see cref="Start"/>: the server's end, or null when nothing listens there.</param>
    public MemoryConnection(string aIp, ushort aPort, Func<MemoryConnection, IServerEnd?> accept)
    {
        IpAddress = aIp;
        Port = aPort;
        _accept = accept;
    }

    public string IpAddress { get; }
    public ushort Port { get; }
    public ServiceState RunState => _runState;
    public SessionObject? SObject { get; private set; }

    private static void LogTrace(Exception e) => Log.Write(LogLevel.Exception, e.GetType().Name + ": " + e.Message, e.StackTrace);

    public bool Start(bool AsyncConnect)
    {
        lock (_gate)
        {
            if (_runState != ServiceState.stoped || _open) return false;
            _runState = ServiceState.strat;
            _open = true;
            // Queued before the server sees the connection, so that whatever it sends on accepting follows.
            _arrivals.Enqueue(new Arrival(ArrivalKind.Accepted, AsyncConnect ? _pumps + 2 : _pumps + 1));
        }
        OnReadyConnect?.Invoke(this, new NetEventArgs("Ready Connect To Remote Server"));
        IServerEnd? server = null;
        try { server = _accept(this); }
        catch (Exception e) { LogTrace(e); }
        lock (_gate)
        {
            if (server == null)
            {
                var due = _arrivals.Peek().Due;
                _arrivals.Clear();
                _arrivals.Enqueue(new Arrival(ArrivalKind.Refused, due));
            }
            else if (!_serverClosed) _server = server;
        }
        // A blocking connect has its outcome before Start returns.
        if (!AsyncConnect) Pump();
        return true;
    }

    /// <summary>Raises what the server has done since the last pump, in order.</summary>
    public void Pump()
    {
        bool bytesRaised = false;
        long pump;
        lock (_gate) pump = ++_pumps;
        while (!_readHeld)
        {
            Arrival a;
            lock (_gate)
            {
                if (_arrivals.Count == 0) return;
                a = _arrivals.Peek();
                if (a.Due > pump || (bytesRaised && a.Kind is ArrivalKind.Closed or ArrivalKind.Reset)) return;
                _arrivals.Dequeue();
            }
            try
            {
                switch (a.Kind)
                {
                    case ArrivalKind.Accepted: Connect(); break;
                    case ArrivalKind.Refused:
                        _runState = ServiceState.stoped;
                        OnConnFailed?.Invoke(this, new NetEventArgs("Connection refused"));
                        break;
                    case ArrivalKind.Bytes: bytesRaised |= Read(a.Bytes!); break;
                    case ArrivalKind.Reset:
                        OnClientError?.Invoke(this, new NetEventArgs(SObject, ErrorConnectionReset, "Connection reset by peer"));
                        Stop();
                        break;
                    case ArrivalKind.Closed: Stop(); break;
                }
            }
            catch (Exception e) { LogTrace(e); }
        }
    }

    public void HoldRead() => _holdAsked = true;

    public bool IsReadHeld => _readHeld;

    public bool ResumeRead()
    {
        if (!_readHeld || _heldBytes == null) return false;
        _readHeld = false;
        var rest = _heldBytes;
        _heldBytes = null;
        Read(rest);
        return !_readHeld;
    }

    private void Connect()
    {
        lock (_gate) if (!_open) return;
        var so = new SessionObject { Server = this, IpAddress = IpAddress, Port = Port, Name = IpAddress };
        SObject = so;
        _runState = ServiceState.running;
        OnClientConnected?.Invoke(so);
    }

    /// <summary>Hands the bytes over in receive-buffer sized chunks, as the socket's receives would.</summary>
    private bool Read(byte[] bytes)
    {
        var so = SObject;
        if (so == null || _runState != ServiceState.running) return false;
        for (int i = 0; i < bytes.Length && _runState == ServiceState.running; i += so.Buffer.Length)
        {
            int n = Math.Min(so.Buffer.Length, bytes.Length - i);
            Buffer.BlockCopy(bytes, i, so.Buffer, 0, n);
            so.BufferSize = n;
            OnClientRead?.Invoke(so);
            if (_holdAsked)
            {
                // The chunk was not taken: it and the rest wait for ResumeRead, later arrivals behind them.
                _holdAsked = false;
                _readHeld = true;
                _heldBytes = bytes[i..];
                return true;
            }
        }
        return true;
    }

    public int BeginSend(SessionObject aSo, byte[] aBuffer, int aSize)
    {
        int n = Send(aSo, aBuffer, aSize);
        if (n > 0)
        {
            try { OnClientWrite?.Invoke(SObject); }
            catch (Exception e) { LogTrace(e); }
        }
        return n;
    }

    public int Send(SessionObject aSo, byte[] aBuffer, int aSize)
    {
        IServerEnd? server;
        lock (_gate)
        {
            if (!_open) return -1;
            if (_runState != ServiceState.running) return 0;
            server = _server;
        }
        // To a server that has closed its end the bytes go nowhere, as on a half-closed socket.
        try { server?.Receive(aBuffer.AsSpan(0, Math.Min(aSize, aBuffer.Length))); }
        catch (Exception e) { LogTrace(e); }
        return aSize;
    }

    public void Stop()
    {
        IServerEnd? server;
        lock (_gate)
        {
            if (!_open) return;
            _open = false;
            server = _server;
            _server = null;
            _arrivals.Clear();
        }
        _holdAsked = _readHeld = false;
        _heldBytes = null;
        try { OnClientDisconnect?.Invoke(SObject); }
        catch (Exception e) { LogTrace(e); }
        _runState = ServiceState.stoped;
        try { server?.ClientClosed(); }
        catch (Exception e) { LogTrace(e); }
    }

    // ------------------------------------------------------------------ the server's side, any thread

    /// <summary>Bytes from the server; raised as reads at the client's next pump.</summary>
    public void Deliver(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return;
        lock (_gate)
        {
            if (!_open || _serverClosed) return;
            _arrivals.Enqueue(new Arrival(ArrivalKind.Bytes, _pumps + 1, bytes.ToArray()));
        }
    }

    /// <summary>The server closes its end: an orderly close, or a reset that the client sees as error 10054.</summary>
    public void Close(bool reset)
    {
        lock (_gate)
        {
            if (_serverClosed) return;
            _serverClosed = true;
            _server = null;
            if (_open) _arrivals.Enqueue(new Arrival(reset ? ArrivalKind.Reset : ArrivalKind.Closed, _pumps + 1));
        }
    }

    public void Dispose()
    {
        Stop();
        SObject?.Dispose();
    }
}
