namespace Client.Data;

/// <summary>Every map of the world by id; the map manager adds each map's size when its scene has loaded.</summary>
public sealed class MapLogicData : TableBase<MapLogicData>
{
    public const string FilePath = TableLoad.EntryPath + "map";

    public OrderedDictionary<int, tagMapLogicData> m_mapMapLogicData { get; } = [];

    internal static readonly ColumnMap<tagMapLogicData> Columns = new ColumnMap<tagMapLogicData>(FilePath)
        .Int32("id", (d, v) => d.ID = v)
        .String("name", (d, v) => d.Name = v)
        .String("title", (d, v) => d.ViewName = v)
        .String("SoundBase", (d, v) => d.BaseMusic = v);

    public void LoadFromFile()
    {
        foreach (var r in TableLoad.Rows(FilePath))
        {
            var d = Columns.Read(r);
            TableLoad.AddUnique(m_mapMapLogicData, d.ID, d, FilePath, r);
        }
    }

    public tagMapLogicData? FindMapLogicData(int dwMapID) => m_mapMapLogicData.TryGetValue(dwMapID, out var d) ? d : null;

    /// <summary>The first map in file order whose scene name equals name.</summary>
    public tagMapLogicData? FindMap(string? name)
    {
        if (name == null) return null;
        foreach (var d in m_mapMapLogicData.Values)
            if (string.Equals(d.Name, name, StringComparison.Ordinal)) return d;
        return null;
    }

    public string FindMapShowName(int dwMapID) => m_mapMapLogicData.TryGetValue(dwMapID, out var d) ? d.ViewName : "";

    /// <summary>Fills vecData with the map's show areas that have a minimap size; false for a map not in the table.</summary>
    public bool GetMapShowAreaList(int dwMapID, List<tagMapShowAreaData> vecData)
    {
        vecData.Clear();
        if (!m_mapMapLogicData.TryGetValue(dwMapID, out var d)) return false;
        foreach (var a in d.vecShowAreaData)
            if (a.MiniMapSize != 0) vecData.Add(a);
        return true;
    }

    public void SetMapData(int dwMapID, float Width, float Height)
    {
        if (m_mapMapLogicData.TryGetValue(dwMapID, out var d)) d.MapSize = new System.Numerics.Vector2(Width, Height);
    }

    public OrderedDictionary<int, tagMapLogicData> GetDataMap() => m_mapMapLogicData;
}
