/*
 * Pins the byte layout of login, mall and map records by comparing them with hex written out by
 * hand. Each case holds a description, a factory for the record and the expected body; the test
 * puts the header in front of the body itself. Client commands are written by the client's code
 * and decoded by the server's, server messages go the other way, so both ends are held to the same
 * bytes. A separate test keeps the password out of the account record's text form.
 */
using System.Numerics;
using DevServer.Records;
using TestSupport;
using static Client.Tests.Records.WireBytes;

namespace Client.Tests.Login;

/// <summary>Wire bytes of the login, mall and map records, pinned by hand in both directions.</summary>
public class LoginRecordTests : ClientTest
{
    /// <summary>
    /// The factories are functions, so each run builds a new record and the changes a test makes to
    /// it do not carry over to another.
    /// </summary>
    public static TheoryData<string, Func<tagNetCmd>, string> Sent => new()
    {
        {
            "version: two ints, the MAC with its length 8, three ints (32 bytes)",
            () =>
            {
                // Numbers go out with the low byte first: 0x11223344 becomes 44332211 and -2
                // becomes FEFFFFFF. The first 08000000 of the body is the version, the third group
                // is the length of the MAC.
                var r = new tagNC_Version { Version = 8, Nation = 1, CheckCode = 0x11223344, NewCheckCode = -2, Device = 5 };
                // Only bytes 0 and 5 are set, so the expected AA00000000060000 shows both the
                // order of the array and that its zero bytes are sent as well.
                r.MAC[0] = 0xAA; r.MAC[5] = 0x06;
                return r;
            },
            "08000000 01000000 08000000 AA00000000060000 44332211 FEFFFFFF 05000000"
        },
        {
            "account and password as byte-counted UTF-16",
            () => new tagNC_JoinGame { Account = "  ab", Password = "é1" },
            "0800 2000 2000 6100 6200" + "0400 E900 3100"
        },
        {
            "deleting a role carries the safe code's checksum unsigned",
            () => new tagNC_DeleteRole { RoleID = 30, SafeCodeCrc = 0xFFFFFFFE },
            "1E000000 FEFFFFFF"
        },
        {
            "role creation: name, then the sex as one byte",
            () => new tagNC_CreateRole { RoleName = "A", Sex = ERoleSex.ERS_Man },
            "0200 4100 01"
        },
        {
            "mall purchase: int, short, int, int (14 bytes)",
            () => new tagNC_MallBuyItem { TypeID = 1001, BuyNum = 3, Price = 50, IndexInServer = 7 },
            "E9030000 0300 32000000 07000000"
        },
        { "back to role selection is the header alone", () => new tagNC_ReturnRoleSelect(), "" },
        { "entering the scene is the header alone", () => new tagNS_EnterScene(), "" },
    };

    [Theory]
    [MemberData(nameof(Sent))]
    public void ClientCommandBytes(string what, Func<tagNetCmd> make, string body)
    {
        var record = make().WithCommand(); // the id as the send path fills it
        // Head gets 0 as its first argument for a client command, where the server test below
        // passes the packet's length.
        var packet = Hex(Head(0, record.PacketCommand) + body);
        Assert.True(packet.AsSpan().SequenceEqual(ClientWrite(record)), what);
        // A null from Diff means no difference, so the server's decoder must restore each compared
        // value from the same bytes.
        Assert.Null(RecordValues.Diff(record, ServerWire.Decode(packet, record.GetType()), what));
    }

    /// <summary>
    /// These records name their message through With, because the test encodes them as they come
    /// from the factory.
    /// </summary>
    public static TheoryData<string, Func<tagNetCmd>, string> Received => new()
    {
        {
            "gate address: text, port as 32 bits, check code",
            () => new tagNS_GateAddress { RemoteIP = "1.2", RemotePort = 0x00011F90, CheckCode = 77 }.With(ServerMessage.SM_CONNECTTHRU),
            "0600 3100 2E00 3200 901F0100 4D000000"
        },
        {
            "new map: ints, a byte sex, two float vectors, two ints",
            () => new tagNS_GotoNewMap
            {
                MapID = 1, SerializeID = 2, RoleID = 10, Sex = ERoleSex.ERS_Woman, FaceTo = new Vector3(0, 0, 1), Postion = new Vector3(1.5f, 0, -1),
                MotherMap = 3, MapLevel = 4,
            }.With(ServerMessage.SM_NEWMAP),
            "01000000 02000000 0A000000 00 00000000 00000000 0000803F 0000C03F 00000000 000080BF 03000000 04000000"
        },
        {
            "one mall entry: the int64 end time and the single bytes in place",
            () => new tagNS_MallItem
            {
                DataList =
                [
                    new tagMallItemProto
                    {
                        // The leading 01000000 is the count of entries and the next one is this
                        // ID. Level 3 takes one byte, SalePrice -1 is FFFFFFFF, the end time fills
                        // eight bytes, and PresentNum, LimitNum and the two flags follow as 05 06
                        // 01 00.
                        ID = 1, Price = 2, Level = 3, SalePrice = -1, SaleEndTime = 0x0102030405060708, PresentID = 4, PresentNum = 5, LimitNum = 6,
                        bNew = true, bHot = false, TypeID = 7, Kind = 2, Bind = 1,
                    },
                ],
            }.With(ServerMessage.SM_MALLDATALIST),
            "01000000 01000000 02000000 03 FFFFFFFF 0807060504030201 04000000 05 06 01 00 07000000 02 01"
        },
        {
            "a probe of the connection ends with its flag byte",
            () => new tagNS_NetState { ID = 1, MadeTick = 2, CurTick = 3, VipAutoFight = true }.With(ServerMessage.SM_NETSTATE),
            "01000000 02000000 03000000 01"
        },
        {
            "an empty role list keeps the last choice and a count of 0",
            () => new tagNS_EnumRole { LastChooseIndex = -1 }.With(ServerMessage.SM_CHARINFO),
            "FFFFFFFF 00000000"
        },
    };

    [Theory]
    [MemberData(nameof(Received))]
    public void ServerMessageBytes(string what, Func<tagNetCmd> make, string body)
    {
        var record = make();
        var packet = ServerWire.Encode(record);
        // The length in the header is taken from the encoded packet, so a wrong body length shows
        // up in the body comparison.
        var expected = Hex(Head(packet.Length, record.PacketCommand) + body);
        Assert.True(expected.AsSpan().SequenceEqual(packet), what + ": " + Convert.ToHexString(packet));
        // The handmade record gets the packet's length before the comparison, to match a record
        // read from a packet with that size in its header.
        record.PacketSize = (short)packet.Length;
        Assert.Null(RecordValues.Diff(record, ClientRead(record.GetType(), packet), what));
    }

    [Fact]
    public void TheAccountRecordNeverShowsItsPasswordAsText()
    {
        // The account name must still appear, so a ToString that merely printed nothing would not
        // pass.
        var r = new tagNC_JoinGame { Account = "player", Password = "s3cret" };
        Assert.DoesNotContain("s3cret", r.ToString());
        Assert.Contains("player", r.ToString());
    }
}
