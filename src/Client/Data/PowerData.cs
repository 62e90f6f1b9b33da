/*
 * Reads the power table into a map keyed by id, through a column map that ties each column to its
 * field. Lookup by id is a direct map hit, while lookup by level scans the rows in table order;
 * both give null when nothing fits.
 */
namespace Client.Data;

/// <summary>The named power grades with their level ranges.</summary>
public sealed class PowerData : TableBase<PowerData>
{
    public const string FilePath = TableLoad.EntryPath + "power";

    public OrderedDictionary<int, tagPowerLevel> m_mapExp { get; } = [];

    internal static readonly ColumnMap<tagPowerLevel> Columns = new ColumnMap<tagPowerLevel>(FilePath)
        .Int32("id", (p, v) => p.id = v)
        .String("name", (p, v) => p.name = v)
        .Int32("low", (p, v) => p.low = v)
        .Int32("high", (p, v) => p.high = v);

    public void LoadFromFile()
    {
        foreach (var r in TableLoad.Rows(FilePath))
        {
            var p = Columns.Read(r);
            TableLoad.AddUnique(m_mapExp, p.id, p, FilePath, r);
        }
    }

    public tagPowerLevel? FindDataByIndex(int dwID) => m_mapExp.TryGetValue(dwID, out var p) ? p : null;

    /// <summary>The first grade in file order with low &lt; level &lt;= high.</summary>
    public tagPowerLevel? FindDataByLevel(int dwRoleLevel)
    {
        // With a row of low 10 and high 20, level 11 and level 20 match but level 10 does not, so
        // adjoining rows can share a bound.
        foreach (var p in m_mapExp.Values)
            if (p.low < dwRoleLevel && dwRoleLevel <= p.high) return p;
        return null;
    }
}
