namespace Client.Data;

/// <summary>The experience needed per role level, read by the experience bar.</summary>
public sealed class LevelUpData : TableBase<LevelUpData>
{
    public const string FilePath = TableLoad.EntryPath + "exp";

    public OrderedDictionary<int, tagExperience> m_mapExp { get; } = [];

    public void LoadFromFile()
    {
        foreach (var r in TableLoad.Rows(FilePath))
        {
            var e = new tagExperience { nLevel = XMLReader.ReadInt32(r, "level"), nExp = XMLReader.ReadDouble(r, "exp") };
            TableLoad.AddUnique(m_mapExp, e.nLevel, e, FilePath, r);
        }
    }

    public tagExperience? FindExpData(int dwLevel) => m_mapExp.TryGetValue(dwLevel, out var e) ? e : null;
}
