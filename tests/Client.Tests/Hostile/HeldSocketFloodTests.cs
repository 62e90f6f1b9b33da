/*
 * Occupies the gate or the update server with loopback connections that send nothing, then runs
 * one ordinary login or download over the same address. Each test also reads the server's own
 * counter, so success must come from held places being given up. The sockets are released in a
 * finally block, even when a check fails.
 */
using System.Net;
using System.Net.Sockets;
using Client.Tests.Login;
using Client.Tests.Net;
using DevServer.Update;
using TestSupport;

namespace Client.Tests.Hostile;

/// <summary>
/// One local program holding hundreds of silent sockets on the gate and the update server: the places
/// it holds are the first to go, so a player of the same address still logs in and downloads.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class HeldSocketFloodTests : ClientTest
{
    /// <summary>
    /// Has to exceed what either server keeps open, or nothing is evicted and the counter checks
    /// fail.
    /// </summary>
    private const int Held = 300;

    /// <summary>
    /// Connects one after another and returns when all are connected; the caller owns and disposes
    /// them.
    /// </summary>
    private static List<TcpClient> Hold(int port)
    {
        var held = new List<TcpClient>();
        for (int i = 0; i < Held; i++)
        {
            var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            held.Add(c);
        }
        return held;
    }

    [Fact]
    public void An_honest_login_gets_through_three_hundred_silent_sockets_on_the_gate()
    {
        using var h = new LoginHarness(tcp: true);
        var held = Hold(h.Service.Gate.Port);
        try
        {
            h.Type("player", "player123");
            h.Seq.OnConnectEvent();
            h.Until(() => h.View.RoleSelectionOpened == 1, "the login past the held sockets");
            Assert.True(h.Service.Gate.Reaped > 0, "no held socket made room");
        }
        finally { foreach (var c in held) c.Dispose(); }
    }

    [Fact]
    public async Task An_honest_download_gets_through_three_hundred_silent_sockets_on_the_update_server()
    {
        using var tree = new TempFolder();
        Directory.CreateDirectory(Path.Combine(tree.Path, "data"));
        File.WriteAllText(Path.Combine(tree.Path, "data", "a.bundle"), "bundle bytes");
        using var server = new UpdateServer(tree.Path);
        var held = Hold(server.Port);
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            Assert.Equal("bundle bytes", await http.GetStringAsync(server.BaseAddress + "/android/res/data/a.bundle"));
            Assert.True(server.Evicted > 0, "no held socket made room");
            // Room came from dropping silent connections, not from turning new ones away.
            Assert.Equal(0, server.Refused);
        }
        finally { foreach (var c in held) c.Dispose(); }
    }
}
