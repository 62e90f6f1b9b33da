/*
 * Guards the table registry and the column maps behind it. ColumnLint compares the registered maps
 * with the built content, and a small map shows how each column type reads good, missing and
 * unreadable values. Further tests fix the start-up list and its order, and check that a reset
 * replaces the table instances. Tests on the built content share the class fixture and must call
 * Use on it first; the others write their own tables with TempData.
 */
using Client.Data;
using Client.Tests.ContentLint;
using Client.Tests.Resource;

namespace Client.Tests.Tables;

public sealed class TableRegistryTests(BuiltDataFolder data) : ClientTest, IClassFixture<BuiltDataFolder>
{
    [Fact]
    public void Every_bound_column_matches_the_built_content()
    {
        // Makes the fixture's folder the one that tables are read from, so it has to come before
        // the lint opens a file.
        data.Data.Use();
        // Problems from all maps are gathered before the assertion, so one run shows the whole
        // list.
        var problems = TableRegistry.Tables.SelectMany(t => t.Columns).SelectMany(ColumnLint.Check).ToList();
        Assert.True(problems.Count == 0, "column lint:\n  " + string.Join("\n  ", problems));
        // Without this check, a registry whose tables bound no columns would pass with no problems
        // found.
        Assert.Contains(TableRegistry.Tables, t => t.Columns.Count > 0);
    }

    /// <summary>A misspelt column on either side is reported, naming the file and the column.</summary>
    [Theory]
    [InlineData("<root><e level=\"1\" exp=\"100\"/></root>", "lvel", "column 'lvel' is read but no row has it")]
    [InlineData("<root><e level=\"1\" exp=\"100\" exq=\"5\"/></root>", "level", "column 'exq' is in the file but not read")]
    [InlineData("<root/>", "level", "no rows in the built content")]
    public void The_lint_reports_a_misspelt_column(string xml, string levelColumn, string expected)
    {
        using var t = new TempData();
        t.WriteTables(("exp", xml));
        // With "lvel" the lint finds two problems: the bound name is in no row, and the file's
        // "level" is not read. The test looks for the expected one among them. For a file without
        // rows the missing columns are not listed as well.
        var map = new ColumnMap<tagExperience>(LevelUpData.FilePath)
            .Int32(levelColumn, (e, v) => e.nLevel = v)
            .Double("exp", (e, v) => e.nExp = v);
        var problems = ColumnLint.Check(map);
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal) && p.Contains(LevelUpData.FilePath, StringComparison.Ordinal));
    }

    private sealed class Row
    {
        /// <summary>
        /// -9 and "unset" differ from both the row values and the fallbacks, so a setter that was
        /// never called would show up.
        /// </summary>
        public int I = -9;
        public uint U;
        public double D;
        public float F;
        public bool B;
        public string S = "unset";
    }

    [Fact]
    public void A_map_reads_each_type_with_the_table_rules()
    {
        using var t = new TempData();
        t.WriteTables(("sample", """
            <root>
              <r i="7" u="4000000000" d="1.5e3" f="0.25" b="1" s="text"/>
              <r/>
              <r i="x" u="-1" d="nan" f="big" b="false" s=""/>
            </root>
            """));
        // The absent value counts only when the attribute is missing: the second row gives -1 and
        // "none". Text that cannot be read gives 0 instead, so "x" is 0 and not -1, and "nan" does
        // not become a NaN. An empty string stays empty.
        var map = new ColumnMap<Row>(TableLoad.EntryPath + "sample")
            .Int32("i", (r, v) => r.I = v, absent: -1)
            .UInt32("u", (r, v) => r.U = v)
            .Double("d", (r, v) => r.D = v)
            .Float("f", (r, v) => r.F = v)
            .Bool("b", (r, v) => r.B = v)
            .String("s", (r, v) => r.S = v, absent: "none");
        var rows = new List<Row>();
        foreach (var r in TableLoad.Rows(map.File)) rows.Add(map.Read(r));

        Assert.Equal([(7, 4000000000u, 1500d, 0.25f, true, "text"), (-1, 0u, 0d, 0f, false, "none"), (0, 0u, 0d, 0f, false, "")],
            rows.Select(r => (r.I, r.U, r.D, r.F, r.B, r.S)));
        // Binding one column name twice throws while the map is being built, even when the types
        // differ.
        Assert.Throws<ArgumentException>(() => new ColumnMap<Row>("x").Int32("i", (r, v) => r.I = v).String("i", (r, v) => r.S = v));
    }

    [Fact]
    public void The_registry_holds_every_start_up_table_in_order()
    {
        // Compares the sequence and not just the set, so moving a table in the registry fails as
        // well.
        Assert.Equal(
        [
            "LoadingTips", "StringTable", "AudioData", "CreatureData", "ItemProtoData", "SkillProtoData", "ShopProtoData",
            "MapLogicData", "LevelUpData", "PowerData", "Quests", "MallData", "FilterData", "MonsterSayTable", "ZoneMapData",
            "SFXData", "HelpData", "GuildLevData", "TitleProtoData", "ShaderNames",
        ], TableRegistry.Tables.Select(t => t.Name));

        // A new table class is either loaded at start-up or named here with the reason it is not.
        var notAtStartUp = new Dictionary<string, string>
        {
            ["SerActiveData"] = "the server-selection window loads it each time it opens",
            ["MapModelData"] = "nothing loads it",
        };
        // Finds the classes that derive directly from TableBase<> in its own assembly. They are
        // matched by class name, so a table's registered name has to equal the name of its class.
        var tableClasses = typeof(TableBase<>).Assembly.GetTypes()
            .Where(c => c.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(TableBase<>))
            .Select(c => c.Name);
        var unlisted = tableClasses.Where(n => TableRegistry.Find(n) == null && !notAtStartUp.ContainsKey(n)).ToList();
        Assert.True(unlisted.Count == 0, "tables neither in the registry nor known to load elsewhere: " + string.Join(", ", unlisted));
    }

    [Fact]
    public void Reset_drops_every_table_and_load_fills_them_again()
    {
        data.Data.Use();
        TableRegistry.LoadAll();
        // Keeps references to the loaded instances, since after the reset Instance gives new ones
        // to compare with.
        var before = (LevelUpData.Instance, StringTable.Instance, ItemProtoData.Instance);
        Assert.NotEmpty(LevelUpData.Instance.m_mapExp);
        TableRegistry.ResetAll();
        Assert.NotSame(before.Item1, LevelUpData.Instance);
        Assert.NotSame(before.Item2, StringTable.Instance);
        Assert.NotSame(before.Item3, ItemProtoData.Instance);
        // The new instance starts empty: a reset only drops the data, and the rows return with the
        // next load.
        Assert.Empty(LevelUpData.Instance.m_mapExp);
    }
}
