using System.Buffers.Binary;
using Client.Message;
using DevServer.Protocol;

namespace Client.Tests.Net;

// The fuzz run checks the process's heap after it: nothing else may run beside it.
[Collection(WholeProcessCollection.Name)]
public class FuzzTests : ClientTest
{
    /// <summary>An id the client never reads, so the test's list record may stand under it.</summary>
    private const ServerMessage ListId = ServerMessage.SM_SOUNDBASE;

    private sealed class Sink
    {
        public int Walks, Lists;
        public void OnWalk(tagNS_SyncWalk w) => Walks++;
        public void OnList(tagNS_TestList l) => Lists += l.Entries?.Count >= 0 ? 1 : 0;
    }

    /// <summary>A random packet: a listened command (mostly), a header size that may lie, a random body.</summary>
    private static byte[] RandomPacket(Random rnd)
    {
        int size = rnd.Next(10) == 0 ? rnd.Next(0, 16) : rnd.Next(16, 400);
        var p = new byte[size];
        rnd.NextBytes(p);
        if (size >= 2)
            BinaryPrimitives.WriteInt16LittleEndian(p, rnd.Next(4) switch { 0 => (short)rnd.Next(short.MinValue, short.MaxValue), _ => (short)size });
        if (size >= 16)
        {
            ushort cmd = rnd.Next(5) switch
            {
                0 or 1 => (ushort)ServerMessage.SM_MOVE,
                2 => (ushort)ListId,
                3 => 0,
                _ => (ushort)rnd.Next(ushort.MaxValue),
            };
            BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(14), cmd);
            // give lists huge or negative counts now and then
            if (cmd == (ushort)ListId && size >= 20 && rnd.Next(2) == 0)
                BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(16), rnd.Next(3) switch { 0 => int.MaxValue, 1 => -1, _ => rnd.Next(1000) });
        }
        return p;
    }

    private static byte[] Mutate(Random rnd, byte[] frame)
    {
        switch (rnd.Next(8))
        {
            case 0: return frame[..rnd.Next(frame.Length)]; // truncated
            case 1: // random bytes changed, delimiters included
                var f = (byte[])frame.Clone();
                for (int i = rnd.Next(1, 4); i > 0; i--) f[rnd.Next(f.Length)] = (byte)rnd.Next(256);
                return f;
            case 2: // a body of random band bytes (random length)
                var b = new byte[rnd.Next(2, 600)];
                for (int i = 1; i < b.Length - 1; i++) b[i] = (byte)rnd.Next(59, 123);
                b[0] = (byte)'('; b[^1] = (byte)')';
                return b;
            case 3: // junk around it
                var junk = new byte[rnd.Next(1, 40)];
                rnd.NextBytes(junk);
                return [.. junk, .. frame];
            case 4 when rnd.Next(50) == 0: // oversized: longer than any frame the receiver keeps
                var big = new byte[TPacketReceiver.ViewSize + rnd.Next(1, 2000)];
                Array.Fill(big, (byte)'a');
                big[0] = (byte)'(';
                return big;
            default: return frame; // intact
        }
    }

    [Fact]
    public void RandomAndMutatedFramesNeverEscapeThePump()
    {
        using var h = new NetHarness();
        var sink = new Sink();
        TNetMessage.AddListener<tagNS_SyncWalk>(ServerMessage.SM_MOVE, sink.OnWalk);
        TNetMessage.AddListener<tagNS_TestList>(ListId, sink.OnList);
        try
        {
            var rnd = new Random(20261226);
            long before = GC.GetTotalMemory(true);
            long sent = 0;
            const int Frames = 100_000, Batch = 2_000;
            using var batch = new MemoryStream();
            for (int done = 0; done < Frames; done += Batch)
            {
                batch.SetLength(0);
                for (int i = 0; i < Batch; i++) batch.Write(Mutate(rnd, ServerSession.Frame(RandomPacket(rnd))));
                h.Session.SendRaw(batch.GetBuffer().AsSpan(0, (int)batch.Length));
                sent += batch.Length;
                h.AwaitReceived(sent);
                DrainPump(h);
            }
            Assert.True(h.Client.Connected);
            Assert.True(sink.Walks > 1000, $"only {sink.Walks} walks got through");
            Assert.True(sink.Lists > 100, $"only {sink.Lists} list records got through");
            long after = GC.GetTotalMemory(true);
            Assert.True(after - before < 64L << 20, $"memory grew by {(after - before) >> 20} MiB");

            // the connection is still sound: an intact message goes through
            int walks = sink.Walks;
            h.Session.SendRaw("()"u8); // closes whatever the last random frame left open
            h.Session.Send(new tagNS_SyncWalk { RoleID = 1 }.With(ServerMessage.SM_MOVE));
            h.Until(() => sink.Walks > walks, "an intact walk after the fuzz");
        }
        finally { TNetMessage.RemoveThisAllListener(sink); }
    }

    /// <summary>Runs frames until every packet is dispatched and the receive ring stops changing.</summary>
    private static void DrainPump(NetHarness h)
    {
        var deadline = DateTime.UtcNow + NetHarness.Wait;
        int stable = 0, last = -1;
        while (stable < 3)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("pump did not drain");
            h.Client.Update();
            int pending = h.Client.GameReceiver.Pending;
            stable = h.Client.GameReceiver.Count == 0 && pending == last ? stable + 1 : 0;
            last = pending;
        }
    }
}
