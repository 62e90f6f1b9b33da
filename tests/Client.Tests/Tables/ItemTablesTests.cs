/*
 * Exercises ItemProtoData, the store behind items, suits, gem and material recipes, crafting,
 * recasting, repair and decomposition. A test passes small XML tables to Load, which writes them
 * to temporary data and loads the shared ItemProtoData.Instance, then compares lookup answers with
 * the rows. Because tables are read in file order, many cases hold two rows that could both match
 * and pin that the first one answers. Rejected rows are checked through the log lines TempData
 * collects. The two theories need no tables: they call static helpers directly.
 */
using Client.Data;
using Client.Message;
using Client.Tests.Resource;

namespace Client.Tests.Tables;

public sealed class ItemTablesTests : ClientTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class per test case, so a case starts with its own
    /// written tables and its own log lines.
    /// </summary>
    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Writing must come before LoadFromFile, which reads the files just written. The returned
    /// object is the shared singleton, not a copy, so a second Load in one test would act on the
    /// same instance.
    /// </summary>
    private ItemProtoData Load(params (string Name, string Xml)[] tables)
    {
        _data.WriteTables(tables);
        ItemProtoData.Instance.LoadFromFile();
        return ItemProtoData.Instance;
    }

    [Fact]
    public void ItemRowsReadEveryColumnWithTheirDefaults()
    {
        // Row 1001 fills nearly all columns, 1002 has an unreadable drop, and 1003 and 1004 differ
        // in icon_f. The element names i, row and x vary on purpose.
        var t = Load(("item", """
            <root>
              <i id="1001" kind="13" hit="2" price="5" buy="7" stack="1" max="99" level="3" quality="261" bind="1"
                 wear="9" weapon="4" dura="80" suit="7" NoTrade="true" name="Potion" desc="d" icon="ico"
                 snd_event="drink" shape="12" glow_sfx="g" model_type="2" color="4"/>
              <row name="Plain" id="1002" drop="x"/>
              <x id="1003" icon="m" icon_f=""/>
              <x id="1004" icon="m" icon_f="f" name="Potion" color="4"/>
            </root>
            """));
        var a = t.FindItemProto(1001)!;
        Assert.Equal((EItemKind.DRUG, EItemHitType.Sword, 5, 7, true, 99), (a.Kind, a.HitType, a.Price, a.Buy, a.boDouble, a.MaxNumber));
        // The quality 261 does not fit a byte: 261 - 256 = 5, so the value wraps to quality 5
        // instead of being rejected or clamped.
        Assert.Equal(((byte)3, (EItemQuality)5, (byte)1, EEquipPos.RightHand, EWeaponPos.Wep2), (a.Level, a.Quality, a.Bind, a.EquipPos, a.WeaponPos));
        // NoDrop and the left-hand model have no column in row 1001, so they show the defaults
        // false and 0, while shape 12 lands in MaleRightMod.
        Assert.Equal((80, 7, true, false, "drink", 12, 0), (a.Durability, a.SuitID, a.NoTrade, a.NoDrop, a.SoundEvent, a.MaleRightMod, a.MaleLeftMod));
        Assert.Equal((1, "g", "", EEquipMdlType.FAK), (a.DropMod, a.BladeGlowSFX, a.AttachSFX, a.ModelType));
        // "drop" present but unreadable gives 0, absent gives 1; element names do not matter.
        Assert.Equal(0, t.FindItemProto(1002)!.DropMod);
        Assert.Equal("Plain", t.FindItemProto(1002)!.Name);
        Assert.Null(t.FindItemProto(42));
        // Both lookups hand out the same object, so a change made through one is seen through the
        // other.
        Assert.Same(t.FindItemProto(1001), t.FindItemDisplay(1001));

        // An empty icon_f counts as absent, so a woman gets the common icon "m"; row 1004 has its
        // own "f", which a man never sees.
        Assert.Equal("m", t.FindItemProto(1003)!.GetIcon(ERoleSex.ERS_Woman));
        Assert.Equal("f", t.FindItemProto(1004)!.GetIcon(ERoleSex.ERS_Woman));
        Assert.Equal("m", t.FindItemProto(1004)!.GetIcon(ERoleSex.ERS_Man));

        // Rows 1001 and 1004 are both named Potion and the earlier one answers. The match is
        // case-sensitive, so "potion" finds nothing.
        Assert.Equal(1001, t.FindItemByName("Potion")!.Index);
        Assert.Null(t.FindItemByName("potion"));
        // Rows 1001 and 1004 both carry color 4 and the first gives its id. A miss gives 0 here,
        // not null.
        Assert.Equal(1001, t.FindLottery(4));
        Assert.Equal(0, t.FindLottery(99));
    }

    [Fact]
    public void RepeatedIdKeepsTheFirstRowAndLogsTheRest()
    {
        // The third row has no id and is still stored, under key 0. The second row with id 5 is
        // dropped and logged, so "first" stays.
        var t = Load(("item", "<root><i id=\"5\" name=\"first\"/><i id=\"5\" name=\"second\"/><i name=\"nokey\"/></root>"));
        Assert.Equal("first", t.FindItemProto(5)!.Name);
        Assert.Equal("nokey", t.FindItemProto(0)!.Name);
        Assert.Contains(_data.LogLines, l => l.Contains("item.xml line") && l.Contains("key 5 repeated"));
    }

    /// <summary>
    /// Both ends are inclusive: 1 and 20 are inside, 0 and 21 outside. A negative position is
    /// outside too.
    /// </summary>
    [Theory]
    [InlineData((short)0, false)]
    [InlineData((short)1, true)]
    [InlineData((short)14, true)]
    [InlineData((short)15, true)]
    [InlineData((short)20, true)]
    [InlineData((short)21, false)]
    [InlineData((short)-1, false)]
    public void EquipPositionsRunFromOneToTwenty(short pos, bool inside) => Assert.Equal(inside, ItemDefine.MIsInEquipPos(pos));

    /// <summary>
    /// Pairs are split on semicolons and an id from its count on a colon. A pair without a count,
    /// or with a half that is not a number, is dropped while the rest survive: "a:1;1005:b;1006:1"
    /// leaves 1006x1. A third field is ignored, spaces are trimmed, empty pieces are skipped and
    /// negative ids pass.
    /// </summary>
    [Theory]
    [InlineData("1001:2;1002:5", "1001x2 1002x5")]
    [InlineData("1001", "")]
    [InlineData("1001:2:9", "1001x2")]
    [InlineData(";;1003:1;", "1003x1")]
    [InlineData(" -4 : 3 ", "-4x3")]
    [InlineData("a:1;1005:b;1006:1", "1006x1")]
    [InlineData("", "")]
    public void MaterialListsSplitIntoPairs(string text, string expected)
    {
        var list = new List<tagMaterials>();
        ItemProtoData.string_split(text, list, "t", 1);
        Assert.Equal(expected, string.Join(" ", list.Select(m => m.id + "x" + m.count)));
    }

    [Fact]
    public void EquipmentWorkTablesLoadAndAnswerTheirKeyLookups()
    {
        var t = Load(
            ("suit", "<root><s id=\"7\" name=\"Wolf\" suit0=\"101\" suit2=\"103\" suit5=\"106\" desc1=\"a\"/></root>"),
            ("gem", "<root><g id=\"1\" material=\"2001\" number=\"3\" money=\"50\" group=\"1\"/></root>"),
            ("material", "<root><m id=\"2\" item=\"3001\" material=\"3002\" number=\"4\" money=\"9\" group=\"2\"/></root>"),
            ("job", "<root><j id=\"1\" name=\"Novice\" slev=\"1\" elev=\"10\" grade=\"1\" tech=\"5001:1\"/><j id=\"2\" name=\"Again\" grade=\"1\"/></root>"),
            ("quench", "<root><q level=\"3\" money=\"100\" m1=\"4001\" n1=\"2\"/></root>"),
            ("repair", "<root><r id=\"1001\" material=\"6001:1;6002:2\" money=\"30\"/></root>"),
            ("trans", "<root><t id=\"1002\" material=\"7001:1\" money=\"40\" kind=\"2\"/></root>"),
            ("achieve", "<root><a id=\"9\" name=\"First\" kind=\"1\" point=\"5\"/><a id=\"3\" name=\"Second\"/></root>"));
        var suit = t.FindSuitProto(7)!;
        // ActiveNum counts the filled places, here suit0, suit2 and suit5, so it is 3 although the
        // array has six entries. The gaps stay 0 and keep the pieces at their column numbers.
        Assert.Equal(3, suit.ActiveNum);
        Assert.Equal(new[] { 101, 0, 103, 0, 0, 106 }, suit.dwSuit);
        // A suit converts to bool, and a lookup that finds no suit converts to false, so callers
        // can test the result directly.
        Assert.True(suit);
        Assert.False(t.FindSuitProto(8));

        Assert.Equal(3, t.FindGemCompose(1)!.number);
        // The getters expose the live maps rather than copies: the same object comes back by index
        // and by lookup.
        Assert.Same(t.GetGemComposeMap()[1], t.FindGemCompose(1));
        Assert.Equal(3002, t.FindMaterialCompose(2)!.material);
        Assert.Same(t.GetMaterialComposeMap(), t.m_mapMatCompose);

        // The job table is keyed by grade: the second row repeats grade 1.
        Assert.Equal("Novice", t.FindJobGrade(1)!.szName);
        Assert.Contains(_data.LogLines, l => l.Contains("job.xml") && l.Contains("key 1 repeated"));

        var q = t.FindQuench(3)!;
        // Only m1 and n1 are given, yet the list has three entries; the missing pairs are filled
        // with 0x0.
        Assert.Equal("4001x2 0x0 0x0", string.Join(" ", q.vecMat.Select(m => m.id + "x" + m.count)));
        Assert.Equal(2, t.FinRepairProto(1001)!.vecMaterials.Count);
        Assert.Equal((40, 2), (t.FinTransProto(1002)!.needmoney, t.FinTransProto(1002)!.kind));
        // Achievements keep file order: id 9 comes before id 3.
        Assert.Equal(["First", "Second"], t.GetAchieveMap().Select(a => a.Name));
        Assert.Null(t.FindQuench(4));
    }

    [Fact]
    public void FileOrderSearchesAnswerTheFirstMatchingRow()
    {
        var t = Load(
            ("sagecraft", """
                <root>
                  <s id="1" wear="6" low="1" high="20" tech="2" grade5="1:1" grade6="2:2" grade7="3:3"/>
                  <s id="2" wear="6" low="10" high="40" tech="5" grade5="9:9"/>
                </root>
                """),
            ("recast", "<root><r id=\"1\" wear=\"7\" tech=\"4\" grade6=\"8:1\"/><r id=\"2\" wear=\"7\" tech=\"9\"/></root>"),
            ("armor", "<root><a id=\"1\" level=\"30\" postion=\"6\" min=\"30\"/><a id=\"2\" level=\"10\" postion=\"6\" min=\"10\"/></root>"),
            ("damage", "<root><d id=\"1\" level=\"5\" postion=\"2\" speed=\"3\"/></root>"),
            ("decompose", """
                <root>
                  <d id="1" quality="5" level="1-40" wear="1,3,7" material="1:2"/>
                  <d id="2" quality="5" level="50" wear="1"/>
                </root>
                """));
        // Level 15 lies in both ranges, 1 to 20 and 10 to 40, and row 1 answers because it comes
        // first. Unique takes its grade6 list, 2:2.
        Assert.Equal("2x2", string.Join(" ", t.FindSagecraft(EEquipPos.Body, 15, EItemQuality.Unique)!.Select(m => m.id + "x" + m.count)));
        Assert.Equal(2, t.FindSagecraftGrade(EEquipPos.Body, 15, EItemQuality.Rare));
        // Level 30 is past row 1, so row 2 gives tech 5. It has no grade7, which yields an empty
        // list for Set, whereas a quality without a grade column or a level outside both ranges
        // yields null.
        Assert.Equal(5, t.FindSagecraftGrade(EEquipPos.Body, 30, EItemQuality.Set));
        Assert.Empty(t.FindSagecraft(EEquipPos.Body, 30, EItemQuality.Set)!);
        Assert.Null(t.FindSagecraft(EEquipPos.Body, 15, EItemQuality.Magic));
        Assert.Null(t.FindSagecraft(EEquipPos.Body, 41, EItemQuality.Rare));
        Assert.Equal(0, t.FindSagecraftGrade(EEquipPos.Head, 15, EItemQuality.Rare));

        // Recast lookups return an empty list on a miss, unlike FindSagecraft, so the result can
        // be enumerated without a null check.
        Assert.Equal(8, t.FindRecast(EEquipPos.Head, EItemQuality.Unique).Single().id);
        Assert.Empty(t.FindRecast(EEquipPos.Head, EItemQuality.Magic));
        Assert.Empty(t.FindRecast(EEquipPos.Feet, EItemQuality.Rare));
        // The tech grade comes from the first Head row even though that row has no grade7
        // materials; a quality such as Low gives 0.
        Assert.Equal(4, t.FindRecastGrade(EEquipPos.Head, EItemQuality.Set));
        Assert.Equal(0, t.FindRecastGrade(EEquipPos.Head, EItemQuality.Low));

        // With less set, a row must lie strictly below the level: 20 finds 10, but 10 finds
        // nothing. Without it, a row at or above the level matches, and at 5 both do, so the first
        // in the file, 30, wins over the nearer 10.
        Assert.Equal(10, t.FindEquipArmor(EEquipPos.Body, 20, less: true)!.level);
        Assert.Equal(30, t.FindEquipArmor(EEquipPos.Body, 20, less: false)!.level);
        Assert.Equal(30, t.FindEquipArmor(EEquipPos.Body, 5, less: false)!.level);
        Assert.Null(t.FindEquipArmor(EEquipPos.Body, 10, less: true));
        Assert.Equal(3, t.FindEquipDamage(EItemHitType.Sword, 5, less: false)!.speed);
        Assert.Null(t.FindEquipDamage(EItemHitType.Sword, 5, less: true));

        // The range 1-40 includes both ends. The wear value is a list of 1, 3 and 7, not a span,
        // so position 2 below does not match.
        foreach (byte lv in new byte[] { 1, 20, 40 })
            Assert.NotNull(t.FindDecompose(EItemQuality.Rare, lv, 3));
        Assert.Null(t.FindDecompose(EItemQuality.Rare, 41, 3));
        Assert.Null(t.FindDecompose(EItemQuality.Rare, 10, 2));
        Assert.Null(t.FindDecompose(EItemQuality.Unique, 10, 1));
        // The one-number level range is kept, logged and never matches.
        Assert.Equal(2, t.m_mapDecompose.Count);
        Assert.Null(t.FindDecompose(EItemQuality.Rare, 50, 1));
        Assert.Contains(_data.LogLines, l => l.Contains("decompose.xml line") && l.Contains("two numbers"));
    }

    [Fact]
    public void MissingOrEmptyFilesLeaveEmptyTables()
    {
        // Only the item file is written. The absent tables are logged and left empty, and loading
        // carries on without an exception.
        var t = Load(("item", "<root/>"));
        Assert.Empty(t.m_mapItemProto);
        Assert.Null(t.FindItemByName("x"));
        Assert.Null(t.FindSuitProto(1));
        Assert.Empty(t.GetAchieveMap());
        Assert.Contains(_data.LogLines, l => l.Contains("OpenXmlDoc data/local/zhCN/entry/suit.xml failed!"));
    }
}
