using System.Xml;
using Client.Platform;

namespace Client.Data;

/// <summary>
/// The name filter (words a role or guild name may not be), the chat filter (words chat replaces by
/// "*") and the current role's pick-up filter, a list of item type ids kept in
/// "config/{role}/item_filter.xml" under the writable data path.
/// </summary>
public sealed class FilterData : TableBase<FilterData>
{
    public const string NameFilterFile = TableLoad.EntryPath + "name_filter";
    public const string ChatFilterFile = TableLoad.EntryPath + "chat_filter";
    public const string ItemFilterName = "item_filter.xml";

    public List<string> m_vecNameFilter { get; } = [];
    public List<string> m_vecChatFilter { get; } = [];
    public List<int> m_vecItemFilter { get; } = [];
    /// <summary>Full path of the current role's pick-up filter file; "" until a role is loaded.</summary>
    public string m_ItemFilter { get; private set; } = "";

    // ---- word filters ----

    public void LoadFromFile()
    {
        LoadNameFillter();
        LoadChatFillter();
    }

    public void LoadNameFillter() => LoadWords(NameFilterFile, m_vecNameFilter);

    public void LoadChatFillter() => LoadWords(ChatFilterFile, m_vecChatFilter);

    // An empty word would match everywhere (and cannot be replaced), so such rows are logged and dropped.
    private static void LoadWords(string path, List<string> into)
    {
        foreach (var r in TableLoad.Rows(path))
        {
            var word = XMLReader.ReadString(r, "name", "");
            if (word.Length == 0)
            {
                DataHost.WriteLog(string.Format("Table {0}.xml line {1}: empty word; skipped", path, r.LineNumber));
                continue;
            }
            into.Add(word);
        }
    }

    /// <summary>
    /// False for an empty name or one equal to a name-filter word (whole text, case-sensitive);
    /// otherwise whether its length in UTF-16 units lies within min..max.
    /// </summary>
    public bool IsValidName(string? name, int max, int min)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var w in m_vecNameFilter)
            if (string.Equals(w, name, StringComparison.Ordinal)) return false;
        return name.Length >= min && name.Length <= max;
    }

    /// <summary>
    /// The string-table key of the reason a role name is refused, as the server would refuse it, or
    /// null: "CreateRole_3" outside 2 to 12 UTF-16 bytes, "CreateRole_4" for a leading digit or a name
    /// the filter refuses (its longest allowed <paramref name="filterMax"/> units).
    /// </summary>
    public string? RoleNameRefusal(string name, int filterMax)
    {
        int bytes = Common.Tools.GetStringLength(name);
        if (bytes < 2 || bytes > 12) return "CreateRole_3";
        if (name[0] is >= '0' and <= '9' || !IsValidName(name, filterMax, 2)) return "CreateRole_4";
        return null;
    }

    /// <summary>True when the whole text equals a chat-filter word; a text merely containing one passes.</summary>
    public bool HaveWrongfulWords(string? strText)
    {
        if (strText == null) return false;
        foreach (var w in m_vecChatFilter)
            if (string.Equals(w, strText, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Replaces every occurrence of each chat-filter word, in list order, by one "*".</summary>
    public string WordsFilteror(string? strText)
    {
        if (string.IsNullOrEmpty(strText)) return strText ?? "";
        var text = strText;
        foreach (var w in m_vecChatFilter)
            if (w.Length > 0 && text.Contains(w, StringComparison.Ordinal))
                text = text.Replace(w, "*", StringComparison.Ordinal);
        return text;
    }

    // ---- pick-up filter ----

    /// <summary>
    /// Empties the list and reads the role's file, writing an empty one when there is none. A file
    /// that cannot be read as a filter is kept aside as "item_filter.xml.bad" (logged), and the role
    /// starts with an empty list.
    /// </summary>
    public void LoadItemFilter(string RoleName)
    {
        m_vecItemFilter.Clear();
        var folder = DataHost.GetWritePath(RoleFolder.ConfigPath(RoleName));
        m_ItemFilter = folder + ItemFilterName;
        try
        {
            Directory.CreateDirectory(folder);
            if (!File.Exists(m_ItemFilter))
            {
                SaveItemFilter();
                return;
            }
            var root = ReadFilterFile(m_ItemFilter);
            if (root == null)
            {
                if (!AtomicFile.Quarantine(m_ItemFilter, out var error))
                {
                    // Writing anew would lose the damaged file: the role starts with an empty list and the file stays.
                    DataHost.WriteLog(string.Format("Item filter {0}: {1}", m_ItemFilter, error));
                    return;
                }
                SaveItemFilter();
                return;
            }
            foreach (var e in root.ChildNodes) m_vecItemFilter.Add(XMLReader.ReadInt32(e, "name"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataHost.WriteLog(string.Format("Item filter {0}: {1}", m_ItemFilter, e.Message));
        }
    }

    private static XMLNode? ReadFilterFile(string path)
    {
        try
        {
            var root = XMLReader.Parse(File.ReadAllBytes(path));
            if (root.Name == "root") return root;
            DataHost.WriteLog(string.Format("Item filter {0}: no root element; kept aside as .bad", path));
        }
        catch (XmlException e)
        {
            DataHost.WriteLog(string.Format("Item filter {0}: {1}; kept aside as .bad", path, e.Message));
        }
        return null;
    }

    /// <summary>Writes the whole list to the role's file; false (logged) when no role is loaded or the write fails.</summary>
    public bool SaveItemFilter()
    {
        if (m_ItemFilter.Length == 0) return false;
        var root = new XMLNode("root");
        foreach (var id in m_vecItemFilter)
            root.AppendChild(new XMLNode("item")).SetAttribute("name", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            XMLReader.SaveToFile(root, m_ItemFilter);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataHost.WriteLog(string.Format("Item filter {0}: {1}", m_ItemFilter, e.Message));
            return false;
        }
    }

    public List<int> GetItemFilterVec() => m_vecItemFilter;

    /// <summary>Appends val unless it is listed already.</summary>
    public void AddItemFilter(int val)
    {
        if (!m_vecItemFilter.Contains(val)) m_vecItemFilter.Add(val);
    }

    /// <summary>Removes every occurrence of val.</summary>
    public void RemoveItemFilter(int val)
    {
        for (int i = m_vecItemFilter.Count - 1; i >= 0; i--)
            if (m_vecItemFilter[i] == val) m_vecItemFilter.RemoveAt(i);
    }

    public bool CheckItemFilter(int val) => m_vecItemFilter.Contains(val);
}
