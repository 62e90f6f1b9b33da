using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DevServer.Protocol;

namespace DevServer.Tests.Hostile;

/// <summary>Many sockets read at once, their frames cut anywhere: each session's packets arrive whole, once, in the order sent.</summary>
[Collection(NetCollection.Name)]
public sealed class SessionReadTests : ServerTest
{
    private const ushort Command = 0x7A31;

    private static byte[] Frames(int count)
    {
        var stream = new List<byte>();
        var packet = new byte[24];
        var frame = new byte[ProtocolConstants.MaxFrameSize + 4];
        for (int serial = 1; serial <= count; serial++)
        {
            Array.Clear(packet);
            BitConverter.TryWriteBytes(packet.AsSpan(0, 2), (short)packet.Length);
            BitConverter.TryWriteBytes(packet.AsSpan(8, 4), serial);
            BitConverter.TryWriteBytes(packet.AsSpan(14, 2), Command);
            packet[20] = (byte)serial;
            int n = TPacketSender.BuildFrame(packet, frame, secondEncoding: false);
            stream.AddRange(frame.AsSpan(0, n));
        }
        return [.. stream];
    }

    [Fact]
    public void Frames_cut_across_reads_of_many_sockets_reach_each_session_whole_and_in_order()
    {
        const int Peers = 40, Packets = 60;
        using var gate = new DevListener(0);
        var got = new ConcurrentDictionary<int, ConcurrentQueue<(int Serial, byte Mark)>>();
        gate.On(Command, (s, p) => got.GetOrAdd(s.Id, _ => new()).Enqueue((p.PacketSerial, p.Bytes[20])));
        var bytes = Frames(Packets);
        var peers = new List<Socket>();
        try
        {
            for (int i = 0; i < Peers; i++)
            {
                var c = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                c.Connect(IPAddress.Loopback, gate.Port);
                peers.Add(c);
            }
            // Every peer sends its stream in pieces of 1 to 40 bytes, the peers in turn, so the sessions'
            // reads end mid-frame (a start byte alone, half a body) while the others read theirs.
            var rnd = new Random(5);
            var at = new int[Peers];
            while (at.Any(a => a < bytes.Length))
            {
                for (int i = 0; i < Peers; i++)
                {
                    if (at[i] >= bytes.Length) continue;
                    int n = Math.Min(bytes.Length - at[i], rnd.Next(1, 41));
                    peers[i].Send(bytes.AsSpan(at[i], n));
                    at[i] += n;
                }
                // Paced, so that most pieces are read on their own rather than joined in the socket.
                Thread.Sleep(1);
            }
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (got.Count < Peers || got.Values.Any(q => q.Count < Packets))
            {
                Assert.True(DateTime.UtcNow < deadline, $"{got.Values.Sum(q => q.Count)} of {Peers * Packets} packets arrived");
                Thread.Sleep(10);
            }
            var expected = Enumerable.Range(1, Packets).Select(k => (k, (byte)k)).ToArray();
            foreach (var q in got.Values) Assert.Equal(expected, q.ToArray());
            Assert.All(gate.Sessions, s => Assert.False(s.IsClosed));
        }
        finally { foreach (var c in peers) c.Dispose(); }
    }
}
