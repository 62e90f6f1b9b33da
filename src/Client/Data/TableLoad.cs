using Client.Platform;

namespace Client.Data;

/// <summary>Paths and loading helpers shared by every table.</summary>
public static class TableLoad
{
    /// <summary>Folder of the entry tables.</summary>
    public const string EntryPath = "data/local/zhCN/entry/";
    /// <summary>Folder of the zone-map mark files.</summary>
    public const string MapPath = "data/local/zhCN/map/";

    /// <summary>
    /// The rows of a table file ("root"'s children) in one forward pass; none when the file is
    /// missing or broken (logged), and only those before the fault when it breaks part-way.
    /// </summary>
    public static XMLRows Rows(string path) => XMLReader.ReadRows(path, "root");

    /// <summary>
    /// Inserts a row under its key unless the key is already there: a repeated key keeps the first
    /// row and logs the file, line and key, so one bad row never stops the load.
    /// </summary>
    public static bool AddUnique<TKey, TValue>(IDictionary<TKey, TValue> map, TKey key, TValue value, string path, XMLRow row) =>
        AddUnique(map, key, value, path, row.LineNumber);

    /// <summary>The same for a row whose source line is line.</summary>
    public static bool AddUnique<TKey, TValue>(IDictionary<TKey, TValue> map, TKey key, TValue value, string path, int line)
    {
        if (map.TryAdd(key, value)) return true;
        DataHost.WriteLog(string.Format("Table {0}.xml line {1}: key {2} repeated; the first row is kept", path, line, key));
        return false;
    }

    /// <summary>
    /// Splits a list of whole numbers ("1,2,3"); empty pieces are skipped, a piece that is not a
    /// number is logged and skipped. Appends to result.
    /// </summary>
    public static void SplitInts(string text, char separator, List<int> result, string path, int line)
    {
        foreach (var range in text.AsSpan().Split(separator))
        {
            var piece = text.AsSpan()[range].Trim();
            if (piece.Length == 0) continue;
            if (int.TryParse(piece, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v))
                result.Add(v);
            else
                DataHost.WriteLog(string.Format("Table {0}.xml line {1}: \"{2}\" is not a number; skipped", path, line, piece.ToString()));
        }
    }
}
