/*
 * Lets the player edit the two custom quest filters through a window of five rows with two
 * switches each. Initialize binds the widgets once; showing the window copies the filters from
 * QuestData into two caches, and the switches change only those caches. OnOK and OnDefault copy
 * the caches back and then broadcast the change. Row r stands for category r + 1 throughout, and
 * ShowCaches and Write index five entries directly, so Fill must have run before them.
 */
using System.Globalization;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Platform;
using Engine.Scene;
using Engine.UI;

namespace Client.Quest;

/// <summary>
/// Edits the two custom quest filters: per quest category (1 to 5) a switch for each filter. OK and
/// Default write them to the quest data and announce the change, so the quest NPC list rebuilds;
/// close and cancel drop the edits. A category a filter has no entry for passes it, so it shows as
/// set; the default filters are empty unless content gives them, which sets every category.
/// </summary>
public sealed class QuestFilterFrame : GameFrame
{
    public const string LayoutName = "QuestChooseWnd_Container";
    public const int FILTER_NUM = 5;

    public struct FilterCache
    {
        public short n16Category;
        public bool bSet;
    }

    public GameObject? m_pWnd;
    public UIButton? m_pBtnClose, m_pBtnDefault, m_pBtnOK, m_pBtnCancel;
    public readonly UILabel?[] m_pStcFilterDesc = new UILabel?[FILTER_NUM];
    public readonly UIToggle?[] m_pPbnFilter1 = new UIToggle?[FILTER_NUM];
    public readonly UIToggle?[] m_pPbnFilter2 = new UIToggle?[FILTER_NUM];
    public readonly List<FilterCache> m_vecFilterCache1 = new();
    public readonly List<FilterCache> m_vecFilterCache2 = new();

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        // Without the layout nothing is bound and m_pWnd stays null, which makes the later show,
        // visibility and Esc calls do nothing.
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, false);
        AddToWndList(m_pWnd);
        m_pBtnClose = Require<UIButton>("close_Button");
        m_pBtnCancel = Require<UIButton>("cancel_Button");
        m_pBtnDefault = Require<UIButton>("reset_Button");
        m_pBtnOK = Require<UIButton>("enter_Button");
        for (int r = 0; r < FILTER_NUM; r++)
        {
            var row = m_pWnd.Transform.FindDeep(string.Format(CultureInfo.InvariantCulture, "taskfilterrow_Sprite ({0})", r));
            m_pStcFilterDesc[r] = row?.FindDeep("word_Label")?.GameObject.GetComponent<UILabel>();
            m_pPbnFilter1[r] = row?.FindDeep("opt1_Checkbox")?.GameObject.GetComponent<UIToggle>();
            m_pPbnFilter2[r] = row?.FindDeep("opt2_Checkbox")?.GameObject.GetComponent<UIToggle>();
            if (row is null || m_pStcFilterDesc[r] is null || m_pPbnFilter1[r] is null || m_pPbnFilter2[r] is null)
                DataHost.WriteLog(string.Format(CultureInfo.InvariantCulture, "{0}: filter row {1} is incomplete", LayoutName, r));
            // Row 0 keeps the caption the layout gives it; rows 1 to 4 take theirs from the string
            // table.
            if (r > 0 && m_pStcFilterDesc[r] is { } caption)
                caption.Text = StringTable.Instance[string.Format(CultureInfo.InvariantCulture, "QuestCategoryName{0}", r)];
            // The handlers need their own copy of the row. A for loop has one variable for all its
            // passes, so capturing r would leave each handler with 5, and OnSwitch would ignore
            // every click.
            int row0 = r;
            if (m_pPbnFilter1[r] is { } t1) t1.Changed += t => OnSwitch(m_vecFilterCache1, row0, t.Value);
            if (m_pPbnFilter2[r] is { } t2) t2.Changed += t => OnSwitch(m_vecFilterCache2, row0, t.Value);
        }
        if (m_pBtnClose is not null) m_pBtnClose.Clicked += _ => ShowWnd(false);
        if (m_pBtnCancel is not null) m_pBtnCancel.Clicked += _ => ShowWnd(false);
        if (m_pBtnDefault is not null) m_pBtnDefault.Clicked += _ => OnDefault();
        if (m_pBtnOK is not null) m_pBtnOK.Clicked += _ => OnOK();
        m_pWnd.SetActive(false);
    }

    private static void OnSwitch(List<FilterCache> cache, int row, bool on)
    {
        // The entry is a struct, so it is replaced whole; a field of a list element cannot be set
        // in place. The count test drops a switch event that comes while the cache is empty,
        // before the first Fill or after Destroy.
        if (row < cache.Count) cache[row] = new FilterCache { n16Category = (short)(row + 1), bSet = on };
    }

    // Five entries, categories 1 to 5; a category the filter lacks passes it.
    private static void Fill(List<FilterCache> cache, Dictionary<short, bool> filter)
    {
        cache.Clear();
        for (short c = 1; c <= FILTER_NUM; c++)
            cache.Add(new FilterCache { n16Category = c, bSet = !filter.TryGetValue(c, out bool on) || on });
    }

    /// <summary>Reloads the edits from the quest data's custom filters and shows them.</summary>
    public void UpdateData()
    {
        var data = QuestData.Instance;
        Fill(m_vecFilterCache1, data.GetFilter(EQuestFilter.EF_CustomFilter1));
        Fill(m_vecFilterCache2, data.GetFilter(EQuestFilter.EF_CustomFilter2));
        ShowCaches();
    }

    private void ShowCaches()
    {
        for (int r = 0; r < FILTER_NUM; r++)
        {
            m_pPbnFilter1[r]?.Set(m_vecFilterCache1[r].bSet, false);
            m_pPbnFilter2[r]?.Set(m_vecFilterCache2[r].bSet, false);
        }
    }

    /// <summary>
    /// Stores an explicit entry for all five categories in both filters, so after the first write
    /// none of them depends on the rule for missing entries any more.
    /// </summary>
    private void Write()
    {
        var data = QuestData.Instance;
        for (int r = 0; r < FILTER_NUM; r++)
        {
            data.SetQuestFilter(EQuestFilter.EF_CustomFilter1, m_vecFilterCache1[r].n16Category, m_vecFilterCache1[r].bSet);
            data.SetQuestFilter(EQuestFilter.EF_CustomFilter2, m_vecFilterCache2[r].n16Category, m_vecFilterCache2[r].bSet);
        }
    }

    public void OnOK()
    {
        // The filters are written before the broadcast, so a listener that reads them while
        // handling it sees the new values.
        Write();
        TGameMessage.Broadcast(GameEventType.MBCB_QuestFilterConfig, new tagGameEvent());
        ShowWnd(false);
    }

    /// <summary>Restores both custom filters from the default ones at once; the window stays open.</summary>
    public void OnDefault()
    {
        var data = QuestData.Instance;
        // Reads the default filters but writes the custom ones; the defaults themselves stay as
        // they are. The edits made so far are overwritten, and Cancel afterwards does not bring
        // the former custom filters back.
        Fill(m_vecFilterCache1, data.GetFilter(EQuestFilter.EF_DefFilter1));
        Fill(m_vecFilterCache2, data.GetFilter(EQuestFilter.EF_DefFilter2));
        Write();
        ShowCaches();
        TGameMessage.Broadcast(GameEventType.MBCB_QuestFilterConfig, new tagGameEvent());
    }

    public override void ShowWnd(bool visible)
    {
        if (!EngineObject.IsAlive(m_pWnd)) return;
        base.ShowWnd(visible);
        m_pWnd.SetActive(visible);
        // Reloading at each opening is what discards cancelled edits: closing leaves them in the
        // caches, and the next Fill overwrites them.
        if (visible) UpdateData();
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override bool EscCancel()
    {
        // False tells the caller that there was no open window to close.
        if (!IsVisible()) return false;
        ShowWnd(false);
        return true;
    }

    public override void Destroy()
    {
        Destroy(m_pWnd);
        // Cleared so that a later ShowWnd or IsVisible finds no window and returns early.
        m_pWnd = null;
        m_vecFilterCache1.Clear();
        m_vecFilterCache2.Clear();
        base.Destroy();
    }
}
