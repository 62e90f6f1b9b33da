namespace Client.Data;

/// <summary>The localised text table: a key gives its text, a missing key the empty text.</summary>
public sealed class StringTable
{
    public const string FilePath = "data/local/zhCN/entry/string_table";

    public static StringTable Instance => ClientContext.Current.StringTable ??= new StringTable();
    /// <summary>The same instance as <see cref="Instance"/>.</summary>
    public static StringTable Command => Instance;

    public Dictionary<string, string> DataList { get; } = new(StringComparer.Ordinal);

    /// <summary>The text of the key (exact case), or "" when the table holds none.</summary>
    public string this[string name] => name != null && DataList.TryGetValue(name, out var v) ? v : "";

    /// <summary>
    /// Loads the table. A repeated key keeps its first text and is logged; a missing or broken file
    /// leaves the table empty (logged by the reader) rather than stopping start-up.
    /// </summary>
    public void Initialize()
    {
        DataList.Clear();
        foreach (var row in TableLoad.Rows(FilePath))
        {
            var key = XMLReader.ReadString(row, "name", "");
            var text = XMLReader.ReadString(row, "value", "");
            TableLoad.AddUnique(DataList, key, text, FilePath, row);
        }
    }
}
