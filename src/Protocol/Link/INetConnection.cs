namespace Protocol.Link;

/// <summary>
/// The connection below <see cref="SocketInstance"/>: one connection attempt to one server, which moves
/// bytes between the server and its <see cref="SessionObject"/> and reports everything through seven
/// events. <see cref="TcpAsynClient"/> raises them on its socket worker threads; a connection inside the
/// process (<see cref="MemoryConnection"/>) raises them from <see cref="Pump"/>, which the manager calls
/// on the main thread at the start of every frame.
/// </summary>
public interface INetConnection : IDisposable
{
    event NetDepictEvent? OnReadyConnect;
    event NetEvent? OnClientConnected;
    event NetDepictEvent? OnConnFailed;
    event NetEvent? OnClientDisconnect;
    event NetEvent? OnClientRead;
    event NetEvent? OnClientWrite;
    event NetDepictEvent? OnClientError;

    ServiceState RunState { get; }
    /// <summary>The per-connection state, made when the connection succeeds.</summary>
    SessionObject? SObject { get; }

    /// <summary>True when the connect was begun (or made, without <paramref name="AsyncConnect"/>).</summary>
    bool Start(bool AsyncConnect);
    /// <summary>Raises OnClientDisconnect once and drops the connection; repeatable, from any thread.</summary>
    void Stop();
    /// <summary>Size when the send was started; 0 when not connected or the start failed; -1 without a connection.</summary>
    int BeginSend(SessionObject aSo, byte[] aBuffer, int aSize);
    /// <summary>A blocking send: the count sent, 0 on failure, -1 without a connection.</summary>
    int Send(SessionObject aSo, byte[] aBuffer, int aSize);
    /// <summary>Raises, on the calling thread, what has arrived since the last call; nothing to do for TCP.</summary>
    void Pump();

    /// <summary>
    /// Called from the read handler: the chunk it was given cannot be taken now (the receive ring is
    /// full). The chunk is kept and no more is read until <see cref="ResumeRead"/>.
    /// </summary>
    void HoldRead();
    /// <summary>Reading is stopped with a chunk waiting (see <see cref="HoldRead"/>).</summary>
    bool IsReadHeld { get; }
    /// <summary>Offers the waiting chunk again; true when it was taken and reading goes on.</summary>
    bool ResumeRead();
}
