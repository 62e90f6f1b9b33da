namespace Client.Data;

public sealed class tagCategory
{
    public int id;
    public string name = "";
}

public sealed class tagSubCategory
{
    public int id;
    /// <summary>Id of the category it belongs to.</summary>
    public int parent;
    public string name = "";
    /// <summary>The page's picture, below "data/system/help/".</summary>
    public string path = "";
    public int picnum;
}

public sealed class tagQuestHelpInfo
{
    public int dwQuestId;
    public string szStartPicName = "";
    public string szFinishPicName = "";
    /// <summary>-1: no picture.</summary>
    public int dwStartPicPage;
    public int dwFinishPicPage;
}

/// <summary>The help window's categories and pages and the quest-help pictures, in file order.</summary>
public sealed class HelpData : TableBase<HelpData>
{
    public const string CategoryFile = TableLoad.EntryPath + "help_category";
    public const string PathFile = TableLoad.EntryPath + "help_path";
    public const string QuestFile = TableLoad.EntryPath + "help_quest";

    public List<tagCategory> m_vecCategories { get; } = [];
    public List<tagSubCategory> m_vecSubCategories { get; } = [];
    public List<tagQuestHelpInfo> m_vecQuestHelpInfo { get; } = [];

    public void LoadFromFile()
    {
        Release();
        foreach (var r in TableLoad.Rows(CategoryFile))
            m_vecCategories.Add(new tagCategory { id = XMLReader.ReadInt32(r, "id"), name = XMLReader.ReadString(r, "name", "") });
        foreach (var r in TableLoad.Rows(PathFile))
            m_vecSubCategories.Add(new tagSubCategory
            {
                id = XMLReader.ReadInt32(r, "id"),
                parent = XMLReader.ReadInt32(r, "category"),
                name = XMLReader.ReadString(r, "name", ""),
                path = XMLReader.ReadString(r, "path", ""),
                picnum = XMLReader.ReadInt32(r, "picnum"),
            });
        // The quest-help list is not emptied by Release; clear it here so a second load does not double it.
        m_vecQuestHelpInfo.Clear();
        foreach (var r in TableLoad.Rows(QuestFile))
            m_vecQuestHelpInfo.Add(new tagQuestHelpInfo
            {
                dwQuestId = XMLReader.ReadInt32(r, "QuestId"),
                szStartPicName = XMLReader.ReadString(r, "StartPicName", ""),
                szFinishPicName = XMLReader.ReadString(r, "FinishPicName", ""),
                dwStartPicPage = XMLReader.ReadInt32(r, "StartPicPage"),
                dwFinishPicPage = XMLReader.ReadInt32(r, "FinishPicPage"),
            });
    }

    /// <summary>Empties the category and sub-category lists.</summary>
    public void Release()
    {
        m_vecCategories.Clear();
        m_vecSubCategories.Clear();
    }

    public List<tagCategory> GetCategories() => m_vecCategories;
    public List<tagSubCategory> GetSubCategories() => m_vecSubCategories;
    public List<tagQuestHelpInfo> GetHelpList() => m_vecQuestHelpInfo;

    /// <summary>The sub-category's parent when a category with that id exists; 0 otherwise.</summary>
    public int FindParentCategoryID(tagSubCategory? pSubCategory)
    {
        if (pSubCategory == null) return 0;
        foreach (var c in m_vecCategories)
            if (c.id == pSubCategory.parent) return pSubCategory.parent;
        return 0;
    }
}
