using Client.Common;

namespace Client.Data;

public static class TableRegistry
{
    /// <summary>One table: its name, how it loads, how it is dropped, and its bound column maps.</summary>
    public sealed record Table(string Name, Action Load, Action Reset, IReadOnlyList<IColumnMap> Columns);

    private static Table Entry(string name, Action load, Action reset, params IColumnMap[] columns) => new(name, load, reset, columns);

    /// <summary>
    /// The start-up order. The guild levels name their materials by item name and so come after
    /// the items; the quest files load between the power grades and the mall tabs.
    /// </summary>
    public static IReadOnlyList<Table> Tables { get; } =
    [
        Entry(nameof(LoadingTips), () => LoadingTips.Instance.LoadFromFile(), LoadingTips.ResetInstance),
        Entry(nameof(StringTable), () => StringTable.Instance.Initialize(), static () => ClientContext.Current.StringTable = null),
        Entry(nameof(AudioData), () => AudioData.Instance.LoadFromFile(), AudioData.ResetInstance),
        Entry(nameof(CreatureData), () => CreatureData.Instance.LoadFromFile(), CreatureData.ResetInstance, CreatureData.DynamicColumns),
        Entry(nameof(ItemProtoData), () => ItemProtoData.Instance.LoadFromFile(), ItemProtoData.ResetInstance, ItemProtoData.WorkColumns),
        Entry(nameof(SkillProtoData), () => SkillProtoData.Instance.LoadFromFile(), SkillProtoData.ResetInstance),
        Entry(nameof(ShopProtoData), () => ShopProtoData.Instance.LoadFromFile(), ShopProtoData.ResetInstance),
        Entry(nameof(MapLogicData), () => MapLogicData.Instance.LoadFromFile(), MapLogicData.ResetInstance, MapLogicData.Columns),
        Entry(nameof(LevelUpData), () => LevelUpData.Instance.LoadFromFile(), LevelUpData.ResetInstance, LevelUpData.Columns),
        Entry(nameof(PowerData), () => PowerData.Instance.LoadFromFile(), PowerData.ResetInstance, PowerData.Columns),
        // The quest files belong to the quest layer above; the program puts their port in before start-up.
        Entry("Quests", () => ClientPorts.Find<IQuestFiles>()?.LoadFromFile(), static () => ClientPorts.Find<IQuestFiles>()?.Reset()),
        Entry(nameof(MallData), () => MallData.Instance.LoadFromFile(), MallData.ResetInstance),
        Entry(nameof(FilterData), () => FilterData.Instance.LoadFromFile(), FilterData.ResetInstance),
        Entry(nameof(MonsterSayTable), () => MonsterSayTable.Instance.Initialize(), MonsterSayTable.ResetInstance),
        Entry(nameof(ZoneMapData), () => ZoneMapData.Instance.LoadFromFile(), ZoneMapData.ResetInstance),
        Entry(nameof(SFXData), () => SFXData.Instance.LoadFromFile(), SFXData.ResetInstance),
        Entry(nameof(HelpData), () => HelpData.Instance.LoadFromFile(), HelpData.ResetInstance,
            HelpData.CategoryColumns, HelpData.PathColumns, HelpData.QuestColumns),
        Entry(nameof(GuildLevData), () => GuildLevData.Instance.LoadFromFile(), GuildLevData.ResetInstance),
        Entry(nameof(TitleProtoData), () => TitleProtoData.Instance.LoadFromFile(), TitleProtoData.ResetInstance, TitleProtoData.Columns),
        Entry(nameof(ShaderNames), () => ShaderNames.Instance.LoadFromFile(), ShaderNames.ResetInstance),
    ];

    /// <summary>Loads every table, in order.</summary>
    public static void LoadAll()
    {
        foreach (var t in Tables) t.Load();
    }

    /// <summary>
    /// Drops every table of the current client context, so the next use of each starts empty (a
    /// reload). A fresh context (<see cref="ClientContext.Reset"/>) starts with none loaded anyway.
    /// </summary>
    public static void ResetAll()
    {
        foreach (var t in Tables) t.Reset();
    }

    /// <summary>The table of that name; null when there is none.</summary>
    public static Table? Find(string name)
    {
        foreach (var t in Tables)
            if (t.Name == name) return t;
        return null;
    }
}
