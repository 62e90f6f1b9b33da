using System.Net;
using System.Net.Sockets;
using DevServer.Protocol;
using DevServer.World.Bots;
using DevServer.World.Wire;

namespace DevServer.Tests.World;

/// <summary>
/// The world's link over a real socket: its two buffers take turns while the peer reads. Over the
/// in-memory network (the client tests' way) it hands each send and its close over on the sending
/// thread, so a world a test steps has them at the client's next pump, whatever other threads do.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class SessionLinkTests : ServerTest
{
    [Fact]
    public async Task Every_byte_arrives_in_order_through_bursts_and_quiet_ticks_and_the_link_reports_flushed()
    {
        using var gate = new DevListener(0);
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, gate.Port);
        var deadline = DateTime.UtcNow + BotClient.Wait;
        while (gate.Sessions.Count == 0) { Assert.True(DateTime.UtcNow < deadline, "the session opened"); Thread.Sleep(5); }
        var link = new SessionLink(gate.Sessions[0]);

        // Ticks of a few bytes, then a crowd's burst far beyond a buffer's kept size, then small ones again.
        var sizes = new List<int>();
        var rnd = new Random(5);
        for (int i = 0; i < 400; i++) sizes.Add(1 + rnd.Next(300));
        for (int i = 0; i < 20; i++) sizes.Add(100_000 + rnd.Next(200_000));
        for (int i = 0; i < 400; i++) sizes.Add(1 + rnd.Next(300));
        long total = sizes.Sum(n => (long)n);
        var received = new byte[total];
        var reader = Task.Run(() =>
        {
            int at = 0;
            var s = client.GetStream();
            while (at < total)
            {
                int n = s.Read(received, at, (int)Math.Min(65536, total - at));
                if (n <= 0) break;
                at += n;
            }
            return at;
        });
        byte b = 0;
        var chunk = new byte[300_000];
        var sent = new byte[total];
        int off = 0;
        foreach (var n in sizes)
        {
            for (int i = 0; i < n; i++) chunk[i] = b++;
            link.Send(chunk.AsSpan(0, n));
            chunk.AsSpan(0, n).CopyTo(sent.AsSpan(off));
            off += n;
            if (rnd.Next(8) == 0) Thread.Sleep(1);
        }
        Assert.Equal(total, await reader.WaitAsync(BotClient.Wait * 2));
        Assert.True(sent.AsSpan().SequenceEqual(received), "the bytes arrived as sent, in order");
        deadline = DateTime.UtcNow + BotClient.Wait;
        while (!link.Flushed) { Assert.True(DateTime.UtcNow < deadline, "the link reports flushed"); Thread.Sleep(5); }
    }

    [Fact]
    public void Over_the_in_memory_network_a_send_and_the_close_reach_the_client_before_they_return()
    {
        var network = new MemoryNetwork();
        using var gate = new DevListener(network);
        var client = (MemoryConnection)network.Connect(MemoryNetwork.Host, (ushort)gate.Port);
        var got = new List<byte>();
        bool closed = false;
        client.OnClientRead += so => got.AddRange(so!.Buffer.AsSpan(0, so.BufferSize).ToArray());
        client.OnClientDisconnect += _ => closed = true;
        Assert.True(client.Start(false));
        var session = Assert.Single(gate.Sessions);
        Assert.True(session.InMemory);
        var link = new SessionLink(session);

        link.Send([1, 2, 3]);
        link.Send([4]);
        Assert.True(link.Flushed);
        client.Pump();
        Assert.Equal([1, 2, 3, 4], got);
        // A peer in the same process is never silent on the wall clock.
        Assert.Equal(0, link.SilentMs);

        link.Close();
        Assert.True(link.IsClosed);
        client.Pump();
        Assert.True(closed, "the client saw the close at its next pump");
    }
}
