/*
 * Reads three tables through column maps into lists that keep rows with repeated ids. LoadFromFile
 * refills the same list objects, so it can run again, and the getters hand those lists out. A
 * sub-category refers to its category by id; loading does not check that link, and
 * FindParentCategoryID tests it only when asked.
 */
namespace Client.Data;

/// <summary>The help window's categories and pages and the quest-help pictures, in file order.</summary>
public sealed class HelpData : TableBase<HelpData>
{
    public const string CategoryFile = TableLoad.EntryPath + "help_category";
    public const string PathFile = TableLoad.EntryPath + "help_path";
    public const string QuestFile = TableLoad.EntryPath + "help_quest";

    public List<tagCategory> m_vecCategories { get; } = [];
    public List<tagSubCategory> m_vecSubCategories { get; } = [];
    public List<tagQuestHelpInfo> m_vecQuestHelpInfo { get; } = [];

    /// <summary>
    /// Binding one column name twice would throw during static initialisation and leave the whole
    /// class unusable.
    /// </summary>
    internal static readonly ColumnMap<tagCategory> CategoryColumns = new ColumnMap<tagCategory>(CategoryFile)
        .Int32("id", (c, v) => c.id = v)
        .String("name", (c, v) => c.name = v);

    /// <summary>
    /// The "category" cell lands in parent, which FindParentCategoryID compares with the category
    /// ids.
    /// </summary>
    internal static readonly ColumnMap<tagSubCategory> PathColumns = new ColumnMap<tagSubCategory>(PathFile)
        .Int32("id", (c, v) => c.id = v)
        .Int32("category", (c, v) => c.parent = v)
        .String("name", (c, v) => c.name = v)
        .String("path", (c, v) => c.path = v)
        .Int32("picnum", (c, v) => c.picnum = v);

    internal static readonly ColumnMap<tagQuestHelpInfo> QuestColumns = new ColumnMap<tagQuestHelpInfo>(QuestFile)
        .Int32("QuestId", (q, v) => q.dwQuestId = v)
        .String("StartPicName", (q, v) => q.szStartPicName = v)
        .String("FinishPicName", (q, v) => q.szFinishPicName = v)
        .Int32("StartPicPage", (q, v) => q.dwStartPicPage = v)
        .Int32("FinishPicPage", (q, v) => q.dwFinishPicPage = v);

    public void LoadFromFile()
    {
        // Rows are appended below, so the old ones must go first.
        Release();
        foreach (var r in TableLoad.Rows(CategoryFile)) m_vecCategories.Add(CategoryColumns.Read(r));
        foreach (var r in TableLoad.Rows(PathFile)) m_vecSubCategories.Add(PathColumns.Read(r));
        // The quest-help list is not emptied by Release; clear it here so a second load does not double it.
        m_vecQuestHelpInfo.Clear();
        foreach (var r in TableLoad.Rows(QuestFile)) m_vecQuestHelpInfo.Add(QuestColumns.Read(r));
    }

    /// <summary>Empties the category and sub-category lists.</summary>
    public void Release()
    {
        m_vecCategories.Clear();
        m_vecSubCategories.Clear();
    }

    /// <summary>
    /// The live list, not a copy: a caller's change shows here until the next load or Release.
    /// </summary>
    public List<tagCategory> GetCategories() => m_vecCategories;
    public List<tagSubCategory> GetSubCategories() => m_vecSubCategories;
    public List<tagQuestHelpInfo> GetHelpList() => m_vecQuestHelpInfo;

    /// <summary>The sub-category's parent when a category with that id exists; 0 otherwise.</summary>
    public int FindParentCategoryID(tagSubCategory? pSubCategory)
    {
        if (pSubCategory == null) return 0;
        foreach (var c in m_vecCategories)
            if (c.id == pSubCategory.parent) return pSubCategory.parent;
        // With categories 1 and 2 loaded, parent 2 gives 2 and parent 5 gives 0; a real category
        // with id 0 looks the same as no match.
        return 0;
    }
}
