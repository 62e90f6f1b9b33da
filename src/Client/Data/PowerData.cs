namespace Client.Data;

/// <summary>The named power grades with their level ranges.</summary>
public sealed class PowerData : TableBase<PowerData>
{
    public const string FilePath = TableLoad.EntryPath + "power";

    public OrderedDictionary<int, tagPowerLevel> m_mapExp { get; } = [];

    public void LoadFromFile()
    {
        foreach (var r in TableLoad.Rows(FilePath))
        {
            var p = new tagPowerLevel
            {
                id = XMLReader.ReadInt32(r, "id"),
                name = XMLReader.ReadString(r, "name", ""),
                low = XMLReader.ReadInt32(r, "low"),
                high = XMLReader.ReadInt32(r, "high"),
            };
            TableLoad.AddUnique(m_mapExp, p.id, p, FilePath, r);
        }
    }

    public tagPowerLevel? FindDataByIndex(int dwID) => m_mapExp.TryGetValue(dwID, out var p) ? p : null;

    /// <summary>The first grade in file order with low &lt; level &lt;= high.</summary>
    public tagPowerLevel? FindDataByLevel(int dwRoleLevel)
    {
        foreach (var p in m_mapExp.Values)
            if (p.low < dwRoleLevel && dwRoleLevel <= p.high) return p;
        return null;
    }
}
