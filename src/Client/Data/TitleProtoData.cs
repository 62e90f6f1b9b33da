namespace Client.Data;

/// <summary>The names of the titles, by title index.</summary>
public sealed class TitleProtoData : TableBase<TitleProtoData>
{
    public const string FilePath = TableLoad.EntryPath + "title";

    public OrderedDictionary<int, tagTitleData> m_mapData { get; } = [];

    public void LoadFromFile()
    {
        foreach (var r in TableLoad.Rows(FilePath))
        {
            var t = new tagTitleData { index = XMLReader.ReadInt32(r, "index"), name = XMLReader.ReadString(r, "name", "") };
            TableLoad.AddUnique(m_mapData, t.index, t, FilePath, r);
        }
    }

    /// <summary>The title's name; "" for an index not in the table.</summary>
    public string FindData(int id) => m_mapData.TryGetValue(id, out var t) ? t.name : "";
}
