/*
 * Pins the byte layout that BinarySerialize writes and BinaryDeserialize reads, using hand-written
 * hex and round trips. A record goes through Write into an InputStream, which is the side written
 * to, and comes back through Read from an OutputStream. WithHeader sets the header fields to the
 * values spelled out in Header, so an expected packet is that text plus the hex of the body. The
 * later tests cut the input short, give impossible counts, shrink the output buffer and use field
 * types the serializer refuses.
 */
using System.Numerics;

namespace Client.Tests.Net;

public class SerializerTests : ClientTest
{
    private static byte[] Write<T>(T value)
    {
        // The buffer is larger than what was written, so only its first Length bytes are the
        // record.
        var s = new InputStream(8192);
        Assert.True(BinarySerialize.Serialize(s, value));
        return s.Buffer[..s.Length];
    }

    private static T Read<T>(byte[] bytes) => BinaryDeserialize.Deserialize<T>(new OutputStream(bytes));

    /// <summary>
    /// The spaces only group the fields for the eye; FromHexString would throw on them.
    /// </summary>
    private static byte[] Hex(string h) => Convert.FromHexString(h.Replace(" ", ""));

    /// <summary>
    /// Sixteen little-endian bytes: size 16, request ID 10, code 3, return 4, serial 5, family 6
    /// and command 29 (1D00). The widths are 2, 4, 1, 1, 4, 2 and 2.
    /// </summary>
    private const string Header = "1000 0A000000 03 04 05000000 0600 1D00";

    private static T WithHeader<T>(T r) where T : tagNetCmd
    {
        // PacketSize stays 16 even when a body follows: the serializer writes the field as it
        // stands and does not work out the length.
        r.PacketSize = 16; r.PacketRequestID = 10; r.PacketMsgCode = 3; r.PacketReturn = 4;
        r.PacketSerial = 5; r.PacketFamily = 6; r.PacketCommand = 29;
        return r;
    }

    /// <summary>
    /// Numbers are little-endian, so 300 (0x12C) becomes 2C010000. Text has a 16-bit count of
    /// bytes, not characters: "AB" is 0400 and then two UTF-16 units. The list's count of 2 leaves
    /// out its null element, and the null Pos of the second entry adds no bytes. The map's count of
    /// 4 covers two keys and two values.
    /// </summary>
    public static TheoryData<object, string> Golden => new()
    {
        // a server move: header, id, three vectors, two ints
        { WithHeader(new tagNS_SyncWalk { RoleID = 7, Dir = new Vector3(1, 0, 0), srcPos = new Vector3(0, 2, 0),
            dstPos = new Vector3(0, 0, -1), XZSpeed = 300, MovieSpeed = -1 }),
          Header + "07000000 0000803F 00000000 00000000 00000000 00000040 00000000 00000000 00000000 000080BF 2C010000 FFFFFFFF" },
        // a client move with nested vector records and a bool
        { WithHeader(new tagNC_MouseWalk { srcPos = new FVector3(1, 2, 3), dstPos = new FVector3(0, 0, 0), bSwim = true }),
          Header + "0000803F 00000040 00004040 00000000 00000000 00000000 01" },
        // the bare header (what a heartbeat's record would be)
        { WithHeader(new tagNetCmd()), Header },
        // text, an 8-bit and a 32-bit enumeration
        { WithHeader(new tagNS_TestText { Text = "AB", Kind = ByteKind.B, Big = IntKind.X }),
          Header + "0400 4100 4200 02 04030201" },
        // list of nested records (one absent element skipped, one absent nested vector), map, byte array
        { WithHeader(new tagNS_TestList {
              Entries = [new TestEntry { Id = 1, Name = "a", Pos = new FVector3(0, 0, 1) }, null!, new TestEntry { Id = 2 }],
              Map = new() { [5] = "", [6] = "b" }, Blob = [1, 2, 3, 4, 5, 6] }),
          Header + "02000000 01000000 0200 6100 00000000 00000000 0000803F 02000000 0000"
                 + "04000000 05000000 0000 06000000 0200 6200" + "06000000 010203040506" },
        // a fixed array is written with its count; a date as ticks
        { WithHeader(new tagNS_TestFixed { Slots = [1, 2, 3, 4], When = new DateTime(1) }),
          Header + "04000000 01000000 02000000 03000000 04000000 0100000000000000" },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void WireLayoutIsPinned(object record, string hex)
    {
        // The record is typed as object here, so the bytes come out right only if the fields are
        // taken from its runtime type.
        var s = new InputStream(8192);
        Assert.True(BinarySerialize.Serialize(s, record));
        Assert.Equal(Hex(hex), s.Buffer[..s.Length]);
    }

    /// <summary>
    /// The 48 bytes are RoleID (4), three vectors of 12 and two ints of 4.
    /// </summary>
    [Fact]
    public void SyncWalkIs48BytesAfterTheHeaderAndRoundTrips()
    {
        var w = WithHeader(new tagNS_SyncWalk { RoleID = 9, Dir = Vector3.UnitX, srcPos = new(1, 2, 3), dstPos = new(4, 5, 6), XZSpeed = 5, MovieSpeed = 6 });
        var bytes = Write(w);
        Assert.Equal(16 + 48, bytes.Length);
        var r = Read<tagNS_SyncWalk>(bytes);
        Assert.Equal((9, new Vector3(4, 5, 6), 6, (short)29, 5), (r.RoleID, r.dstPos, r.MovieSpeed, r.PacketCommand, r.PacketSerial));
    }

    [Fact]
    public void AbsentFieldsWriteNothingAndEmptyOnesWriteTheirCount()
    {
        // Null members leave out even their count, so only the 16 header bytes remain; the empty
        // ones below write a four-byte zero each.
        var none = Write(new tagNS_TestList());
        Assert.Equal(16, none.Length);
        var empty = Write(new tagNS_TestList { Entries = [], Map = [], Blob = [] });
        Assert.Equal(Hex("00000000 00000000 00000000"), empty[16..]);
    }

    [Fact]
    public void ReadsBackListsMapsAndFixedArrays()
    {
        var list = Read<tagNS_TestList>(Write(new tagNS_TestList
        {
            Entries = [new TestEntry { Id = 3, Name = "xy", Pos = new FVector3(1, 1, 1) }],
            Map = new() { [1] = "one" },
            Blob = [9, 8],
        }));
        Assert.Equal(3, list.Entries![0].Id);
        Assert.Equal("xy", list.Entries[0].Name);
        Assert.Equal(1f, list.Entries[0].Pos!.z);
        Assert.Equal("one", list.Map![1]);
        Assert.Equal(new byte[] { 9, 8 }, list.Blob);

        // a received fixed array has no count: exactly as many elements as the constructor made
        var fixedBytes = Hex(Header + "01000000 02000000 03000000 04000000 0000000000000000");
        // The bytes are built by hand because Write would put the count 4 first, and this read
        // would take it for Slots[0].
        var f = Read<tagNS_TestFixed>(fixedBytes);
        Assert.Equal(new[] { 1, 2, 3, 4 }, f.Slots);
        Assert.Equal(DateTime.MinValue, f.When);
    }

    /// <summary>
    /// The count is a signed 16-bit number of bytes. 0800 asks for eight bytes where three are left
    /// (4100 and the 02 that the test appends), so the text comes back empty.
    /// </summary>
    [Theory]
    [InlineData("FFFF", "")]   // count -1
    [InlineData("0000", "")]   // count 0
    [InlineData("0800 4100", "")] // runs past the end
    [InlineData("0200 4100", "A")]
    public void ReceivedTextCounts(string textHex, string expected)
    {
        var r = Read<tagNS_TestText>(Hex(Header + textHex + "02"));
        Assert.Equal(expected, r.Text);
        // after a refused count the next field is read right after the count
        if (textHex is "FFFF" or "0000") Assert.Equal(ByteKind.B, r.Kind);
    }

    [Fact]
    public void ShortPacketsLeaveTheLastFieldsZero()
    {
        // The eight body bytes cover RoleID and Dir.X only; the fields after them have no input
        // and read as zero.
        var r = Read<tagNS_SyncWalk>(Hex(Header + "07000000 0000803F"));
        Assert.Equal(7, r.RoleID);
        Assert.Equal(1f, r.Dir.X);
        Assert.Equal(Vector3.Zero, r.dstPos);
        Assert.Equal(0, r.MovieSpeed);
    }

    [Fact]
    public void ReadingIntoARecordWritesEveryFieldAndZerosPastTheEnd()
    {
        var walk = WithHeader(new tagNS_SyncWalk
        {
            RoleID = 7, Dir = new(1, 2, 3), srcPos = new(4, 5, 6), dstPos = new(7, 8, 9), XZSpeed = 10, MovieSpeed = 11,
        });
        var bytes = Write(walk);
        var kept = new tagNS_SyncWalk();
        // The cuts run from longest to shortest, so kept still holds larger values from the pass
        // before. A field left untouched past the end would differ from the fresh record.
        for (int n = bytes.Length; n >= 0; n -= 4)
        {
            var r = BinaryDeserialize.DeserializeInto(new OutputStream(bytes[..n]), kept);
            Assert.Same(kept, r);
            var fresh = Read<tagNS_SyncWalk>(bytes[..n]);
            Assert.Equal((fresh.PacketSerial, fresh.RoleID, fresh.Dir, fresh.srcPos, fresh.dstPos, fresh.XZSpeed, fresh.MovieSpeed),
                (r.PacketSerial, r.RoleID, r.Dir, r.srcPos, r.dstPos, r.XZSpeed, r.MovieSpeed));
        }
        // With a null target, DeserializeInto makes the record itself.
        Assert.Equal(11, BinaryDeserialize.DeserializeInto<tagNS_SyncWalk>(new OutputStream(bytes), null!).MovieSpeed);
    }

    [Fact]
    public void AFixedWidthRunIsWrittenWholeOrNotAtAll()
    {
        // The move record is one run of 64 fixed-width bytes after a 4-byte lead.
        var walk = WithHeader(new tagNS_SyncWalk { RoleID = 7, dstPos = new Vector3(1, 2, 3), MovieSpeed = 9 });
        var whole = Write(walk);
        // Every size from 4 to 68 is tried, and only 68 holds the lead and the whole run.
        for (int size = 4; size <= 4 + 64; size++)
        {
            var s = new InputStream(size);
            // The lead puts the record at offset 4, so a failed write must return to 4 and not to
            // 0.
            s.Write(-1);
            bool fits = size == 4 + 64;
            Assert.Equal(fits, BinarySerialize.Serialize(s, (object)walk));
            Assert.Equal((fits ? 68 : 4, fits ? 68 : 4), (s.Position, s.Length));
            if (fits) Assert.Equal(whole, s.Buffer[4..]);
            else Assert.All(s.Buffer[4..], b => Assert.Equal(0, b));
        }
    }

    [Fact]
    public void AShortRunIsReadFieldByFieldUpToWhereTheBytesEnd()
    {
        var walk = WithHeader(new tagNS_SyncWalk
        {
            RoleID = 7, Dir = new(1, 2, 3), srcPos = new(4, 5, 6), dstPos = new(7, 8, 9), XZSpeed = 10,
            MovieSpeed = 11
        });
        var bytes = Write(walk);
        // The step is one byte, so cuts fall inside fields too. RoleID ends at byte 20, Dir.Y at
        // 28, dstPos at 56 and MovieSpeed at 64; with 27 bytes Dir.Y is still 0, not a partial
        // value.
        for (int n = 0; n <= bytes.Length; n++)
        {
            var r = Read<tagNS_SyncWalk>(bytes[..n]);
            Assert.Equal(n >= 20 ? 7 : 0, r.RoleID);
            Assert.Equal(n >= 28 ? 2f : 0f, r.Dir.Y);
            Assert.Equal(n >= 56 ? new Vector3(7, 8, 9) : n >= 52 ? new Vector3(7, 8, 0) : n >= 48 ? new Vector3(7, 0, 0) : Vector3.Zero, r.dstPos);
            Assert.Equal(n >= 64 ? 11 : 0, r.MovieSpeed);
        }
    }

    [Theory]
    [InlineData("FFFFFF7F")] // a list count of int.MaxValue
    [InlineData("00000080")] // a negative count
    public void HugeOrNegativeCountsAreBoundedByTheBytesLeft(string countHex)
    {
        // Six bytes follow the count, enough for one entry with Id 1 and an empty name, so a huge
        // count can give one element at most.
        var r = Read<tagNS_TestList>(Hex(Header + countHex + "01000000 0000"));
        Assert.NotNull(r.Entries);
        Assert.True(r.Entries!.Count <= 1);
    }

    [Fact]
    public void LengthIsCappedAtTheBuffer()
    {
        var s = new OutputStream(new byte[16]) { Length = 81920 };
        Assert.Equal(16, s.Length);
        // Two bytes are left here, too few for an int: the read gives 0 and the position does not
        // move.
        s.Position = 14;
        Assert.Equal(0, s.ReadInt32());
        Assert.Equal(14, s.Position);
    }

    [Fact]
    public void ARecordThatDoesNotFitIsNotHalfWritten()
    {
        // After the lead 20 bytes remain. The header and the text's count would fit in them but
        // the 42 bytes of text would not, so the failed call has to go back to position 4.
        var s = new InputStream(24);
        s.Write(7);
        Assert.False(BinarySerialize.Serialize(s, (object)new tagNS_TestText { Text = "too long for the rest" }));
        Assert.Equal(4, s.Position);
        Assert.Equal(4, s.Length);
    }

    /// <summary>
    /// One type for each direction: a char field is refused on writing, and the sbyte below on
    /// reading.
    /// </summary>
    public class tagNC_BadField : tagNetCmd { public char C; }
    public class tagNS_BadField : tagNetCmd { public sbyte S; }

    [Fact]
    public void UnsupportedFieldTypesAreProgrammingErrors()
    {
        Assert.ThrowsAny<Exception>(() => BinarySerialize.Serialize(new InputStream(64), (object)new tagNC_BadField()));
        // Twenty bytes leave four past the header, so the field has input to read and the failure
        // comes from its type.
        var e = Assert.ThrowsAny<Exception>(() => Read<tagNS_BadField>(new byte[20]));
        Assert.Contains("Deserialize 未定义的类型：", e.Message);
    }

    public class Base { public int A; }
    /// <summary>
    /// C is declared before B so that declaration order and alphabetical order give different
    /// bytes.
    /// </summary>
    public class Derived : Base { public int C; public int B; }

    [Fact]
    public void BaseFieldsComeFirstThenDeclarationOrder()
    {
        var bytes = Write(new Derived { A = 1, C = 2, B = 3 });
        Assert.Equal(Hex("01000000 02000000 03000000"), bytes);
    }
}
