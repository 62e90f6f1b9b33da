namespace Client.Data;

/// <summary>The sentences monsters and objects say, by the say id the server sends.</summary>
public sealed class MonsterSayTable : TableBase<MonsterSayTable>
{
    public const string FilePath = TableLoad.EntryPath + "say_table";

    public OrderedDictionary<int, string> m_mapSays { get; } = [];

    public bool Initialize()
    {
        foreach (var r in TableLoad.Rows(FilePath))
            TableLoad.AddUnique(m_mapSays, XMLReader.ReadInt32(r, "name"), XMLReader.ReadString(r, "value", ""), FilePath, r);
        return true;
    }

    /// <summary>The sentence; "" for an id not in the table.</summary>
    public string GetSay(int dwID) => m_mapSays.TryGetValue(dwID, out var s) ? s : "";
}
