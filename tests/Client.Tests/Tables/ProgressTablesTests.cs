/*
 * Covers the tables for experience, power grades, titles, guild levels, shops and the mall. The
 * constructor writes them all and loads them into their singletons, and the tests then only read.
 * Items are loaded first because guild levels name their material by item name and turn it into an
 * id while loading. Doubtful guild and shop values do not stop a load; they are kept in a reduced
 * form and reported in the log.
 */
using Client.Data;
using Client.Tests.Resource;

namespace Client.Tests.Tables;

public sealed class ProgressTablesTests : ClientTest, IDisposable
{
    private readonly TempData _data = new();

    public ProgressTablesTests()
    {
        // Two items are called Iron Ore, so turning the name into an id must choose one. The guild
        // rows cover one sound material and four doubtful ones.
        _data.WriteTables(
            ("item", "<root><i id=\"3001\" name=\"Iron Ore\"/><i id=\"3002\" name=\"Iron Ore\"/></root>"),
            ("exp", "<root><e level=\"1\" exp=\"100\"/><e level=\"2\" exp=\"1.5e10\"/></root>"),
            ("power", "<root><p id=\"1\" name=\"Novice\" low=\"0\" high=\"10\"/><p id=\"2\" name=\"Adept\" low=\"10\" high=\"20\"/></root>"),
            ("title", "<root><t index=\"1\" name=\"Hero\"/></root>"),
            ("guild", """
                <root>
                  <g id="1" name="Hall" exp="100" cash="5000" item="Iron Ore:5" dura="10" count="20" damage="3" armor="4"/>
                  <g id="2" item="Gold Dust:7"/>
                  <g id="3" item="Iron Ore"/>
                  <g id="4" item="Iron Ore:x"/>
                  <g id="5" item="a:1:2"/>
                </root>
                """),
            ("shop", """
                <root>
                  <s id="0" name="VIP"/>
                  <s id="3" name="Smithy" shelf_1="Weapons" shelf_2="Armour" SellDesc="sell" BuyDesc="buy"
                     i0="1001" m0="0" l0="5" i1="1002" m1="1" i9="1009" m9="9"/>
                </root>
                """),
            ("mall_title", "<root><r name1=\"Hot\" name2=\"New\" name5=\"Gems\"/></root>"));
        // Loading the guild table before this one would leave its item names without ids.
        ItemProtoData.Instance.LoadFromFile();
        LevelUpData.Instance.LoadFromFile(); PowerData.Instance.LoadFromFile(); TitleProtoData.Instance.LoadFromFile();
        GuildLevData.Instance.LoadFromFile(); ShopProtoData.Instance.LoadFromFile(); MallData.Instance.LoadFromFile();
    }

    public void Dispose() => _data.Dispose();

    [Fact]
    public void LevelsPowerGradesAndTitles()
    {
        // Experience is a double written in exponent form; 1.5e10 would not fit a 32-bit integer.
        Assert.Equal(1.5e10, LevelUpData.Instance.FindExpData(2)!.nExp);
        Assert.Null(LevelUpData.Instance.FindExpData(3));

        var p = PowerData.Instance;
        // The low bound is exclusive and the high one inclusive. Level 10 touches both grades and
        // belongs to the first, 11 to the second, and level 0 to none.
        Assert.Equal(1, p.FindDataByLevel(10)!.id);
        Assert.Equal(2, p.FindDataByLevel(11)!.id);
        Assert.Equal(2, p.FindDataByLevel(20)!.id);
        Assert.Null(p.FindDataByLevel(0));
        Assert.Null(p.FindDataByLevel(21));
        Assert.Equal("Adept", p.FindDataByIndex(2)!.name);

        Assert.Equal("Hero", TitleProtoData.Instance.FindData(1));
        Assert.Equal("", TitleProtoData.Instance.FindData(2));
    }

    /// <summary>
    /// An id of -1 in these cases means that no material is stored. An unknown name keeps its count
    /// with id 0, and an unreadable count becomes 0 with the id kept. Text that does not split into
    /// exactly two parts, such as "Iron Ore" or "a:1:2", gives no material. Iron Ore resolves to
    /// 3001, the first of its two rows.
    /// </summary>
    [Theory]
    [InlineData(1, 3001, 5)]
    [InlineData(2, 0, 7)]
    [InlineData(3, -1, -1)]
    [InlineData(4, 3001, 0)]
    [InlineData(5, -1, -1)]
    public void GuildMaterialIsANameAndACount(int level, int id, int count)
    {
        var g = GuildLevData.Instance.FindData(level)!;
        if (id < 0) Assert.Null(g.mats);
        else Assert.Equal((id, count), (g.mats!.id, g.mats.count));
    }

    [Fact]
    public void GuildLevelKeepsItsValuesAndLogsDoubtfulMaterials()
    {
        var g = GuildLevData.Instance.FindData(1)!;
        Assert.Equal(("Hall", 100, 5000, 10, 20, 3, 4), (g.name, g.exp, g.cash, g.dura, g.count, g.damage, g.armor));
        // The log line quotes the offending name or count, so the faulty row can be found.
        Assert.Contains(_data.LogLines, l => l.Contains("guild.xml line") && l.Contains("\"Gold Dust\""));
        Assert.Contains(_data.LogLines, l => l.Contains("guild.xml line") && l.Contains("count \"x\""));
        Assert.Null(GuildLevData.Instance.FindData(9));
    }

    [Fact]
    public void ShopsAlwaysHaveFortyEightSlotsAndFourShelves()
    {
        var s = ShopProtoData.Instance.FindShopProto(3)!;
        Assert.Equal(("Smithy", "sell", "buy"), (s.szName, s.szSellDesc, s.szBuyDesc));
        // The columns are numbered from 1 and the array from 0: shelf_1 is szShelf[0]. Shelves
        // without a column are empty strings, not null.
        Assert.Equal(["Weapons", "Armour", "", ""], s.szShelf);
        Assert.Equal(48, s.Item.Length);
        // Slot n is filled from the columns i, m and l with that number: i0, m0 and l0 give type
        // 1001, shelf 0 and level 5. The missing price is 0.
        Assert.Equal((1001, (byte)0, (byte)5, 0), (s.Item[0].dwTypeID, s.Item[0].byShelf, s.Item[0].byLevel, s.Item[0].nSilver));
        Assert.Equal((1002, (byte)1), (s.Item[1].dwTypeID, s.Item[1].byShelf));
        // Unused slots are still objects, with type id 0 marking them as empty, so code can index
        // all 48 without null checks.
        Assert.All(s.Item[10..], i => Assert.Equal(0, i.dwTypeID));
        // A shelf past the fourth is logged and shown on the first.
        Assert.Equal((1009, (byte)0), (s.Item[9].dwTypeID, s.Item[9].byShelf));
        Assert.Contains(_data.LogLines, l => l.Contains("slot 9 names shelf 9"));
        Assert.Equal("VIP", ShopProtoData.Instance.FindShopProto(0)!.szName);
        Assert.Null(ShopProtoData.Instance.FindShopProto(4));
    }

    [Fact]
    public void MallTabsAreAllPresentAndOnlyTitledOnesCount()
    {
        var m = MallData.Instance;
        Assert.Equal(3, m.GetMallTitleSize());
        // name1 to name8 become tabs 0 to 7. A titled tab carries its own position, so name5 gives
        // index 4, and an untitled one carries -1. Null appears past the last tab.
        Assert.Equal([0, 1, -1, -1, 4, -1, -1, -1], Enumerable.Range(0, 8).Select(k => m.FindMallTitleData(k)!.nIndex));
        Assert.Equal("Gems", m.FindMallTitleData(4)!.strTitleName);
        Assert.Null(m.FindMallTitleData(8));
    }
}
