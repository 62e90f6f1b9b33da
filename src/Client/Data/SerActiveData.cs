/*
 * Reads the server-activity table into two views of the same row objects: a list that keeps each
 * row, and a map by id for single lookups. Loading first fills the list and then builds the map
 * from it, so it can be repeated. The getters hand out the live collections, which a reload
 * empties and refills in place.
 */
using System.Globalization;
using Client.Platform;

namespace Client.Data;

/// <summary>The server-activity calendar; loaded again each time the server-selection window opens.</summary>
public sealed class SerActiveData : TableBase<SerActiveData>
{
    public const string FilePath = TableLoad.EntryPath + "serveractive";

    private static readonly string[] DateColumns = ["date1", "date2", "date3", "date4", "date5", "date6", "date7"];

    public List<tagSerActiveData> m_vecData { get; } = [];
    public OrderedDictionary<int, tagSerActiveData> m_mapSerActiveData { get; } = [];

    public void LoadFromFile()
    {
        // Without clearing, a reload would double the list, and the map would keep the old row for
        // each id already present.
        m_vecData.Clear();
        m_mapSerActiveData.Clear();
        // Runs parallel to the list, so the second loop can still name the source line of a
        // repeated id.
        var lines = new List<int>();
        foreach (var r in TableLoad.Rows(FilePath))
        {
            var d = new tagSerActiveData
            {
                dwID = XMLReader.ReadInt32(r, "id"),
                eStartMode = (EServerActiveMode)XMLReader.ReadInt32(r, "mode"),
                nMonth = XMLReader.ReadInt32(r, "month"),
                nDay = XMLReader.ReadInt32(r, "day"),
                dwColor = ReadColor(r),
                strActiveName = XMLReader.ReadString(r, "name", ""),
                strContent = XMLReader.ReadString(r, "content", ""),
                strTime = XMLReader.ReadString(r, "time", ""),
            };
            for (int i = 0; i < tagSerActiveData.MAX_WEEK; i++) d.byDate[i] = XMLReader.ReadByte(r, DateColumns[i]);
            m_vecData.Add(d);
            lines.Add(r.LineNumber);
        }
        // A repeated id stays in the list, but the map keeps only its first row.
        for (int i = 0; i < m_vecData.Count; i++)
            TableLoad.AddUnique(m_mapSerActiveData, m_vecData[i].dwID, m_vecData[i], FilePath, lines[i]);
    }

    public tagSerActiveData? FindServerActiveData(int dwID) => m_mapSerActiveData.TryGetValue(dwID, out var d) ? d : null;
    public OrderedDictionary<int, tagSerActiveData> GetServerActiveData() => m_mapSerActiveData;
    public List<tagSerActiveData> GetServerActiveVecData() => m_vecData;

    // "color" is hexadecimal (ff8000). A missing or unreadable colour keeps the row with colour 0.
    private static int ReadColor(XMLRow r)
    {
        var s = r.GetAttribute("color");
        // Trimming is needed because this number style accepts no blanks; it takes no "#" or "0x"
        // prefix either. "ff8000" gives 16744448, and eight digits such as "ffffffff" wrap to -1.
        if (s != null && int.TryParse(s.Trim(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var c)) return c;
        DataHost.WriteLog(string.Format("Table {0}.xml line {1}: colour \"{2}\" is not a hexadecimal number; 0 used", FilePath, r.LineNumber, s ?? ""));
        return 0;
    }
}
