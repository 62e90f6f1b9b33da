/*
 * Loads the experience table once into a dictionary keyed by level, which FindExpData then reads.
 */
namespace Client.Data;

/// <summary>The experience needed per role level, read by the experience bar.</summary>
public sealed class LevelUpData : TableBase<LevelUpData>
{
    public const string FilePath = TableLoad.EntryPath + "exp";

    public OrderedDictionary<int, tagExperience> m_mapExp { get; } = [];

    /// <summary>
    /// Experience is read as a double, so values beyond the int range fit; whole numbers stay exact
    /// up to 2^53.
    /// </summary>
    internal static readonly ColumnMap<tagExperience> Columns = new ColumnMap<tagExperience>(FilePath)
        .Int32("level", (e, v) => e.nLevel = v)
        .Double("exp", (e, v) => e.nExp = v);

    public void LoadFromFile()
    {
        foreach (var r in TableLoad.Rows(FilePath))
        {
            var e = Columns.Read(r);
            TableLoad.AddUnique(m_mapExp, e.nLevel, e, FilePath, r);
        }
    }

    /// <summary>
    /// Null for a level with no row, such as one past the table's end.
    /// </summary>
    public tagExperience? FindExpData(int dwLevel) => m_mapExp.TryGetValue(dwLevel, out var e) ? e : null;
}
