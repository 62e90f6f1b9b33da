namespace Client.Data;

/// <summary>
/// The NPC, monster and dynamic-object types by type id. Scene components placed by the map editor
/// may call <see cref="LoadFromFile"/> before start-up does, so each file loads only once.
/// </summary>
public sealed class CreatureData : TableBase<CreatureData>
{
    public const string NpcFile = TableLoad.EntryPath + "npc";
    public const string MonsterFile = TableLoad.EntryPath + "monster";
    public const string DynamicFile = TableLoad.EntryPath + "dynamic";

    /// <summary>Every NPC's hit radius, whatever the file says.</summary>
    public const float NpcRadius = 0.25f;

    public OrderedDictionary<int, tagCreatureProto> NpcMap { get; } = [];
    public OrderedDictionary<int, tagCreatureProto> MonsterMap { get; } = [];
    public OrderedDictionary<int, tagCreatureProto> DynamicMap { get; } = [];

    public void LoadFromFile()
    {
        if (NpcMap.Count == 0) LoadNpc();
        if (MonsterMap.Count == 0) LoadMonster();
        if (DynamicMap.Count == 0) LoadDynamic();
    }

    private void LoadNpc()
    {
        foreach (var r in TableLoad.Rows(NpcFile))
        {
            var p = ReadCommon(r, ECreatureType.ECT_NPC);
            p.Radius = NpcRadius;
            p.ShopID = XMLReader.ReadInt32(r, "shop");
            p.boHit = XMLReader.ReadBool(r, "boHit");
            TableLoad.AddUnique(NpcMap, p.Index, p, NpcFile, r);
        }
    }

    private void LoadMonster()
    {
        foreach (var r in TableLoad.Rows(MonsterFile))
        {
            var p = ReadCommon(r, ECreatureType.ECT_Monster);
            p.Radius = XMLReader.ReadFloat(r, "collider");
            TableLoad.AddUnique(MonsterMap, p.Index, p, MonsterFile, r);
        }
    }

    // The NPC and monster rows read "model" both as a number and as a name: they stay written by hand.
    internal static readonly ColumnMap<tagCreatureProto> DynamicColumns = new ColumnMap<tagCreatureProto>(DynamicFile)
        .Int32("id", (p, v) => p.Index = v)
        .Int32("kind", (p, v) => p.Kind = v)
        .Int32("model", (p, v) => p.Model = v)
        .String("name", (p, v) => p.Name = v)
        .String("editor", (p, v) => p.EditorName = v)
        .Float("collider", (p, v) => p.Radius = v)
        .String("snd_die", (p, v) => p.szDeadSound = v);

    private void LoadDynamic()
    {
        foreach (var r in TableLoad.Rows(DynamicFile))
        {
            var p = DynamicColumns.Read(r);
            p.Type = ECreatureType.ECT_GameObject;
            TableLoad.AddUnique(DynamicMap, p.Index, p, DynamicFile, r);
        }
    }

    // The columns NPCs and monsters share; "model" is read both as a number and as a name.
    private static tagCreatureProto ReadCommon(XMLRow r, ECreatureType type) => new()
    {
        Index = XMLReader.ReadInt32(r, "id"),
        Model = XMLReader.ReadInt32(r, "model"),
        ModelName = XMLReader.ReadString(r, "model", ""),
        Type = type,
        Name = XMLReader.ReadString(r, "name", ""),
        EditorName = XMLReader.ReadString(r, "editor", ""),
        Title = XMLReader.ReadString(r, "title", ""),
        Effect = XMLReader.ReadString(r, "effect", ""),
        szDeadSound = XMLReader.ReadString(r, "sd_dead", ""),
        szCombatSound = XMLReader.ReadString(r, "sd_inter_combat", ""),
        szRoarSound = XMLReader.ReadString(r, "sd_roar", ""),
        szHowlSound = XMLReader.ReadString(r, "sd_howl", ""),
        szNormalSound = XMLReader.ReadString(r, "sd_norm", ""),
    };

    public tagCreatureProto? FindNpcData(int index) => NpcMap.TryGetValue(index, out var p) ? p : null;
    public tagCreatureProto? FindMonsterData(int index) => MonsterMap.TryGetValue(index, out var p) ? p : null;
    public tagCreatureProto? FindDynamicData(int index) => DynamicMap.TryGetValue(index, out var p) ? p : null;

    /// <summary>The first monster in file order whose editor name (not display name) equals aName.</summary>
    public tagCreatureProto? FindMonsterData(string? aName)
    {
        if (aName == null) return null;
        foreach (var p in MonsterMap.Values)
            if (string.Equals(p.EditorName, aName, StringComparison.Ordinal)) return p;
        return null;
    }

    public string GetNpcMdlPath(tagCreatureProto pNpcAtt) => "data/model/sprite/z" + pNpcAtt.Model.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The ids and editor names of every NPC in file order; element i of one belongs to element i of the other.</summary>
    public void GetEditorNpc(out List<int> Ids, out List<string> Names) => Editor(NpcMap, out Ids, out Names);

    public void GetEditorMonster(out List<int> Ids, out List<string> Names) => Editor(MonsterMap, out Ids, out Names);

    private static void Editor(OrderedDictionary<int, tagCreatureProto> map, out List<int> ids, out List<string> names)
    {
        ids = new List<int>(map.Count);
        names = new List<string>(map.Count);
        foreach (var p in map.Values)
        {
            ids.Add(p.Index);
            names.Add(p.EditorName);
        }
    }
}
