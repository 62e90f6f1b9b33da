/*
 * Builds the repository's content folder with the content builder, writes the bundles to a
 * temporary data folder and loads the registered tables from it. All this happens in the
 * constructor, so a build error fails a test before its own checks begin. The tests then question
 * the table singletons: whether they loaded without complaint, whether ids in one table lead to
 * rows in another, and whether the town's npc list reads through CsvHelper. Expected names, counts
 * and positions are those of the content, so an edit there may need one here.
 */
using System.Numerics;
using Client.Data;
using Client.Message;
using Client.Tests.Resource;
using ContentBuilder;

namespace Client.Tests.Tables;

/// <summary>The repository's sample tables, built as shipped and loaded in start-up order, answer what later code asks.</summary>
public sealed class SampleContentTests : ClientTest, IDisposable
{
    private readonly TempData _data = new();

    public SampleContentTests()
    {
        var builder = new Builder();
        var bundles = builder.Collect(Path.Combine(RepoRoot(), "content"));
        // The builder collects its errors in a list, so the list is checked before anything is
        // written or loaded.
        Assert.Empty(builder.Errors);
        Builder.Write(bundles, Path.Combine(_data.Root, "data"));
        // Must come after Write, as the tables read the bundles just written.
        TableRegistry.LoadAll();
    }

    public void Dispose() => _data.Dispose();

    private static string RepoRoot()
    {
        // Walks up from the test binaries until a folder holds the solution file, so the depth of
        // the output folder does not matter. Parent is null above the drive root, which ends the
        // loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void EveryTableLoadsCleanly()
    {
        // Loaders report a bad row in the log and carry on, for example with "key 1 repeated", so
        // the log has to be searched. These are plain substring matches: a harmless new message
        // containing "used", even inside "unused", fails the test.
        Assert.DoesNotContain(_data.LogLines, l => l.Contains("failed") || l.Contains("repeated") || l.Contains("skipped") || l.Contains("used"));
        var items = ItemProtoData.Instance;
        // An exact count: adding or removing an item in the sample content changes it.
        Assert.Equal(29, items.m_mapItemProto.Count);
        EItemKind[] kinds =
            [EItemKind.DRUG, EItemKind.WEARITEM, EItemKind.GEMSTONE, EItemKind.BASEMONEY, EItemKind.BOOK, EItemKind.RENAME, EItemKind.SERVERSAY];
        foreach (var kind in kinds)
            Assert.Contains(items.m_mapItemProto.Values, i => i.Kind == kind);
        // The two finger positions are counted together, so the content has two rings in all, on
        // whichever finger.
        Assert.Equal(2, items.m_mapItemProto.Values.Count(i => i.EquipPos is EEquipPos.Finger1 or EEquipPos.Finger2));
        Assert.NotEmpty(items.m_mapSuitProto); Assert.NotEmpty(items.m_mapRecastProto); Assert.NotEmpty(items.m_mapSagecraftProto);
        Assert.NotEmpty(items.m_mapEquipArmor); Assert.NotEmpty(items.m_mapEquipDamage); Assert.NotEmpty(items.m_mapGemCompose);
        Assert.NotEmpty(items.m_mapDecompose); Assert.NotEmpty(items.m_mapJobGrade); Assert.NotEmpty(items.m_mapMatCompose);
        Assert.NotEmpty(items.m_mapQuenchProto); Assert.NotEmpty(items.m_mapRepairProto); Assert.NotEmpty(items.m_mapTransProto);
        Assert.NotEmpty(items.m_mapAchieveProto);
    }

    [Fact]
    public void TheSampleWorldHangsTogether()
    {
        var items = ItemProtoData.Instance;
        var creatures = CreatureData.Instance;
        // Follows a chain across tables: the npc names a shop, the shop its items, and each item a
        // shelf of that shop. A broken link fails here before a player could meet it.
        var smith = creatures.FindNpcData(10002)!;
        var shop = ShopProtoData.Instance.FindShopProto(smith.ShopID)!;
        // The shop's entries are filled from the front, and a type id of 0 marks the end of the
        // used ones.
        for (int n = 0; n < tagShopProto.MaxItems && shop.Item[n].dwTypeID > 0; n++)
        {
            Assert.NotNull(items.FindItemProto(shop.Item[n].dwTypeID));
            Assert.NotEqual("", shop.szShelf[shop.Item[n].byShelf]);
        }
        Assert.NotNull(ShopProtoData.Instance.FindShopProto(0));
        // Goes from the item to its suit by SuitID, then to the number the suit needs.
        Assert.Equal(2, items.FindSuitProto(items.FindItemProto(1201)!.SuitID)!.ActiveNum);
        Assert.Equal(1701, GuildLevData.Instance.FindData(2)!.mats!.id);
        Assert.NotEmpty(items.FindRecast(EEquipPos.Body, EItemQuality.Rare));
        Assert.NotNull(items.FindDecompose(EItemQuality.Rare, 10, (byte)EEquipPos.Body));

        Assert.NotNull(creatures.FindMonsterData("mon_wolf"));
        Assert.NotNull(creatures.FindDynamicData(30001));
        Assert.NotNull(creatures.FindDynamicData(30002));
        Assert.Equal("Awooo!", MonsterSayTable.Instance.GetSay(1));

        var skills = SkillProtoData.Instance;
        // -1 is the key of the normal attack, which a magic row without an id receives.
        Assert.Equal(RoleMagicKind.Attack, skills.FindSkillProto(-1)!.Kind);
        Assert.True(skills.m_mapSkillProto.Count >= 4);
        Assert.NotNull(skills.FindBuffProto(1));
        Assert.NotNull(skills.FinsSkillSubType(RoleMagicKind.Attack));

        // Maps are found by their internal name, "town", while players see "Greenvale". The zone
        // map table must know the same internal name.
        var map = MapLogicData.Instance.FindMap("town")!;
        Assert.Equal("Greenvale", MapLogicData.Instance.FindMapShowName(map.ID));
        Assert.True(ZoneMapData.Instance.FindMap("town"));
        var field = MapLogicData.Instance.FindMap("field")!;
        Assert.True(ZoneMapData.Instance.FindMap("field"));
        // The monster is looked up by its display name within one map. The height of 100 belongs
        // to the position found, as the query passes 0.
        Assert.Equal(new Vector3(60, 100, 66), ZoneMapData.Instance.GetNearestPositon(field.ID, "Grey Wolf", new Vector3(80, 0, 30)));
        // The world plays a map's music by the name the map table gives: it must name a clip of the content.
        foreach (var m in new[] { map, field }) Assert.True(ResMgr.GetMusicAsset(m.BaseMusic) is not null, $"map {m.Name}: no music '{m.BaseMusic}'");

        Assert.Equal(60, LevelUpData.Instance.m_mapExp.Count);
        Assert.Equal("Adept", PowerData.Instance.FindDataByLevel(11)!.name);
        Assert.Equal(4, MallData.Instance.GetMallTitleSize());
        Assert.Equal("Wolf Hunter", TitleProtoData.Instance.FindData(1));
        Assert.False(FilterData.Instance.IsValidName("GM", 20, 2));
        // The content's filter words include "scam", which becomes one star inside the sentence.
        Assert.Equal("no * here", FilterData.Instance.WordsFilteror("no scam here"));
    }

    [Fact]
    public void TheTownNpcListReadsThroughTheCsvReader()
    {
        // The list is a csv asset of its own, asked for by path and extension separately, and not
        // one of the registered tables.
        var asset = ResMgr.GetTextAsset(string.Format("data/map/npc_{0}", "town"), "csv")!;
        var csv = new CsvHelper();
        Assert.True(csv.OpenFromBytes(asset.Bytes, "data/map/npc_town"));
        var npcs = new List<(int, Vector3, bool)>();
        // ReadLine steps to the next row and returns false after the last, so it has to run before
        // the first read. The header is not handed out as a row, and values are fetched by column
        // name.
        while (csv.ReadLine())
            npcs.Add((csv.ReadInt32("TypeID"), new Vector3(csv.ReadFloat("PosX"), csv.ReadFloat("PosY"), csv.ReadFloat("PosZ")), csv.ReadBoolean("HideLabel")));
        Assert.Equal(
            [
                (10001, new Vector3(28, 0, 30), false), (10002, new Vector3(36, 0, 30), false), (10003, new Vector3(32, 0, 35), false),
                (10009, new Vector3(27, 0, 19), false), (10056, new Vector3(37, 0, 21), false), (10057, new Vector3(25, 0, 24), false),
            ],
            npcs);
        // Each npc placed in the town needs a row in the npc table, or it would stand there
        // without data.
        Assert.All(npcs, n => Assert.NotNull(CreatureData.Instance.FindNpcData(n.Item1)));
        // The header line is still available after the last row has been read.
        Assert.Equal("TypeID,PosX,PosY,PosZ,Script,Level,Talk,HideLabel,HideIcon", csv.HeadString);
    }
}
