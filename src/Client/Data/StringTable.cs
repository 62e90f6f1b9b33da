namespace Client.Data;

/// <summary>The localised text table: a key gives its text, a missing key the empty text.</summary>
public sealed class StringTable
{
    public const string FilePath = "data/local/zhCN/entry/string_table";

    public static StringTable Instance => ClientContext.Current.StringTable ??= new StringTable();
    /// <summary>The same instance as <see cref="Instance"/>.</summary>
    public static StringTable Command => Instance;

    public Dictionary<string, string> DataList { get; } = new(StringComparer.Ordinal);

    /// <summary>Missing keys kept at most: some keys are made from numbers the server sends.</summary>
    public const int MaxMissingKept = 256;

    private readonly HashSet<string> m_missing = new(StringComparer.Ordinal);

    /// <summary>The text of the key (exact case), or "" when the table holds none; such a key is recorded in <see cref="MissingKeys"/>.</summary>
    public string this[string name]
    {
        get
        {
            if (name != null && DataList.TryGetValue(name, out var v)) return v;
            // A misspelt key would otherwise show as an empty label and pass unnoticed.
            lock (m_missing)
                if (m_missing.Count < MaxMissingKept) m_missing.Add(name ?? "");
            return "";
        }
    }

    /// <summary>The keys asked for that the table does not hold, in no particular order.</summary>
    public IReadOnlyCollection<string> MissingKeys
    {
        get { lock (m_missing) return m_missing.ToArray(); }
    }

    /// <summary>Forgets the missing keys recorded so far.</summary>
    public void ClearMissingKeys()
    {
        lock (m_missing) m_missing.Clear();
    }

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
