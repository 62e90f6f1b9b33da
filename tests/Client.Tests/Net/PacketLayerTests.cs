/*
 * Checks the layers between the socket and the message code: the byte ring, the ring that keeps
 * packet boundaries, the receiver that cuts frames out of a byte stream, the sender, and the
 * header reader. Receiver tests feed bytes with PutData, call Update to cut and decode them, and
 * collect finished packets through Drain. Frames come from the development server's own framing
 * code, so the client is checked against its counterpart. Where bytes are dropped, the log lines
 * are captured to show which rule dropped them.
 */
using System.Buffers.Binary;
using Engine.Core;

namespace Client.Tests.Net;

[Collection("Net")]
public class PacketLayerTests : ClientTest
{
    [Fact]
    public void RingWrapsAndFillsExactly()
    {
        // Capacity 8: five bytes in and three out leave 4 and 5, so six are free and the next put
        // has to run past the end of the storage to the start.
        var r = new TBuffer(8);
        Assert.True(r.Put([1, 2, 3, 4, 5], 5));
        var out3 = new byte[3];
        Assert.True(r.Get(out3, 3));
        Assert.True(r.Put([6, 7, 8, 9, 10, 11], 6)); // exactly the free space, wrapping
        Assert.Equal(8, r.Count);
        // A full ring refuses the put, and the read below shows that the stored bytes are
        // untouched.
        Assert.False(r.Put([12], 1));
        var all = new byte[8];
        Assert.True(r.Get(all, 8));
        Assert.Equal(new byte[] { 4, 5, 6, 7, 8, 9, 10, 11 }, all);
        // Zero-length requests report false, not an empty success.
        Assert.False(r.Put([], 0));
        Assert.False(r.Get(all, 0));
        Assert.False(r.Flush(0));
    }

    [Fact]
    public void PacketRingKeepsPacketsWhole()
    {
        var p = new TPacketBuffer(64);
        Assert.True(p.Put([1, 2, 3], 3));
        Assert.True(p.Put([4], 1));
        var b = new byte[8];
        // Two puts must come back as two packets of 3 and 1 bytes, not as one run of 4.
        Assert.True(p.Get(b, out int n));
        Assert.Equal(3, n);
        Assert.True(p.Get(b, out n));
        Assert.Equal((1, (byte)4), (n, b[0]));
        Assert.False(p.Get(b, out _));
    }

    private static byte[] Frame(byte[] packet, bool scramble = true) => DevServer.Protocol.ServerSession.Frame(packet);

    /// <summary>
    /// Writes the little-endian size at offset 0 and the command at offset 14, which needs at least
    /// 16 bytes; a smaller packet goes without a command.
    /// </summary>
    private static byte[] Packet(ushort command, int size, byte fill = 0)
    {
        var p = new byte[size];
        Array.Fill(p, fill);
        BinaryPrimitives.WriteInt16LittleEndian(p, (short)size);
        if (size >= 16) BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(14), command);
        return p;
    }

    /// <summary>
    /// Takes each size from the decoded header and not from n, so a wrongly decoded packet shows up
    /// as a wrong size.
    /// </summary>
    private static List<int> Drain(TPacketReceiver r)
    {
        var sizes = new List<int>();
        var b = new byte[TPacketReceiver.ViewSize];
        while (r.GetPacket(b, out int n)) sizes.Add(BinaryPrimitives.ReadInt16LittleEndian(b));
        return sizes;
    }

    /// <summary>
    /// Collects log messages while the action runs. The lock keeps the list intact if another
    /// thread logs meanwhile, and the receiver is removed even if the action throws.
    /// </summary>
    private static List<string> CaptureDebug(Action a)
    {
        var lines = new List<string>();
        Log.Receiver rec = (lvl, m, _) => { lock (lines) lines.Add(m); };
        Log.AddReceiver(rec);
        try { a(); } finally { Log.RemoveReceiver(rec); }
        return lines;
    }

    [Fact]
    public void ReceiverCutsFramesAndResynchronises()
    {
        var r = new TPacketReceiver("T", 1 << 16);
        var f20 = Frame(Packet(29, 20));
        var f30 = Frame(Packet(29, 30));

        // two frames in one chunk, junk before them, a frame split over two chunks
        r.PutData([.. "junk"u8, .. f20, .. f30, .. f20[..5]]);
        r.Update();
        Assert.Equal([20, 30], Drain(r));
        // The five bytes held back from the first chunk must still be pending, or this remainder
        // would have no start byte.
        r.PutData(f20[5..]);
        r.Update();
        Assert.Equal([20], Drain(r));

        // a lost end byte: the broken frame is dropped at the next start byte, and the frame there taken at once
        var lines = CaptureDebug(() =>
        {
            // Without its ")" the first frame is still open when the "(" of the second arrives.
            r.PutData([.. f30[..^1], .. f20]);
            r.Update();
            Assert.Equal([20], Drain(r));
        });
        Assert.Contains("Recv PACKET_START Detected (T)", lines);

        // a body byte outside the band drops only that frame
        var bad = (byte[])f30.Clone();
        // "!" is 33, below the band, and no delimiter, so the frame is still cut at the same place
        // and only its decoding fails.
        bad[10] = (byte)'!';
        lines = CaptureDebug(() => { r.PutData([.. bad, .. f20]); r.Update(); });
        Assert.Equal([20], Drain(r));
        Assert.Contains(lines, l => l.Contains("DeCryption Failed"));

        // junk alone is flushed with its diagnostic
        lines = CaptureDebug(() => { r.PutData("no start byte here"u8); r.Update(); });
        Assert.Equal(0, r.Pending);
        Assert.Contains("Recv StartCode not found (T)", lines);
    }

    [Fact]
    public void A_mebibyte_of_random_junk_drains_in_a_few_updates_and_the_frame_behind_it_arrives()
    {
        // The ring is four times the size of the junk, so a single PutData takes everything and
        // the pace depends on Update alone.
        var r = new TPacketReceiver("T", 4 << 20) { WriteErrorLog = false };
        var junk = new byte[1 << 20];
        // Random bytes hold each delimiter about once in 256, so roughly 4096 false starts stand
        // before the real frame.
        new Random(68).NextBytes(junk);
        Assert.True(r.PutData([.. junk, .. Frame(Packet(29, 20))]));
        int updates = 0;
        var got = new List<int>();
        // The limit of 100 updates turns a receiver that makes no progress into a failed assertion
        // instead of an endless loop.
        while (got.Count == 0 && updates < 100) { r.Update(); updates++; got.AddRange(Drain(r)); }
        Assert.Equal([20], got);
        // Each update scans a bounded share: 1 MiB takes the updates it needs at that pace, not one per false start.
        Assert.InRange(updates, (1 << 20) / TPacketReceiver.MaxScanPerUpdate, (1 << 20) / TPacketReceiver.MaxScanPerUpdate + 2);
        Assert.Equal(0, r.Pending);
    }

    [Fact]
    public void LargestPacketTheSenderMakesIsReceived()
    {
        // 7680 bytes is the sender's limit; its 10242-byte frame needs more than an 8192-byte view.
        var r = new TPacketReceiver("T", 1 << 16);
        var f = Frame(Packet(29, 7680, 0x55));
        // 7680 / 3 * 4 = 10240 symbols plus two delimiters make 10242 bytes. The first Update sees
        // 5000 of them and has to keep the unfinished frame.
        r.PutData(f.AsSpan(0, 5000));
        r.Update();
        r.PutData(f.AsSpan(5000));
        r.Update();
        Assert.Equal([7680], Drain(r));
    }

    [Fact]
    public void AnEndlessFrameIsFlushedWithTheOverflowDiagnostic()
    {
        var r = new TPacketReceiver("T", 1 << 16);
        var junk = new byte[TPacketReceiver.ViewSize];
        Array.Fill(junk, (byte)'A');
        // A start byte followed by a full view of in-band bytes with no end byte: the frame can no
        // longer be completed within the view, so it is thrown away.
        junk[0] = (byte)'(';
        var lines = CaptureDebug(() => { r.PutData(junk); r.Update(); });
        Assert.Equal(0, r.Pending);
        Assert.Contains("Recv memory overflow(T)", lines);
    }

    [Fact]
    public void SenderFramesUpToTheLimitAndDiagnosticsAreThrottled()
    {
        var s = new TPacketSender("S", 1 << 16);
        Assert.True(s.PutPacket(new byte[7683], 7680));
        Assert.Equal(10242, s.Count);
        var lines = CaptureDebug(() =>
        {
            Assert.False(s.PutPacket(new byte[7684], 7681));
            Assert.False(s.PutPacket(new byte[7684], 7681)); // same id within 3 s: not written again
        });
        Assert.Single(lines, l => l.Contains("SendBuffer Max Packet Size"));
        // Unchanged since the first packet: a refused one leaves nothing in the send ring.
        Assert.Equal(10242, s.Count);
    }

    [Fact]
    public void HeaderOfAShortPacketReadsCommandZero()
    {
        var so = new SessionObject();
        var p = Packet(29, 16);
        BinaryPrimitives.WriteInt16LittleEndian(p, 12); // header says 12 bytes: the command lies beyond it
        p.CopyTo(so.OutStream.Buffer, 0);
        // All 16 bytes are present and offset 14 holds 29, but the size in the header sets the
        // limit, so the command reads as 0.
        so.ReadPacketData(16);
        Assert.Equal(0, so.PacketData.Cmd2);

        BinaryPrimitives.WriteInt16LittleEndian(so.OutStream.Buffer, -5);
        so.ReadPacketData(16);
        // A negative size in the header is read as 0 and not passed on.
        Assert.Equal((short)0, so.PacketData.PacketSize);
    }
}
