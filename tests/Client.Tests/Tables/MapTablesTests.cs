/*
 * Checks the map table, the zone map's marks and the nearest-point search that puts a mark on the
 * ground. The constructor writes the map rows as a table and the mark files as a bundle, then
 * loads MapLogicData and ZoneMapData, so the tests start from filled singletons. A zone's mark
 * types come from mark_type and its marks from a file named after the scene, such as mark_town.
 * Ground height comes through a port that one test replaces with its own probe.
 */
using System.Numerics;
using System.Text;
using Client.Data;
using Client.Tests.Resource;
using Engine.Assets;

namespace Client.Tests.Tables;

public sealed class MapTablesTests : ClientTest, IDisposable
{
    private readonly TempData _data = new();

    public MapTablesTests()
    {
        // Maps 1 and 3 share the scene name town, so a lookup by name has two candidates.
        _data.WriteTables(("map", """
            <root>
              <m id="1" name="town" title="Old Town" SoundBase="music_town"/>
              <m id="2" name="field" title="Wide Field"/>
              <m id="3" name="town" title="Copy"/>
            </root>
            """));
        _data.WriteBundle("data/local/zhCN/map",
            Text("mark_type", """
                <root>
                  <r id="1" name="town" type0="Shops" type1="Monsters" type2="" type3="Never"/>
                  <r id="2" name="field" type0="Places"/>
                </root>
                """),
            Text("mark_town", """
                <root>
                  <m type="0" show_name="Smith"><p x="1" y="2" z="3"/></m>
                  <m type="5" show_name="Beyond"/>
                  <m type="-1" show_name="Below"/>
                  <m type="1" show_name="Wolf"><p x="0" y="0" z="10"/><p x="10" y="0" z="0"/><p x="4" y="9" z="0"/><p x="-4" y="1" z="0"/></m>
                  <m type="1" show_name="Ghost"/>
                </root>
                """));
        MapLogicData.Instance.LoadFromFile();
        ZoneMapData.Instance.LoadFromFile();
    }

    public void Dispose()
    {
        _data.Dispose();
    }

    /// <summary>
    /// Shapes one bundle entry as a UTF-8 text asset, so the mark files are read through the bundle
    /// as game content is.
    /// </summary>
    private static (string, AssetKind, byte[]) Text(string name, string xml) => (name, AssetKind.TextAsset, Encoding.UTF8.GetBytes(xml));

    [Fact]
    public void MapsAnswerByIdAndBySceneName()
    {
        var t = MapLogicData.Instance;
        var town = t.FindMapLogicData(1)!;
        Assert.Equal(("town", "Old Town", "music_town", EMapType.EMT_Normal), (town.Name, town.ViewName, town.BaseMusic, town.MapType));
        // The first row named town answers, not map 3, and the match is case-sensitive.
        Assert.Same(town, t.FindMap("town"));
        Assert.Null(t.FindMap("Town"));
        Assert.Equal("Wide Field", t.FindMapShowName(2));
        Assert.Equal("", t.FindMapShowName(9));

        t.SetMapData(1, 512, 256);
        // Setting the size of an unknown map is ignored; it does not create an entry, as the null
        // lookup below shows.
        t.SetMapData(9, 1, 1);
        Assert.Equal(new Vector2(512, 256), town.MapSize);
        Assert.Null(t.FindMapLogicData(9));

        // The list starts with one stale entry to show that the call clears it. A known map
        // without areas still returns true; false means the map id is unknown.
        var areas = new List<tagMapShowAreaData> { new() };
        Assert.True(t.GetMapShowAreaList(1, areas));
        Assert.Empty(areas);
        Assert.False(t.GetMapShowAreaList(9, areas));
    }

    [Fact]
    public void MarkTypesStopAtTheFirstEmptyOneAndBadTypesDoNotAdvanceTheIds()
    {
        var z = ZoneMapData.Instance;
        var town = z.FindZoneMapData(1)!;
        // The empty type2 ends the list, so type3, "Never", is not read even though it has text.
        Assert.Equal(["Shops", "Monsters"], town.MarkTypesList.Select(t => t.strType));
        // Mark ids run on across the types of a map. Smith takes 1, the marks with types 5 and -1
        // are rejected without using a number, and Wolf and Ghost take 2 and 3.
        Assert.Equal(("Smith", 1), (town.MarkTypesList[0].MarksList.Single().Name, town.MarkTypesList[0].MarksList.Single().ID));
        Assert.Equal([2, 3], town.MarkTypesList[1].MarksList.Select(m => m.ID));
        Assert.True(z.FindMap("town"));
        Assert.False(z.FindMap(""));
        Assert.False(z.FindMap("cave"));

        // No mark file for the field: its types are there, without marks; the log names the file.
        Assert.Empty(z.FindZoneMapData(2)!.MarkTypesList.Single().MarksList);
        Assert.Contains(_data.LogLines, l => l.Contains("mark_field.xml failed"));
        Assert.Contains(_data.LogLines, l => l.Contains("mark type 5 does not exist"));
    }

    [Fact]
    public void NearestPointIsTheFirstOfTheNearestPlacedOnTheGround()
    {
        var z = ZoneMapData.Instance;
        Assert.Equal(new Vector3(1, 2, 3), z.GetPositon(1, "Smith")!.Single());
        // An unknown mark name and an unknown map id both give null.
        Assert.Null(z.GetPositon(1, "Nobody"));
        Assert.Null(z.GetPositon(7, "Smith"));

        // (4,0) and (-4,0) are equally near the origin: the first listed wins. No scene: height 100.
        Assert.Equal(new Vector3(4, 100, 0), z.GetNearestPositon(1, "Wolf", Vector3.Zero));
        // Distance is measured on x and z only. From (9,50,1) the point (10,0,0) is nearest on the
        // flat, with 1 + 1 = 2; counting height would make (4,9,0) nearer, 1707 against 2502.
        Assert.Equal(new Vector3(10, 100, 0), z.GetNearestPositon(1, "Wolf", new Vector3(9, 50, 1)));

        // The stub stands in for the scene's ground and records where the probe starts. It begins
        // at height 100 above the point and reaches 150 down, to -50, with the bit of value 4
        // clear in its mask; the height it reports replaces the stored y.
        Vector3 probed = default;
        TestPorts.Ground((Vector3 origin, float range, int mask, out float h) =>
        {
            probed = origin;
            Assert.Equal((150f, 0), (range, mask & 4));
            h = 7.5f;
            return true;
        });
        Assert.Equal(new Vector3(0, 7.5f, 10), z.GetNearestPositon(1, "Wolf", new Vector3(0, 0, 20)));
        Assert.Equal(new Vector3(0, 100, 10), probed);

        // Vector3.Zero is the answer both for an unknown mark and for Ghost, which exists but
        // lists no points.
        Assert.Equal(Vector3.Zero, z.GetNearestPositon(1, "Nobody", Vector3.One));
        Assert.Equal(Vector3.Zero, z.GetNearestPositon(1, "Ghost", Vector3.One));
    }

    [Fact]
    public void MapModelTableStaysEmpty()
    {
        var m = MapModelData.Instance;
        // Neither loading nor reloading puts a model in: lookups keep giving null for an id and 0
        // for a path.
        m.LoadFromFile();
        m.ReLoad();
        Assert.Null(m.GetModel(1));
        Assert.Equal(0, m.GetIndex("data/model/x"));
    }
}
