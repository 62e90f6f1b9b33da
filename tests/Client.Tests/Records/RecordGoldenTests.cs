/*
 * Checks the binary layout of records against hex written by hand, so a change that breaks the
 * writer and its reader in the same way is still caught. Two tables feed two theories: each row
 * gives a label, a factory and the body after the 16-byte header, and its test compares one side's
 * written packet with that hex, then has the other side read the hex back. Three further tests
 * cover what the tables don't: the body size of fresh records, the field order of the long
 * attribute record and a packet that ends early. No test depends on another, and every record is
 * made anew by its row or test.
 */
using System.Numerics;
using DevServer.Records;
using TestSupport;
using static Client.Tests.Records.WireBytes;

namespace Client.Tests.Records;

/// <summary>Wire bytes pinned by hand for a representative set of records, in both directions.</summary>
public class RecordGoldenTests : ClientTest
{
    /// <summary>
    /// Joins the copies without a separator, while the rows put spaces between fields, so Hex has
    /// to take both forms. Repeat("07000000", 16) stands for 64 bytes.
    /// </summary>
    private static string Repeat(string hex, int n) => string.Concat(Enumerable.Repeat(hex, n));

    /// <summary>Server messages: the server writes exactly these bytes and the client reads the record back from them.</summary>
    public static TheoryData<string, Func<tagNetCmd>, string> Received => new()
    {
        {
            "life change: int, int, byte, double, three bools, int cause",
            () => new tagNS_RoleHPChange
            {
                RoleID = 0x01020304, SrcRoleID = -1, Percent = 50, HPChange = -12.5, bCrit = true, eCause = ERoleHPChangeCause.BuffDamage,
            }.With(ServerMessage.SM_STRUCTED),
            "04030201 FFFFFFFF 32 00000000000029C0 00 01 00 01000000"
        },
        {
            "talent points: 4 and 16 entries, no counts",
            () =>
            {
                // StatePoint is filled in place, so its length of 16 comes from the record's own
                // constructor, while TermPoint is replaced by an array of 4. No count precedes
                // either, so the lengths alone fix the layout: 4 * 4 + 16 * 4 = 80 bytes, the size
                // BodySizeOfAFreshRecord expects too.
                var r = new tagNS_PowerPoint().With(ServerMessage.SM_ATTRIB_POWER);
                r.TermPoint = [1, 2, 3, 4];
                Array.Fill(r.StatePoint, 7);
                return r;
            },
            "01000000 02000000 03000000 04000000" + Repeat("07000000", 16)
        },
        {
            "team reply: six member ids without a count",
            () => new tagNS_InviteReply { TeamMemID = [1, 2, 3, 4, 5, 6], bAgree = 1, ErrorCode = ETeamState.E_Team_Refuse }.With(ServerMessage.SM_INVITEREPLY),
            "01000000 02000000 03000000 04000000 05000000 06000000 01000000 14000000"
        },
        {
            "base attributes: four floats and two 64-bit values",
            () => new tagNS_BaseAttrib { CurLife = 1.5f, MaximumLife = 1.5f, MaximumSpirit = 0.25f, Cash = 0x0102030405060708, Exp = -1 }
                .With(ServerMessage.SM_ATTRIB_BASE),
            "0000C03F 0000C03F 00000000 0000803E 0807060504030201 FFFFFFFFFFFFFFFF"
        },
        {
            "owned item with one affix",
            () => new tagNS_ItemAdd
            {
                Item = new UserItemData
                {
                    Serial = 7, Index = 3, TypeID = 1001, Count = 20, Color = 2, Sex = ERoleSex.ERS_Man, Level = 9, AttacksPerSecond = 1.5f,
                    DamageLow = 10, DamageHigh = 20, Armor = 30, Lock = 1, LockTime = 0x0102, bind = 1, Durability = 500,
                    Quality = EItemQuality.Rare, Upgrade = 4,
                    pAffix = [new TItemAffix { dwID = 5, Revise = 1, Group = 2, fValue = 0.25f, fValue2 = -1f }],
                },
            }.With(ServerMessage.SM_GUILDITEM),
            "07000000 03 E9030000 14000000 02 01 09 0000C03F 0A00 1400 1E00 01 0201 01 F401 05 04"
            + " 01000000 05000000 01 02 0000803E 000080BF"
        },
        {
            "guild members: a page, a list of derived entries with a text",
            () => new tagNS_GuildGetAllMembers2
            {
                pages = 2,
                byData =
                [
                    new tagGuildMemberClient2
                    {
                        // The text ends the entry as a 16-bit length and UTF-16 characters. The
                        // length counts bytes, not characters: "AB" gives 0400, then 4100 4200.
                        RoleID = 10, Position = EGuildMemberPos.EGMP_Sysop, Level = 30, Sex = ERoleSex.ERS_Woman, boOnline = true, Credit = 5,
                        Present = -2, Grade = "AB",
                    },
                ],
            }.With(ServerMessage.SM_GUILDUSERLIST2),
            "02000000 01000000 0A000000 64 1E000000 00 01 05000000 FEFFFFFF 0400 4100 4200"
        },
        {
            "achievements: two entries of 18 bytes",
            () => new tagNS_AchieveList
            {
                DataList =
                [
                    new tagAchieve { MainID = 1, Count = 2, Ticks = new DateTime(2000, 1, 1), boReward = true },
                    new tagAchieve { MainID = 3, Count = 0, Ticks = new DateTime(2000, 1, 1), boComplete = true },
                ],
            }.With(ServerMessage.SM_ACHIEVELIST),
            "02000000 01000000 02000000 0040E4470222C108 01 00 03000000 00000000 0040E4470222C108 00 01"
        },
        {
            "an empty ranking is its pages and a count of 0",
            () => new tagNS_UserRanking { Pages = 3 }.With(ServerMessage.SM_RNDKUSERS),
            "03000000 00000000"
        },
    };

    /// <summary>
    /// The label is passed to each assertion, so a failure names its row. Writing and reading are
    /// both held to the handwritten packet, not just to each other.
    /// </summary>
    [Theory]
    [MemberData(nameof(Received))]
    public void ServerMessageBytes(string what, Func<tagNetCmd> make, string body)
    {
        // Called once, because the record that is encoded is also the one compared with the
        // decoded copy.
        var record = make();
        var bytes = Hex(body);
        // The header holds the size of the whole packet, so the 16 header bytes are added to the
        // parsed body; the text's own length would count spaces and two digits per byte. The empty
        // ranking has 8 body bytes and a packet size of 24.
        var packet = Hex(Head(16 + bytes.Length, record.PacketCommand) + body);
        Assert.True(packet.AsSpan().SequenceEqual(ServerWire.Encode(record)), what);
        // The record read back carries the size from the header, so the original needs it too
        // before the two are compared.
        record.PacketSize = (short)packet.Length;
        Assert.Null(RecordValues.Diff(record, ClientRead(record.GetType(), packet), what));
    }

    /// <summary>Client commands: the client writes these bytes (the send step fills in size and serial later).</summary>
    public static TheoryData<string, Func<tagNetCmd>, string> Sent => new()
    {
        {
            "state points go out with a count of 16",
            () =>
            {
                // A client command in spite of its tagNS_ prefix. Unlike the server's talent
                // points, its array goes out behind a count: 10000000 is 16, then 16 entries of 4
                // bytes, 68 in all.
                var r = new tagNS_StatePoint();
                Array.Fill(r.Point, 2);
                return r;
            },
            "10000000" + Repeat("02000000", 16)
        },
        {
            "sorting three items: kind, count and 5-byte entries",
            () => new tagNC_ItemReorder
            {
                eContainerType = EItemConType.Bag,
                byData =
                [
                    new tagItemOrder { gid = 1, position = 0 }, new tagItemOrder { gid = 2, position = 1 },
                    new tagItemOrder { gid = 0x100, position = 59 },
                ],
            },
            "01000000 03000000 01000000 00 02000000 01 00010000 3B"
        },
        {
            "a name question with no ids keeps its kind and a count of 0",
            () => new tagNC_OutputString { byType = 2 },
            "02 00000000"
        },
        {
            "an empty chat line still carries its text",
            () => new tagNC_Say(),
            "0000"
        },
        {
            "cancelling a trade is the header alone",
            () => new tagNC_ExchangeCancel(),
            ""
        },
        {
            "an attack carries its clicked position as three floats",
            () => new tagNC_Hit { MagicKey = 9, ClickedId = 10010, ClickedPos = new FVector3(1.5f, 0, -1) },
            "09000000 1A270000 0000C03F 00000000 000080BF"
        },
        {
            "a skill carries the engine vector, then ids",
            () => new tagNC_Skill { SrcPos = new Vector3(0.25f, 0, 0), TargetRoleID = 20, SkillID = 3, dwSerial = 1 },
            "0000803E 00000000 00000000 14000000 03000000 01000000"
        },
    };

    [Theory]
    [MemberData(nameof(Sent))]
    public void ClientCommandBytes(string what, Func<tagNetCmd> make, string body)
    {
        var record = make().WithCommand(); // the id as the send path fills it
        // With size 0 in the expected header and in the fresh record, the comparison below needs
        // no size correction, unlike ServerMessageBytes.
        var packet = Hex(Head(0, record.PacketCommand) + body);
        Assert.True(packet.AsSpan().SequenceEqual(ClientWrite(record)), what);
        Assert.Null(RecordValues.Diff(record, ServerWire.Decode(packet, record.GetType()), what));
    }

    /// <summary>
    /// Pins what a record occupies before anything is set, so arrays made by its constructor count
    /// in full. tagNS_AddQuest comes to 2 + 16 + 4 + 4 + 48 = 74, a packet of 90 bytes. A field
    /// added or widened in one of these records shows up here.
    /// </summary>
    [Theory]
    [InlineData(typeof(tagNS_SyncWalk), 48)]
    [InlineData(typeof(tagNS_RoleHPChange), 24)]
    [InlineData(typeof(tagNS_PowerPoint), 80)]
    [InlineData(typeof(tagNS_GuildAppointBroad), 5)]
    [InlineData(typeof(tagNS_RemoteGuildInfo), 48)]
    [InlineData(typeof(tagNS_QuestUpdateKillCreature), 10)]
    [InlineData(typeof(tagNS_GetRemoteItem), 30)]
    [InlineData(typeof(tagNS_AddQuest), 2 + 8 * 2 + 4 + 4 + 3 * 4 * 4)]
    [InlineData(typeof(tagNS_GetRemoteRoleEquipInfo), 41 + 6 * 4 + 4 * 4 + 4)]
    [InlineData(typeof(tagNS_AttribValues), 154)]
    public void BodySizeOfAFreshRecord(Type t, int body) =>
        Assert.Equal(16 + body, ServerWire.Encode((tagNetCmd)Activator.CreateInstance(t)!).Length);

    /// <summary>
    /// The attribute record is not all 4-byte: a double and two single bytes sit between the floats.
    /// Each field gets its own value, written here in the server's order and width.
    /// </summary>
    [Fact]
    public void AttributeValuesAreReadInOrderAndWidth()
    {
        // Each entry is a field name and a letter for its width: i and f take 4 bytes, d takes 8,
        // z and b take 1. The names are looked up by reflection, so they must match the record's
        // spelling exactly, and each piece but the last needs its trailing space or two entries
        // merge. The 39 entries make 36 * 4 + 8 + 2 = 154 bytes, as in the size test above.
        const string layout =
            "Age:i Level:i Damage:f Toughness:d Recovery:f PassLocked:z JobGrade:b DamageIncreasedSkills:f BonusDamageToElites:f "
            + "CriticalHitChance:f CriticalHitDamage:f CooldownReduction:f PhysicalDamageIncreased:f ColdDamageIncreased:f "
            + "FireDamageIncreased:f LightningDamageIncreased:f PoisonDamageIncreased:f ArcaneDamageIncreased:f "
            + "CrowdControlReduction:f MissileDamageReduction:f MeleeDamageReduction:f EliteDamageReduction:f Thorns:f "
            + "MaximumLife:f TotalLifeBonus:f LifePerSecond:f LifePerHit:f LifePerKill:f LifePerSpiritSpent:f "
            + "HealthGlobeHealingBonus:i BonusToGold_GlobeRadius:i MaximumSpirit:f SpititRegeneration_Second:i "
            + "SpititCostReduction:f MovementSpeed:f GoldFind:f MagicFind:f BonusExperience:f BonusExperiencePerKill:i";
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // Room for the header, left zero; the body starts at byte 16.
        w.Write(new byte[16]);
        var expected = new Dictionary<string, object>();
        int n = 0;
        foreach (var item in layout.Split(' '))
        {
            var (name, kind) = (item[..^2], item[^1]);
            n++;
            // The arms share no common type because of the bool, so each value is boxed in its own
            // type, which the switch below relies on. Numbering from 1 keeps the values distinct
            // and non-zero: Age is 1001, Damage 3.5, Toughness 4.125. The fractions are exact in
            // binary, so plain equality works.
            object v = kind switch { 'i' => n * 1000 + 1, 'f' => n + 0.5f, 'd' => n + 0.125, 'z' => true, _ => (byte)n };
            // Unboxing picks the BinaryWriter overload, and with it the number of bytes written.
            switch (v)
            {
                case int x: w.Write(x); break;
                case float x: w.Write(x); break;
                case double x: w.Write(x); break;
                case bool x: w.Write(x); break;
                case byte x: w.Write(x); break;
            }
            expected[name] = v;
        }
        var r = BinaryDeserialize.Deserialize<tagNS_AttribValues>(new OutputStream(ms.ToArray()));
        foreach (var (name, v) in expected)
            Assert.Equal(v, typeof(tagNS_AttribValues).GetField(name)!.GetValue(r));
        // GetFields also returns inherited public fields; 7 of the total have no entry in the
        // layout. A public field added to the record fails here until the layout lists it.
        Assert.Equal(expected.Count, typeof(tagNS_AttribValues).GetFields().Length - 7);
    }

    /// <summary>
    /// The header gives 24 bytes, 16 plus the 8 present, where a full body takes 74. The reader
    /// must keep what did arrive and not throw at the end of the data.
    /// </summary>
    [Fact]
    public void AShortQuestRecordReadsItsMissingCountsAsZero()
    {
        // The quest id and three of the eight counts; the rest of the packet is missing.
        var r = BinaryDeserialize.Deserialize<tagNS_AddQuest>(new OutputStream(Hex(Head(24, 102) + "0500 0100 0200 0300")));
        Assert.Equal(5, r.QuestID);
        Assert.Equal(new short[] { 1, 2, 3, 0, 0, 0, 0, 0 }, r.ItemCount);
        // Past the end every number reads as 0, the "no target" starting values included.
        Assert.Equal(new[] { 0, 0, 0, 0 }, r.DynamicTarget.dwTargetID);
    }
}
