using System.Net;
using System.Net.Sockets;
using Engine.Core;

namespace Client.Net;

/// <summary>
/// The TCP connection to one game server. It moves bytes between the socket and its SessionObject and
/// reports everything through its events, raised on the thread where they arise. One object serves one
/// connection attempt. A read handler that cannot take a chunk yet calls <see cref="HoldRead"/>: the
/// chunk stays in the session's buffer and no further receive is started (the peer's sending stalls
/// in TCP's own window) until <see cref="ResumeRead"/> offers it again and it is taken.
/// </summary>
public sealed class TcpAsynClient : INetConnection
{
    public event NetDepictEvent? OnReadyConnect;
    public event NetEvent? OnClientConnected;
    public event NetDepictEvent? OnConnFailed;
    public event NetEvent? OnClientDisconnect;
    public event NetEvent? OnClientRead;
    public event NetEvent? OnClientWrite;
    public event NetDepictEvent? OnClientError;

    private readonly object _gate = new();
    private Socket? client;
    private volatile ServiceState _runState = ServiceState.stoped;
    private IPEndPoint? RemoteEP;
    // Read back-pressure: asked by the read handler, taken up by the receive callback (both under _gate).
    private bool _holdAsked;
    private bool _readHeld;

    public ServiceState RunState { get => _runState; private set => _runState = value; }
    public SessionObject? SObject { get; set; }
    public string IpAddress { get; set; }
    public ushort Port { get; set; }
    public int SendBufferSize { get; set; } = 8192;
    public int ReceiveBufferSize { get; set; } = 8192;

    /// <summary>Fails with a FormatException when <paramref name="aIp"/> is not a numeric IPv4 address.</summary>
    public TcpAsynClient(string aIp, ushort aPort)
    {
        if (!TryParseAddress(aIp, out var address)) throw new FormatException("An invalid IP address was specified: " + aIp);
        IpAddress = aIp;
        Port = aPort;
        RemoteEP = new IPEndPoint(address, aPort);
    }

    public static bool TryParseAddress(string? ip, out IPAddress address)
    {
        address = IPAddress.None;
        if (string.IsNullOrWhiteSpace(ip) || !IPAddress.TryParse(ip.Trim(), out var a) || a.AddressFamily != AddressFamily.InterNetwork)
            return false;
        address = a;
        return true;
    }

    public static implicit operator bool(TcpAsynClient? c) => c != null;

    /// <summary>Socket errors that end the connection without a log entry of their own.</summary>
    public static bool IsFatal(SocketError e) =>
        e is SocketError.ConnectionAborted or SocketError.ConnectionReset or SocketError.Shutdown or SocketError.OperationAborted;

    private static void LogTrace(Exception e) => Log.Write(LogLevel.Exception, e.GetType().Name + ": " + e.Message, e.StackTrace);

    /// <summary>
    /// A connection that could not be made: a socket's refusal or time-out is an ordinary event,
    /// reported as a connection error (its code and message reach the log as one line); anything
    /// else is a fault and keeps its stack trace.
    /// </summary>
    private void ConnectFailed(Exception e)
    {
        if (e is SocketException se) RaiseError(se);
        else LogTrace(e);
        OnConnFailed?.Invoke(this, new NetEventArgs(e.Message));
    }

    private void RaiseError(SocketException e) =>
        OnClientError?.Invoke(this, new NetEventArgs(SObject, (int)e.SocketErrorCode, e.Message));

    private void RaiseError(Exception e) => OnClientError?.Invoke(this, new NetEventArgs(SObject, 0, e.Message));

    private bool Stopped { get { lock (_gate) return client == null; } }

    public bool Start(bool AsyncConnect)
    {
        Socket? s;
        lock (_gate)
        {
            if (RunState != ServiceState.stoped) return false;
            RunState = ServiceState.strat;
            client ??= new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            s = client;
        }
        try
        {
            if (s.SendBufferSize != SendBufferSize) s.SendBufferSize = SendBufferSize;
            if (s.ReceiveBufferSize != ReceiveBufferSize) s.ReceiveBufferSize = ReceiveBufferSize;
            s.NoDelay = true;
            OnReadyConnect?.Invoke(this, new NetEventArgs("Ready Connect To Remote Server"));
            if (AsyncConnect) s.BeginConnect(RemoteEP!, TryConnect, s);
            else { s.Connect(RemoteEP!); CreateSocketObject(s); }
            return true;
        }
        catch (Exception e)
        {
            try { if (s.Connected) s.Close(); } catch (Exception) { }
            RunState = ServiceState.stoped;
            ConnectFailed(e);
            return false;
        }
    }

    private void TryConnect(IAsyncResult ar)
    {
        var s = (Socket)ar.AsyncState!;
        lock (_gate)
        {
            if (client == null) { RunState = ServiceState.stoped; try { s.EndConnect(ar); } catch (Exception) { } return; }
        }
        try
        {
            s.EndConnect(ar);
        }
        catch (Exception e)
        {
            try { if (s.Connected) s.Shutdown(SocketShutdown.Both); } catch (Exception) { }
            RunState = ServiceState.stoped;
            ConnectFailed(e);
            return;
        }
        try { CreateSocketObject(s); }
        catch (Exception e) { LogTrace(e); Stop(); }
    }

    private void CreateSocketObject(Socket s)
    {
        if (!s.Connected)
        {
            OnConnFailed?.Invoke(this, new NetEventArgs("client not connected"));
            RunState = ServiceState.stoped;
            return;
        }
        var so = new SessionObject(s) { Server = this };
        SObject = so;
        if (!BeginReceive(s, so)) return;
        // The first receive may already have ended and stopped the connection (a server that closes at
        // once): its disconnect has been raised then, and a connect after it would leave the manager
        // believing in a dead connection. Stop takes this lock, so it cannot overtake the connect either.
        lock (_gate)
        {
            if (client == null) return;
            OnClientConnected?.Invoke(so);
            RunState = ServiceState.running;
        }
    }

    private bool BeginReceive(Socket s, SessionObject so)
    {
        try
        {
            s.BeginReceive(so.Buffer, 0, so.Buffer.Length, SocketFlags.None, ReceiveCallBack, s);
            return true;
        }
        catch (SocketException e)
        {
            if (Stopped) return false;
            RaiseError(e);
            if (!IsFatal(e.SocketErrorCode)) LogTrace(e);
            Stop();
        }
        catch (Exception e)
        {
            if (Stopped) return false;
            Stop();
            RaiseError(e);
            LogTrace(e);
        }
        return false;
    }

    private void ReceiveCallBack(IAsyncResult ar)
    {
        var s = (Socket)ar.AsyncState!;
        if (Stopped) { try { s.EndReceive(ar); } catch (Exception) { } return; }
        int n;
        try
        {
            n = s.EndReceive(ar);
        }
        catch (SocketException e)
        {
            if (Stopped) return; // stopped on our side while the receive was pending
            RaiseError(e);
            if (!IsFatal(e.SocketErrorCode)) LogTrace(e);
            Stop();
            return;
        }
        catch (Exception e)
        {
            if (Stopped) return;
            RaiseError(e);
            Stop();
            LogTrace(e);
            return;
        }
        if (n == 0) { Stop(); return; }
        var so = SObject!;
        so.BufferSize = n;
        try { OnClientRead?.Invoke(so); }
        catch (Exception e) { LogTrace(e); }
        if (RunState == ServiceState.stoped || Stopped) return;
        if (TakeHold()) return;
        BeginReceive(s, so);
    }

    /// <summary>
    /// Called from the read handler: the chunk it was given cannot be taken now. It stays in the
    /// session's buffer and reading stops until <see cref="ResumeRead"/>.
    /// </summary>
    public void HoldRead() { lock (_gate) _holdAsked = true; }

    /// <summary>Reading is stopped with a chunk waiting (see <see cref="HoldRead"/>).</summary>
    public bool IsReadHeld { get { lock (_gate) return _readHeld; } }

    private bool TakeHold()
    {
        lock (_gate)
        {
            if (!_holdAsked) return false;
            _holdAsked = false;
            _readHeld = true;
            return true;
        }
    }

    /// <summary>
    /// Offers the waiting chunk to the read handler again; once it is taken, reading goes on. False
    /// when nothing was held, the connection has ended, or the handler held it once more. No receive
    /// is pending while a chunk is held, so this races with no socket callback.
    /// </summary>
    public bool ResumeRead()
    {
        Socket? s;
        SessionObject? so;
        lock (_gate)
        {
            if (!_readHeld || client == null || SObject == null) return false;
            _readHeld = false;
            s = client;
            so = SObject;
        }
        try { OnClientRead?.Invoke(so); }
        catch (Exception e) { LogTrace(e); }
        if (RunState == ServiceState.stoped || Stopped || TakeHold()) return false;
        return BeginReceive(s, so);
    }

    /// <summary>Starts a send: size when begun, 0 when not connected or the start failed, -1 without a socket.</summary>
    public int BeginSend(SessionObject aSo, byte[] aBuffer, int aSize)
    {
        Socket? s;
        lock (_gate) s = client;
        if (s == null) return -1;
        if (!s.Connected) return 0;
        bool own = false;
        try
        {
            // One send is in flight at a time (the sender waits for its completion), so one reused
            // argument object carries them all: a send allocates nothing. A send begun while another
            // is still out takes the plain path.
            if (Interlocked.Exchange(ref _sendBusy, 1) == 0)
            {
                own = true;
                var args = _sendArgs ??= NewSendArgs();
                args.UserToken = s;
                args.SetBuffer(aBuffer, 0, aSize);
                if (!s.SendAsync(args)) SendDone(args);
            }
            else s.BeginSend(aBuffer, 0, aSize, SocketFlags.None, SendEnd, s);
            return aSize;
        }
        // Stopped meanwhile (the receive met the reset and closed the socket): what the send meets then
        // is that close, not news; the error that ended the connection stays the one reported.
        catch (SocketException) when (Stopped) { }
        catch (ObjectDisposedException) when (Stopped) { }
        catch (SocketException e)
        {
            RaiseError(e);
            if (IsFatal(e.SocketErrorCode)) Stop();
            LogTrace(e);
        }
        catch (Exception e)
        {
            Stop();
            LogTrace(e);
        }
        if (own) Volatile.Write(ref _sendBusy, 0);
        return 0;
    }

    private SocketAsyncEventArgs? _sendArgs;
    private int _sendBusy;

    private SocketAsyncEventArgs NewSendArgs()
    {
        var args = new SocketAsyncEventArgs();
        args.Completed += (_, a) => SendDone(a);
        return args;
    }

    private void SendDone(SocketAsyncEventArgs args)
    {
        var error = args.SocketError;
        args.UserToken = null;
        Volatile.Write(ref _sendBusy, 0);
        AfterSend(error == SocketError.Success ? null : new SocketException((int)error));
    }

    private void SendEnd(IAsyncResult ar)
    {
        if (ar.AsyncState is not Socket s) return;
        Exception? failure = null;
        try { s.EndSend(ar); }
        catch (Exception e) { failure = e; }
        AfterSend(failure);
    }

    /// <summary>Finishes a send whichever way it went, with what the send met (null when it went out).</summary>
    private void AfterSend(Exception? failure)
    {
        switch (failure)
        {
            case null:
                break;
            case SocketException e:
                if (Stopped) return;
                RaiseError(e);
                LogTrace(e);
                if (IsFatal(e.SocketErrorCode)) { Stop(); return; }
                break;
            case ObjectDisposedException e:
                if (Stopped) return;
                RaiseError(e);
                Log.Write(LogLevel.Error, e.Message, null);
                break;
            default:
                if (Stopped) return;
                Stop();
                LogTrace(failure);
                return;
        }
        try { OnClientWrite?.Invoke(SObject); }
        catch (Exception e) { LogTrace(e); }
    }

    /// <summary>A blocking send; the count sent, 0 on failure, -1 without a socket.</summary>
    public int Send(SessionObject aSo, byte[] aBuffer, int aSize)
    {
        Socket? s;
        lock (_gate) s = client;
        if (s == null) return -1;
        if (!s.Connected) return 0;
        try { return s.Send(aBuffer, 0, aSize, SocketFlags.None); }
        catch (SocketException) when (Stopped) { }
        catch (ObjectDisposedException) when (Stopped) { }
        catch (SocketException e)
        {
            OnClientError?.Invoke(this, new NetEventArgs(e.Message));
            if (IsFatal(e.SocketErrorCode)) Stop();
            LogTrace(e);
        }
        catch (Exception e) { Stop(); LogTrace(e); }
        return 0;
    }

    /// <summary>Raises OnClientDisconnect (once) and closes the socket; safe from any thread, repeatable.</summary>
    public void Stop()
    {
        Socket? s;
        lock (_gate)
        {
            s = client;
            if (s == null) return;
            client = null;
        }
        try
        {
            OnClientDisconnect?.Invoke(SObject);
        }
        catch (Exception e) { LogTrace(e); }
        RunState = ServiceState.stoped;
        try { s.Close(); }
        catch (Exception e) { LogTrace(e); }
    }

    /// <summary>Nothing waits here: the socket's completions raise the events on the worker threads.</summary>
    void INetConnection.Pump() { }

    public void Dispose()
    {
        bool hasSocket;
        lock (_gate) hasSocket = client != null;
        if (hasSocket) Stop();
        RemoteEP = null;
        SObject?.Dispose();
    }
}
