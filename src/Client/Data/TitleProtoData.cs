namespace Client.Data;

/// <summary>The names of the titles, by title index.</summary>
public sealed class TitleProtoData : TableBase<TitleProtoData>
{
    public const string FilePath = TableLoad.EntryPath + "title";

    public OrderedDictionary<int, tagTitleData> m_mapData { get; } = [];

    internal static readonly ColumnMap<tagTitleData> Columns = new ColumnMap<tagTitleData>(FilePath)
        .Int32("index", (t, v) => t.index = v)
        .String("name", (t, v) => t.name = v);

    public void LoadFromFile()
    {
        foreach (var r in TableLoad.Rows(FilePath))
        {
            var t = Columns.Read(r);
            TableLoad.AddUnique(m_mapData, t.index, t, FilePath, r);
        }
    }

    /// <summary>The title's name; "" for an index not in the table.</summary>
    public string FindData(int id) => m_mapData.TryGetValue(id, out var t) ? t.name : "";
}
