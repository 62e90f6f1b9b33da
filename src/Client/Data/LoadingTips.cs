using Client.Common;

namespace Client.Data;

/// <summary>The loading-screen tips, one per row; the first table loaded at start-up.</summary>
public sealed class LoadingTips : TableBase<LoadingTips>
{
    public const string FilePath = TableLoad.EntryPath + "loading_tips";

    public List<string> m_map { get; } = [];

    public void LoadFromFile()
    {
        foreach (var r in TableLoad.Rows(FilePath)) m_map.Add(XMLReader.ReadString(r, "value", ""));
    }

    /// <summary>A tip drawn uniformly; "" when there are none.</summary>
    public string Random()
    {
        if (m_map.Count == 0) return "";
        int i = Tools.Random(m_map.Count - 1); // bound inclusive
        return (uint)i < (uint)m_map.Count ? m_map[i] : m_map[0];
    }
}
