using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A loopback port that refuses connections for as long as it is held. A port found free and let go at once
/// can meanwhile become another test's listener, or a connecting socket's own local port (a connection to
/// itself): bound and never listening, it is neither, and a connection to it is refused.
/// </summary>
public sealed class DeadPort : IDisposable
{
    private readonly Socket _held = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public DeadPort()
    {
        _held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The runtime binds with address reuse on: off again, no other socket can share the port.
        _held.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, false);
        Port = ((IPEndPoint)_held.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => _held.Dispose();
}
