namespace Protocol.Link;

/// <summary>Arguments of the connection's described events: the session, the socket error code and a message.</summary>
public sealed class NetEventArgs
{
    public SessionObject? Client;
    /// <summary>The socket error code in the WinSock numbering where the failure has one, else 0.</summary>
    public int ErrorID;
    public string EventString = "";

    public NetEventArgs() { }
    public NetEventArgs(SessionObject? client) { Client = client; }
    public NetEventArgs(string eventString) { EventString = eventString; }
    public NetEventArgs(int errorId, string eventString) { ErrorID = errorId; EventString = eventString; }
    public NetEventArgs(SessionObject? client, int errorId, string eventString) { Client = client; ErrorID = errorId; EventString = eventString; }
}
