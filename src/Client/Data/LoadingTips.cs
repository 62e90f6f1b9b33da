namespace Client.Data;

/// <summary>The loading-screen tips, one per row; the first table loaded at start-up.</summary>
public sealed class LoadingTips : TableBase<LoadingTips>
{
    public const string FilePath = TableLoad.EntryPath + "loading_tips";

    /// <summary>Draws an index from 0 to the bound inclusive; the clock-and-tools random by default.</summary>
    internal static Func<int, int> RandomInclusive { get; set; } = max => System.Random.Shared.Next(max + 1);

    public List<string> m_map { get; } = [];

    public void LoadFromFile()
    {
        foreach (var r in TableLoad.Rows(FilePath)) m_map.Add(XMLReader.ReadString(r, "value", ""));
    }

    /// <summary>A tip drawn uniformly; "" when there are none.</summary>
    public string Random()
    {
        if (m_map.Count == 0) return "";
        int i = RandomInclusive(m_map.Count - 1);
        return (uint)i < (uint)m_map.Count ? m_map[i] : m_map[0];
    }
}
