/*
 * Compares the cost of encoding and decoding two records, a move and a list of seven items, across
 * three serializers. Setup builds each record once per library with matching values and encodes it
 * in advance, so the decode methods read ready-made bytes. The encode methods write into one
 * shared stream or one shared buffer writer, which each call rewinds first, so they must not run
 * at the same time. RunPaired takes the same methods without the benchmark harness and hands them
 * to Paired, with MemoryPack as the yardstick.
 */
using System.Buffers;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using MemoryPack;
using MessagePack;

namespace Bench;

/// <summary>Encode and decode of a move and of a 7-item list record: our serializer against MemoryPack and MessagePack.</summary>
[MemoryDiagnoser]
public class SerializerBench
{
    /// <summary>
    /// The stream types are named from the other side: an InputStream is what gets written to, and
    /// an OutputStream is what gets read.
    /// </summary>
    private readonly InputStream _out = new(8192);
    private readonly ArrayBufferWriter<byte> _writer = new(8192);
    private tagNS_SyncWalk _walk = null!;
    private tagNS_BenchItems _items = null!;
    private MpWalk _mpWalk = null!;
    private MpItems _mpItems = null!;
    private MsgWalk _msgWalk = null!;
    private MsgItems _msgItems = null!;
    /// <summary>
    /// These streams keep a read position between calls, so each decode has to rewind them; the
    /// plain byte arrays below carry no such state.
    /// </summary>
    private OutputStream _walkIn = null!, _itemsIn = null!;
    private byte[] _mpWalkBytes = null!, _mpItemsBytes = null!, _msgWalkBytes = null!, _msgItemsBytes = null!;

    /// <summary>
    /// Must run before any benchmark method, since the records and encoded inputs are null until
    /// then. Header fields left unset here stay zero in all three versions.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _walk = new tagNS_SyncWalk
        {
            PacketCommand = 29, RoleID = 1234, Dir = Vector3.UnitX, srcPos = new(10, 0, 5), dstPos = new(12, 0, 7), XZSpeed = 300,
            MovieSpeed = 100
        };
        _items = new tagNS_BenchItems { PacketCommand = 22, RoleID = 99 };
        // Gives seven entries, from TypeID 1000 named item0 to TypeID 1006 named item6; the loops
        // for the other two libraries must stay in step or the list figures stop being comparable.
        for (int i = 0; i < 7; i++) _items.Items.Add(new BenchItem { TypeID = 1000 + i, Count = i, Pos = (byte)i, Name = "item" + i, Where = new(i, 1, 2) });

        _mpWalk = new MpWalk
        {
            PacketCommand = 29, RoleID = 1234, Dir = Vector3.UnitX, srcPos = new(10, 0, 5), dstPos = new(12, 0, 7), XZSpeed = 300,
            MovieSpeed = 100
        };
        _mpItems = new MpItems { PacketCommand = 22, RoleID = 99 };
        for (int i = 0; i < 7; i++) _mpItems.Items.Add(new MpItem { TypeID = 1000 + i, Count = i, Pos = (byte)i, Name = "item" + i, Where = new(i, 1, 2) });

        // Unset MsgV3 components default to zero, so X = 1 equals Vector3.UnitX and X = 10, Z = 5
        // equals (10, 0, 5).
        _msgWalk = new MsgWalk
        {
            PacketCommand = 29, RoleID = 1234, Dir = new MsgV3 { X = 1 }, srcPos = new MsgV3 { X = 10, Z = 5 },
            dstPos = new MsgV3 { X = 12, Z = 7 }, XZSpeed = 300, MovieSpeed = 100
        };
        _msgItems = new MsgItems { PacketCommand = 22, RoleID = 99 };
        for (int i = 0; i < 7; i++) _msgItems.Items.Add(
            new MsgItem { TypeID = 1000 + i, Count = i, Pos = (byte)i, Name = "item" + i, Where = new MsgV3 { X = i, Y = 1, Z = 2 } });

        // Encoding has to follow the filling of the records above, because the decoders see only
        // the bytes taken here.
        _walkIn = new OutputStream(Encode(_walk));
        _itemsIn = new OutputStream(Encode(_items));
        _mpWalkBytes = MemoryPackSerializer.Serialize(_mpWalk);
        _mpItemsBytes = MemoryPackSerializer.Serialize(_mpItems);
        _msgWalkBytes = MessagePackSerializer.Serialize(_msgWalk);
        _msgItemsBytes = MessagePackSerializer.Serialize(_msgItems);
    }

    private static byte[] Encode<T>(T v)
    {
        var s = new InputStream(8192);
        BinarySerialize.Serialize(s, v);
        // The range copies just the written part, so the result holds one record without the
        // unused rest of the buffer.
        return s.Buffer[..s.Length];
    }

    /// <summary>
    /// Setting both Position and Length to zero reuses the stream from its start, so the returned
    /// length is that of one record.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("walk-encode")]
    public int Ours_Walk_Encode() { _out.Position = 0; _out.Length = 0; BinarySerialize.Serialize(_out, _walk); return _out.Length; }

    /// <summary>
    /// ResetWrittenCount rewinds the writer but keeps its buffer, so repeated calls write into
    /// memory already allocated.
    /// </summary>
    [Benchmark, BenchmarkCategory("walk-encode")]
    public int MemoryPack_Walk_Encode() { _writer.ResetWrittenCount(); MemoryPackSerializer.Serialize(_writer, _mpWalk); return _writer.WrittenCount; }

    [Benchmark, BenchmarkCategory("walk-encode")]
    public int MessagePack_Walk_Encode() { _writer.ResetWrittenCount(); MessagePackSerializer.Serialize(_writer, _msgWalk); return _writer.WrittenCount; }

    /// <summary>
    /// The previous call left the stream past the record, so it is rewound before reading;
    /// returning RoleID (1234) uses the decoded result.
    /// </summary>
    [Benchmark, BenchmarkCategory("walk-decode")]
    public int Ours_Walk_Decode() { _walkIn.Position = 0; return BinaryDeserialize.Deserialize<tagNS_SyncWalk>(_walkIn).RoleID; }

    [Benchmark, BenchmarkCategory("walk-decode")]
    public int MemoryPack_Walk_Decode() => MemoryPackSerializer.Deserialize<MpWalk>(_mpWalkBytes)!.RoleID;

    [Benchmark, BenchmarkCategory("walk-decode")]
    public int MessagePack_Walk_Decode() => MessagePackSerializer.Deserialize<MsgWalk>(_msgWalkBytes).RoleID;

    [Benchmark, BenchmarkCategory("list-encode")]
    public int Ours_List7_Encode() { _out.Position = 0; _out.Length = 0; BinarySerialize.Serialize(_out, _items); return _out.Length; }

    [Benchmark, BenchmarkCategory("list-encode")]
    public int MemoryPack_List7_Encode() { _writer.ResetWrittenCount(); MemoryPackSerializer.Serialize(_writer, _mpItems); return _writer.WrittenCount; }

    [Benchmark, BenchmarkCategory("list-encode")]
    public int MessagePack_List7_Encode() { _writer.ResetWrittenCount(); MessagePackSerializer.Serialize(_writer, _msgItems); return _writer.WrittenCount; }

    [Benchmark, BenchmarkCategory("list-decode")]
    public int Ours_List7_Decode() { _itemsIn.Position = 0; return BinaryDeserialize.Deserialize<tagNS_BenchItems>(_itemsIn).Items.Count; }

    [Benchmark, BenchmarkCategory("list-decode")]
    public int MemoryPack_List7_Decode() => MemoryPackSerializer.Deserialize<MpItems>(_mpItemsBytes)!.Items.Count;

    [Benchmark, BenchmarkCategory("list-decode")]
    public int MessagePack_List7_Decode() => MessagePackSerializer.Deserialize<MsgItems>(_msgItemsBytes).Items.Count;

    /// <summary>The send path as the pump runs it: a record whose type is known only at run time.</summary>
    [Benchmark, BenchmarkCategory("walk-encode")]
    public int Ours_Walk_EncodeUntyped() { _out.Position = 0; _out.Length = 0; BinarySerialize.Serialize(_out, (object)_walk); return _out.Length; }

    /// <summary>
    /// The cast makes the static type object, so the difference from Ours_List7_Encode is the price
    /// of finding the record's type at run time.
    /// </summary>
    [Benchmark, BenchmarkCategory("list-encode")]
    public int Ours_List7_EncodeUntyped() { _out.Position = 0; _out.Length = 0; BinarySerialize.Serialize(_out, (object)_items); return _out.Length; }

    /// <summary>
    /// Each of ours against MemoryPack as pairs run back to back (see <see cref="Paired"/>).
    /// dotnet run -c Release --project bench/Bench -- serializer [pairs]
    /// </summary>
    public static void RunPaired(string[] args)
    {
        int pairs = Paired.PairsArg(args);
        // No harness calls Setup on this path, so it is called by hand; all six comparisons share
        // this one instance and its buffers.
        var b = new SerializerBench();
        b.Setup();
        Console.WriteLine("serializer against MemoryPack, median of per-pair ratios (lower is faster)");
        // The array is filled before the loop starts, so no result prints until all six runs end,
        // each after at least 1.5 seconds of warming. The ratio is ours over MemoryPack: 60 ns
        // against 80 ns gives 0.75.
        foreach (var r in new[]
        {
            Paired.Run("walk encode", b.MemoryPack_Walk_Encode, b.Ours_Walk_Encode, pairs),
            Paired.Run("walk encode, send path", b.MemoryPack_Walk_Encode, b.Ours_Walk_EncodeUntyped, pairs),
            Paired.Run("walk decode", b.MemoryPack_Walk_Decode, b.Ours_Walk_Decode, pairs),
            Paired.Run("list of 7 encode", b.MemoryPack_List7_Encode, b.Ours_List7_Encode, pairs),
            Paired.Run("list of 7 encode, send path", b.MemoryPack_List7_Encode, b.Ours_List7_EncodeUntyped, pairs),
            Paired.Run("list of 7 decode", b.MemoryPack_List7_Decode, b.Ours_List7_Decode, pairs),
        })
            Console.WriteLine(r);
    }
}
