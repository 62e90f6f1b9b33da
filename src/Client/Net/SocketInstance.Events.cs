using Client.Message;
using Engine.Core;

namespace Client.Net;

public sealed partial class SocketInstance
{
    private enum EventKind { Connected, Disconnected, Write, Error, ConnFailed }

    private readonly struct QueuedEvent(EventKind kind, Link source, SessionObject? session, NetEventArgs? args)
    {
        public readonly EventKind Kind = kind;
        public readonly Link Source = source;
        public readonly SessionObject? Session = session;
        public readonly NetEventArgs? Args = args;
    }

    private readonly object _eventGate = new();
    private List<QueuedEvent> _events = new();
    private List<QueuedEvent> _applying = new();

    /// <summary>The manager's handlers on one connection object; worker-thread events are queued.</summary>
    private sealed class Link(SocketInstance owner, INetConnection client)
    {
        public readonly INetConnection Client = client;
        /// <summary>Its disconnect has been applied; nothing it raises later can connect again.</summary>
        public bool Ended;

        private void Raise(EventKind kind, SessionObject? so, NetEventArgs? args) => owner.Raise(this, kind, so, args);

        public void Connected(SessionObject? so) => Raise(EventKind.Connected, so, null);
        public void Disconnected(SessionObject? so) => Raise(EventKind.Disconnected, so, null);
        public void Write(SessionObject? so) => Raise(EventKind.Write, so, null);
        public void Error(object sender, NetEventArgs e) => Raise(EventKind.Error, e.Client, e);
        public void ConnFailed(object sender, NetEventArgs e) => Raise(EventKind.ConnFailed, null, e);

        /// <summary>
        /// Runs on the socket worker (and on the main thread when a held chunk is offered again): copy
        /// the bytes into the receive ring and nothing else. A full ring holds the socket's reading
        /// until the frame loop has drained it: a burst is delivered late, never dropped.
        /// </summary>
        public void Read(SessionObject? so)
        {
            if (so == null || so.BufferSize <= 0) return;
            if (owner.GameReceiver.PutData(so)) return;
            Client.HoldRead();
        }
    }

    private void Raise(Link source, EventKind kind, SessionObject? so, NetEventArgs? args)
    {
        if (Environment.CurrentManagedThreadId == _mainThread)
        {
            Apply(new QueuedEvent(kind, source, so, args));
            return;
        }
        lock (_eventGate) _events.Add(new QueuedEvent(kind, source, so, args));
    }

    private void ApplyQueuedEvents()
    {
        lock (_eventGate)
        {
            if (_events.Count == 0) return;
            (_events, _applying) = (_applying, _events);
        }
        try
        {
            foreach (var e in _applying) Apply(e);
        }
        finally { _applying.Clear(); }
    }

    private void Apply(in QueuedEvent e)
    {
        if (e.Source != _link) return; // raised by a connection that has been replaced
        switch (e.Kind)
        {
            case EventKind.Connected:
                // A connect that reaches us after the same connection's disconnect (the two raised on
                // different threads, or the disconnect handled at once on this one) is stale.
                if (!e.Source.Ended) OnClientConnect(e.Session);
                break;
            case EventKind.Disconnected:
                e.Source.Ended = true;
                OnClientDisconnect();
                break;
            case EventKind.Write: GameSender.WriteAllow = true; break;
            case EventKind.Error: OnClientError(e.Args!); break;
            case EventKind.ConnFailed: OnClientConnFailed(); break;
        }
    }

    private void OnClientConnect(SessionObject? so)
    {
        if (so == null) return;
        so.Name = "GameClient";
        GameSender.Socket = so;
        GameSender.WriteAllow = true;
        IsTryingConnect = false;
        Connected = true;
        ServiceState = ServiceState.running;
    }

    private void OnClientDisconnect()
    {
        Connected = false;
        IsTryingConnect = false;
        GameSender.Socket = null;
        GameSender.Clear();
        GameSender.Name = "GameSender";
        GameReceiver.Clear();
        // Commands queued for the ended connection must not reach the next one with stale serials.
        SendQueue.Clear();
        SendDelayQueue.Clear();
        ServiceState = ServiceState.stoped;
        TGameMessage.Broadcast(GameEventType.SocketDisconnect, new tagGameEvent());
    }

    private void OnClientError(NetEventArgs e)
    {
        LastErrorID = e.ErrorID;
        // One plain line: a refused or dropped connection is an event of the network, not a fault of the client.
        Log.Write(LogLevel.Info, string.Format("Game Socket Error({0}): {1}", e.ErrorID, e.EventString), null);
    }

    private void OnClientConnFailed() => IsTryingConnect = false;
}
