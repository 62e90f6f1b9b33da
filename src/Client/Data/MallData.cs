using System.Globalization;

namespace Client.Data;

/// <summary>The titles of the cash mall's eight tabs, from the single row of "mall_title" (name1 to name8).</summary>
public sealed class MallData : TableBase<MallData>
{
    public const string FilePath = TableLoad.EntryPath + "mall_title";
    public const int nTitleLength = 8;

    private static readonly string[] NameColumns = BuildNames();

    public OrderedDictionary<int, tagMallTitleData> m_mapMallData { get; } = [];
    /// <summary>How many tabs have a title.</summary>
    public int m_dwSize { get; private set; }

    private static string[] BuildNames()
    {
        var names = new string[nTitleLength];
        for (int k = 0; k < nTitleLength; k++) names[k] = "name" + (k + 1).ToString(CultureInfo.InvariantCulture);
        return names;
    }

    public void LoadFromFile()
    {
        foreach (var r in TableLoad.Rows(FilePath))
        {
            for (int k = 0; k < nTitleLength; k++)
            {
                var title = XMLReader.ReadString(r, NameColumns[k], "");
                var d = new tagMallTitleData { nIndex = title.Length > 0 ? k : -1, strTitleName = title };
                // A second row repeats tabs 0 to 7: its titles are logged and the first row's kept.
                if (TableLoad.AddUnique(m_mapMallData, k, d, FilePath, r) && title.Length > 0) m_dwSize++;
            }
        }
    }

    public tagMallTitleData? FindMallTitleData(int dwID) => m_mapMallData.TryGetValue(dwID, out var d) ? d : null;

    public int GetMallTitleSize() => m_dwSize;
}
