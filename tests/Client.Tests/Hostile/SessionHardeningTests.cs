/*
 * Runs a real development server and clients in one process and checks that bad input on one
 * connection stays contained. The tests cover role names that must be refused, a throwing packet
 * handler, the bound on kept packets and the limit on open sessions. Most go through the harness:
 * server handlers are registered, the client sends and pumps frames, and the test polls until the
 * expected state or a timeout. The session limit test uses plain TCP clients against its own
 * listener instead.
 */
using Client.Message;
using Client.Tests.Net;
using DevServer.Protocol;
using DevServer.Roles;

namespace Client.Tests.Hostile;

/// <summary>What one hostile connection can do to the development server: it must never end the process or grow it.</summary>
[Collection("Net")]
public class SessionHardeningTests : ClientTest
{
    /// <summary>
    /// Collects server answers through message listeners. One instance per test also serves as the
    /// key by which its listeners are removed again.
    /// </summary>
    private sealed class Answers
    {
        public readonly List<int> Created = new();
        public int Walks;
        public void OnCreate(tagNS_CreateRole r) { lock (Created) Created.Add(r.ErrorCode); }
        public void OnWalk(tagNS_SyncWalk _) => Walks++;
    }

    private static tagNC_CreateRole Create(string name) =>
        new tagNC_CreateRole { RoleName = name, Sex = ERoleSex.ERS_Man }.WithCommand();

    [Fact]
    public void Role_names_the_store_cannot_keep_are_refused_and_the_gate_goes_on()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gc-hostile-" + Guid.NewGuid().ToString("N"));
        // Connecting is put off until the role service is registered, so its handlers are in place
        // before the first packet.
        using var h = new NetHarness(connect: false);
        var realm = DevServer.Store.RealmStore.Open(dir, _ => { });
        var store = new RoleStore(realm, "4711", safeCodeIterations: 10);
        new RoleService(store, accountOf: _ => "tester").Register(h.Server);
        h.Connect();
        var answers = new Answers();
        TNetMessage.AddListener<tagNS_CreateRole>(ServerMessage.SM_CHARCREATE, answers.OnCreate);
        try
        {
            // Three names hold Unicode noncharacters (U+FFFF, U+FFFE, U+FDD0), and two hold a
            // surrogate without its partner. "Fine" follows on the same connection to show that
            // the refusals did not end it.
            string[] bad = ["Ab\uFFFF", "Ab\uFFFE", "Ab\uD800", "Ab\uDC00x", "\uFDD0Ab"];
            foreach (var name in bad) h.Client.SendSerialize(Create(name));
            h.Client.SendSerialize(Create("Fine"));
            h.Frame();
            h.Until(() => { lock (answers.Created) return answers.Created.Count == bad.Length + 1; }, "every answer");
            // Answers must come in sending order: five refusals, then 0 for the name that was
            // accepted.
            Assert.Equal([.. bad.Select(_ => RoleErrors.CreateBadName), 0], answers.Created);
            Assert.Equal(["Fine"], store.List("tester").Roles.Select(r => r.Name));
            // The database still takes writes and reads back.
            realm.Dispose();
            using var again = DevServer.Store.RealmStore.Open(dir, _ => { });
            Assert.Equal(["Fine"], new RoleStore(again, "4711", safeCodeIterations: 10).List("tester").Roles.Select(r => r.Name));
        }
        finally
        {
            // Listeners are registered statically and would outlive this test if they were left in
            // place.
            TNetMessage.RemoveThisAllListener(answers);
            realm.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_handler_that_throws_closes_its_own_session_only()
    {
        using var h = new NetHarness();
        h.Server.On((ushort)ClientMessage.CM_KEYDOWN, (_, _) => throw new InvalidOperationException("boom"));
        // Kept in a local because the harness's Session refers to another object after the second
        // Connect.
        var first = h.Session;
        h.Client.SendSerialize(new tagNC_RoleStyleAction { ActionID = 1 }.WithCommand());
        h.Frame();
        // Waits for both ends, since the server closing its session and the client noticing are
        // separate events.
        h.Until(() => first.IsClosed && !h.Client.Connected, "the failed session's close");

        // The listener still serves: a new connection is accepted and answered.
        h.Connect();
        Assert.NotSame(first, h.Session);
        var answers = new Answers();
        TNetMessage.AddListener<tagNS_SyncWalk>(ServerMessage.SM_MOVE, answers.OnWalk);
        try
        {
            h.Session.Send(new tagNS_SyncWalk { RoleID = 1 }.With(ServerMessage.SM_MOVE));
            h.Until(() => answers.Walks == 1, "an answer on the new session");
        }
        finally { TNetMessage.RemoveThisAllListener(answers); }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 100)]
    public void Received_packets_are_kept_only_when_asked_and_only_up_to_the_bound(int keep, int kept)
    {
        using var h = new NetHarness(connect: false);
        h.Server.KeepReceived = keep;
        int handled = 0;
        h.Server.On((ushort)ClientMessage.CM_KEYDOWN, (_, _) => Interlocked.Increment(ref handled));
        h.Connect();
        const int Sent = 2_000;
        for (int i = 0; i < Sent; i++)
        {
            h.Client.SendSerialize(new tagNC_RoleStyleAction { ActionID = i }.WithCommand());
            // Pumps a frame after each 200 packets, at i = 199, 399 and so on up to 1999, which
            // makes ten frames.
            if (i % 200 == 199) h.Frame();
        }
        h.Until(() => Volatile.Read(ref handled) == Sent, "every packet handled");
        Assert.Equal(kept, h.Session.Received.Count);
        // The last packet kept must be the newest, ActionID 1999, so the bound has to drop older
        // packets rather than ignore later ones.
        if (keep > 0) Assert.Equal(Sent - 1, h.Session.Received.Last().Read<tagNC_RoleStyleAction>().ActionID);
    }

    [Theory]
    [InlineData(false, "01")] // nobody logged in: the oldest two make room for the newest
    [InlineData(true, "34")]  // all logged in: the newcomers are closed
    public void A_full_listener_closes_its_oldest_connection_not_logged_in_or_else_the_new_one(bool loggedIn, string closedOnes)
    {
        // With room for three, clients 0 to 2 fill the listener. If nobody is logged in, client 3
        // pushes out 0 and client 4 pushes out 1, giving "01". If all are, 3 and 4 are turned
        // away, giving "34".
        using var server = new DevListener { MaxSessions = 3, Settled = _ => loggedIn };
        var clients = new List<System.Net.Sockets.TcpClient>();
        try
        {
            for (int i = 0; i < 5; i++)
            {
                var c = new System.Net.Sockets.TcpClient();
                c.Connect(System.Net.IPAddress.Loopback, server.Port);
                clients.Add(c);
                // One at a time, so "oldest" is the order they connected in.
                var opened = DateTime.UtcNow + NetHarness.Wait;
                while (server.Sessions.Count(s => !s.IsClosed) < Math.Min(i + 1, 3) && DateTime.UtcNow < opened) Thread.Sleep(2);
            }
            var deadline = DateTime.UtcNow + NetHarness.Wait;
            string closed = "";
            while (DateTime.UtcNow < deadline)
            {
                // A socket that polls readable with no bytes available has been closed by the
                // other side; an open idle one does not poll readable. The indexes of the closed
                // clients are joined into a string such as "01".
                closed = string.Concat(Enumerable.Range(0, 5)
                    .Where(i => clients[i].Client.Poll(0, System.Net.Sockets.SelectMode.SelectRead) && clients[i].Client.Available == 0));
                if (closed == closedOnes && server.Sessions.Count(s => !s.IsClosed) == 3) break;
                Thread.Sleep(5);
            }
            // Compares both values even after a timeout, so a failure shows which clients were
            // closed and how many sessions stayed open.
            Assert.Equal((closedOnes, 3), (closed, server.Sessions.Count(s => !s.IsClosed)));
        }
        finally { foreach (var c in clients) c.Dispose(); }
    }
}
