using Client.Message;
using Engine.Core;

namespace Client.Net;

/// <summary>
/// The client's one connection manager. Commands are queued by <see cref="SendSerialize"/> and written
/// by the per-frame <see cref="Update"/>, which also applies the connection's events on the main thread
/// and dispatches at most 50 received server messages.
/// </summary>
public sealed partial class SocketInstance : IGameCommands
{
    public static SocketInstance Instance => ClientContext.Current.SocketInstance ??= new SocketInstance();

    public const int MaxDispatchPerFrame = 50;
    public const int ClickDelay = 50;
    public const int RingSize = 1048576;
    /// <summary>WinSock's "no buffer space" code, reported when the receive ring overflows.</summary>
    public const int ErrorNoBufferSpace = 10055;
    /// <summary>WinSock's "address not available" code, reported for an address that is not numeric.</summary>
    public const int ErrorBadAddress = 10049;

    public INetConnection? AsynClient { get; private set; }
    /// <summary>
    /// Makes the connection for each <see cref="Connect"/> from the checked address; without it the
    /// connection is TCP. Tests put an in-memory server network here.
    /// </summary>
    public Func<string, ushort, INetConnection>? ConnectionFactory { get; set; }
    public readonly TPacketSender GameSender = new("GameSender", RingSize);
    public readonly TPacketReceiver GameReceiver = new("GameReceiver", RingSize);
    public ServiceState ServiceState { get; private set; } = ServiceState.end;
    public bool Connected { get; private set; }
    internal readonly List<tagNetCmd> SendQueue = new();
    internal readonly List<tagNetCmd> SendDelayQueue = new();
    public bool IsTryingConnect { get; private set; }
    public long DelayQueueTick;
    public int HeartTick;
    public int LastErrorID { get; private set; }

    /// <summary>The connection whose events are applied; events of replaced connections are dropped.</summary>
    private Link? _link;
    private readonly List<INetConnection> _retired = new();
    private int _mainThread = -1;

    internal SocketInstance() { }

    public bool IsTryingToConnect => IsTryingConnect;
    public int GetLastError => LastErrorID;

    /// <summary>Dispatch pause while a map loads; commands and heartbeats still go out.</summary>
    public bool SetSuspend
    {
        get => ServiceState == ServiceState.Suspend;
        set
        {
            if (value && ServiceState == ServiceState.running) ServiceState = ServiceState.Suspend;
            else if (!value && ServiceState == ServiceState.Suspend) ServiceState = ServiceState.running;
        }
    }

    /// <summary>Begins a connection attempt to a numeric IPv4 address.</summary>
    public void Connect(string Ip, ushort Port)
    {
        _mainThread = Environment.CurrentManagedThreadId;
        ServiceState = ServiceState.strat;
        if (!TcpAsynClient.TryParseAddress(Ip, out _))
        {
            // Addresses come from the server (the gate) and from settings: a bad one is a failed connect.
            IsTryingConnect = false;
            OnClientError(new NetEventArgs(ErrorBadAddress, "The address is not a numeric IPv4 address: '" + Ip + "'"));
            OnClientConnFailed();
            return;
        }
        var client = ConnectionFactory?.Invoke(Ip, Port) ?? new TcpAsynClient(Ip, Port);
        if (AsynClient != null) _retired.Add(AsynClient);
        AsynClient = client;
        var link = new Link(this, client);
        _link = link;
        client.OnClientConnected += link.Connected;
        client.OnClientDisconnect += link.Disconnected;
        client.OnClientRead += link.Read;
        client.OnClientWrite += link.Write;
        client.OnClientError += link.Error;
        client.OnConnFailed += link.ConnFailed;
        // Whatever was queued for an earlier connection is not sent on this one.
        SendQueue.Clear();
        SendDelayQueue.Clear();
        IsTryingConnect = true;
        client.Start(true);
    }

    /// <summary>Stops the current connection; its disconnect is handled before this returns.</summary>
    public void Disconnect()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        AsynClient?.Stop();
        IsTryingConnect = false;
    }

    /// <summary>
    /// Queues a command for the next send step, its id filled from <see cref="RecordCatalogue"/>. Only the
    /// newest move is kept; clicks are spaced. A record that is no catalogued client command fails here,
    /// connected or not, so the mistake shows where it is made.
    /// </summary>
    public void SendSerialize(tagNetCmd param)
    {
        if (param == null) return;
        param.WithCommand();
        // Id 0 is the heartbeat's: a record under it would reach the server as no command at all.
        if (param.Command == 0)
        {
            Log.Write(LogLevel.Error, string.Format("SendSerialize: {0} has no command id; not sent", param.GetType().Name), null);
            return;
        }
        if (AsynClient == null) return;
        switch (param.Command)
        {
            case (ushort)ClientMessage.CM_CLICK:
                SendDelayQueue.Add(param);
                return;
            case (ushort)ClientMessage.CM_MOVE:
                SendQueue.RemoveAll(s_isMove);
                break;
        }
        SendQueue.Add(param);
    }

    void IGameCommands.Send(tagNetCmd cmd) => SendSerialize(cmd);

    // Made with the socket, not at the first walk of a session.
    private static readonly Predicate<tagNetCmd> s_isMove = static r => r.Command == (ushort)ClientMessage.CM_MOVE;

    /// <summary>Whether the record waits in the queue for a pump (a sender that fills one record again must not touch it then).</summary>
    internal bool IsQueued(tagNetCmd record) => Holds(SendQueue, record) || Holds(SendDelayQueue, record);

    // By reference, as the senders mean it (and without the comparer a first Contains makes).
    private static bool Holds(List<tagNetCmd> queue, tagNetCmd record)
    {
        for (int i = 0; i < queue.Count; i++)
            if (ReferenceEquals(queue[i], record)) return true;
        return false;
    }

    /// <summary>The per-frame pump.</summary>
    public void Update()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        AsynClient?.Pump();
        ApplyQueuedEvents();
        ReleaseRetired();
        if (AsynClient != null) UpdateSenderQueue();
        GameSender.Update();
        if (ServiceState == ServiceState.running)
        {
            GameReceiver.Update();
            UpdateReceiverQueue();
            ResumeHeldRead();
        }
    }

    private int _heldPending = -1;

    /// <summary>
    /// Goes on reading once the ring has room for the chunk held back. A ring that stays full while
    /// nothing waits for dispatch cannot drain (its bytes cannot be cut into frames): that stream is
    /// damaged beyond repair and the connection ends with the overflow error.
    /// </summary>
    private void ResumeHeldRead()
    {
        var client = AsynClient;
        if (client == null || !client.IsReadHeld) { _heldPending = -1; return; }
        if (client.ResumeRead()) { _heldPending = -1; return; }
        int pending = GameReceiver.Pending;
        if (pending == _heldPending && GameReceiver.Count == 0 && client.IsReadHeld)
        {
            Log.Write(LogLevel.Error, string.Format("{0}: receive ring full ({1} bytes waiting) and nothing can be cut from it; disconnecting",
                GameReceiver.Name, pending), null);
            OnClientError(new NetEventArgs(client.SObject, ErrorNoBufferSpace, "Receive buffer overflow"));
            client.Stop();
            _heldPending = -1;
            return;
        }
        _heldPending = pending;
    }

    private void ReleaseRetired()
    {
        if (_retired.Count == 0) return;
        foreach (var c in _retired)
        {
            try { c.Dispose(); } catch (Exception e) { Log.Exception(e); }
        }
        _retired.Clear();
    }

    /// <summary>The session that sends may use: the current connection's, while it is established.</summary>
    private SessionObject? LiveSession => Connected ? AsynClient?.SObject : null;

    public InputStream? GetSendCache() => AsynClient?.SObject?.GetSendCache(true);

    public bool SendPacket(InputStream stream) => GameSender.PutPacket(stream);

    /// <summary>Feeds a record through the reader and the dispatcher as if it had been received.</summary>
    public void TestServerMessage(ServerMessage id, tagNetCmd record)
    {
        var w = new InputStream(ProtocolConstants.MaxPacketSize);
        if (!BinarySerialize.Serialize(w, (object)record)) return;
        var r = new OutputStream(w.Buffer[..w.Length]);
        TNetMessage.Dispatch(id, r);
    }
}
