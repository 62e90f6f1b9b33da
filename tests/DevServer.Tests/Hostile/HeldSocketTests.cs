using System.Net;
using System.Net.Sockets;
using DevServer.Protocol;

namespace DevServer.Tests.Hostile;

/// <summary>Sockets held open to lock honest peers out: idle ones, ones that never log in, and one address taking every place.</summary>
[Collection(NetCollection.Name)]
public sealed class HeldSocketTests : ServerTest
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private static TcpClient Open(int port)
    {
        var c = new TcpClient();
        c.Connect(IPAddress.Loopback, port);
        return c;
    }

    private static void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!done()) { Assert.True(DateTime.UtcNow < deadline, what); Thread.Sleep(10); }
    }

    [Fact]
    public void Idle_sockets_and_ones_that_never_log_in_are_closed_and_one_address_keeps_below_the_cap()
    {
        using var gate = new DevListener(0) { MaxSessions = 8, MaxPerAddress = 6, IdleMs = 400, SettleMs = 1500, Settled = _ => false };
        var held = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 7; i++) held.Add(Open(gate.Port));
            // The seventh from one address takes the place of the oldest, which never logged in.
            Until(() => gate.Sessions.Count(s => !s.IsClosed) == 6 && held[0].Client.Poll(0, SelectMode.SelectRead) && held[0].Client.Available == 0,
                "the quota closed the oldest for the seventh");

            // A peer that keeps talking (heartbeat-like junk) outlives the idle ones but not the deadline to log in.
            var talker = held[6];
            Until(() =>
            {
                talker.Client.Send("x"u8.ToArray());
                Thread.Sleep(100);
                return gate.Sessions.Count(s => !s.IsClosed) <= 1;
            }, "idle sessions are still open");
            Until(() => gate.Sessions.All(s => s.IsClosed), "the deadline to log in closed the talker");
            Assert.True(gate.Reaped >= 6);

            using var honest = Open(gate.Port);
            Until(() => gate.Sessions.Any(s => !s.IsClosed), "a new peer gets in");
        }
        finally { foreach (var c in held) c.Dispose(); }
    }
}
