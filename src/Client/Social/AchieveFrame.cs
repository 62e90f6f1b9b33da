/*
 * Shows the player's achievements by kind and lets the player choose a title. Server messages keep
 * DataList current, and ViewData rebuilds the rows by joining the achievement table with those
 * records. Titles take another path: their rows are built straight from the server's list, a press
 * stores the title's index, and SetTitle sends it. Initialize builds the hidden window before it
 * subscribes, and Destroy undoes both.
 */
using System.Globalization;
using Client.Common.Extensions;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Net;
using Client.Platform;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Social;

/// <summary>
/// The achievements of one kind at a time with the player's progress, completion time and reward
/// state, and the titles the player owns, one of which (or none) it sets as the title over its head.
/// The window keeps the player's records itself, as the server sends them.
/// </summary>
public sealed class AchieveFrame : GameFrame
{
    public const string LayoutName = "AchieveWnd_Container";
    public const string RowLayout = "AchieveRow_Sprite";
    public const string TitleRowLayout = "TitleRow_Sprite";
    /// <summary>
    /// Bounds both the KindBtn1 to KindBtn6 lookup and the range OnKind accepts, so a new kind
    /// needs a button in the layout too.
    /// </summary>
    public const int Kinds = 6;

    /// <summary>
    /// Matched to the achievement table by MainID; a table entry without a record here is shown as
    /// not begun.
    /// </summary>
    public readonly List<tagAchieve> DataList = [];
    public int CurKind = 1;
    /// <summary>
    /// The title's own index, not its place in the grid; 0 stands for no title.
    /// </summary>
    public int m_SelectedSubItem_Index;

    /// <summary>
    /// The two rows are inactive templates that are only cloned. They are held outside the grids,
    /// since clearing a grid must not take them along.
    /// </summary>
    private GameObject? m_pWnd, m_pRow, m_pTitleRow;
    private UIGrid? m_pGrid, m_pTitleGrid;
    private UIScrollBar? m_pScroll;

    public override void Initialize()
    {
        ReloadUI();
        TGameMessage.AddListener<tagGameEvent>(GameEventType.OCAchieveWnd, _ => ShowWnd(!IsVisible()));
        TNetMessage.AddListener<tagNS_AchieveList>(ServerMessage.SM_ACHIEVELIST, OnNS_AchieveList);
        TNetMessage.AddListener<tagNS_AddAchieve>(ServerMessage.SM_ADDACHIEVE, OnNS_AddAchieve);
        TNetMessage.AddListener<tagNS_TitleList>(ServerMessage.SM_TITLELIST, OnNS_TitleList);
    }

    public void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        // Without the layout there are no widgets, but the listeners still run and DataList still
        // fills.
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd, Require<UIPanel>("rs_datawin"), Require<UIPanel>("rs_datawin2"));
        m_pGrid = Require<UIGrid>("Grid");
        m_pTitleGrid = Require<UIGrid>("TitleGrid");
        m_pScroll = Require<UIScrollBar>("ScrollBar");
        m_pRow = FrameRoot.InstantiateLayout(RowLayout);
        m_pRow?.SetActive(false);
        m_pTitleRow = FrameRoot.InstantiateLayout(TitleRowLayout);
        m_pTitleRow?.SetActive(false);
        if (Require<UIButton>("Close_Button") is { } close) close.Clicked += _ => ShowWnd(false);
        // Buttons missing from the layout are skipped; OnKind later reads the kind back from the
        // button's name.
        for (int k = 1; k <= Kinds; k++)
            if (Require<UIButton>("KindBtn" + k.ToString(CultureInfo.InvariantCulture)) is { } b) b.Clicked += OnKind;
        if (Require<UIButton>("set_Button") is { } set) set.Clicked += _ => SetTitle();
        ViewData(1);
        ShowWnd(false);
    }

    /// <summary>
    /// The rows are rebuilt only when the window goes from hidden to shown, because ViewData also
    /// scrolls to the top. The visibility test therefore has to come before SetActive.
    /// </summary>
    public override void ShowWnd(bool visible)
    {
        // Opened, it shows the records as they are now (the list of the world's entry, the gains since).
        if (visible && !IsVisible()) ViewData(CurKind);
        if (visible) FlipToTop();
        base.ShowWnd(visible);
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(visible);
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    /// <summary>
    /// Returns true only when it closed the window, so the caller can tell whether the key was
    /// used.
    /// </summary>
    public override bool EscCancel()
    {
        bool shown = IsVisible();
        if (shown) ShowWnd(false);
        return shown;
    }

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        Destroy(m_pRow);
        Destroy(m_pTitleRow);
        // With these null, IsVisible returns false and ViewData stops at its check.
        m_pWnd = m_pRow = m_pTitleRow = null;
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
    }

    private void OnKind(UIButton b)
    {
        string name = b.GameObject.Name;
        // The kind is the number after the seven letters of "KindBtn": "KindBtn3" shows kind 3,
        // while "KindBtn7" fails the range check and changes nothing.
        if (name.StartsWith("KindBtn", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(7), NumberStyles.Integer, CultureInfo.InvariantCulture, out int kind) && kind is >= 1 and <= Kinds)
            ViewData(kind);
    }

    /// <summary>The rows of one kind, in table order, each with the player's record when it has one.</summary>
    public void ViewData(int kind)
    {
        // Stored before the widget check, so the choice is kept even when no rows can be drawn.
        CurKind = kind;
        if (!EngineObject.IsAlive(m_pGrid) || !EngineObject.IsAlive(m_pRow)) return;
        m_pGrid.Clear();
        foreach (var def in ItemProtoData.Instance.GetAchieveMap())
        {
            if (def.Kind != kind) continue;
            // Null when the server has sent no record for this achievement.
            var rec = DataList.Find(d => d.MainID == def.ID);
            var row = UITree.CloneTemplate(m_pRow, m_pGrid.Transform);
            row.Name = def.ID.ToString(CultureInfo.InvariantCulture);
            Text(row, "Title", def.Name);
            Text(row, "Desc", def.Desc);
            Text(row, "Point", def.Point.ToString(CultureInfo.InvariantCulture));
            var item = row.Transform.FindDeep("ItemButton")?.GameObject;
            var reward = row.Transform.FindDeep("RewardBtn")?.GameObject;
            var date = row.GetComponentInChildren<UILabel>("Datetime_Text");
            // A completed achievement shows its date, keeps the reward button until boReward is
            // set, and keeps the item button only if the table names a reward. Any other row hides
            // all three.
            if (rec is { boComplete: true })
            {
                if (date is not null) date.Text = rec.Ticks.ToString(CultureInfo.CurrentCulture);
                if (rec.boReward) reward?.SetActive(false);
                if (def.Reward == 0) item?.SetActive(false);
            }
            else
            {
                item?.SetActive(false);
                reward?.SetActive(false);
                date?.GameObject.SetActive(false);
                if (rec is null && date is not null) date.Text = "";
            }
            // The target comes from the table and the progress from the record: for a target of
            // 10, "0 / 10" without a record and "4 / 10" with a count of 4.
            Text(row, "Count_Text", rec is null
                ? string.Format(CultureInfo.InvariantCulture, "0 / {0}", def.Count)
                : string.Format(CultureInfo.InvariantCulture, "{0} / {1}", rec.Count, def.Count));
        }
        m_pGrid.Reposition();
        // Each rebuild returns to the top, including the one after a gained achievement.
        if (m_pScroll is not null) m_pScroll.Value = 0;
    }

    private static void Text(GameObject row, string name, string text)
    {
        // A label missing from the row layout is skipped.
        if (row.GetComponentInChildren<UILabel>(name) is { } l) l.Text = text;
    }

    public void OnNS_AchieveList(tagNS_AchieveList cmd)
    {
        // The list replaces all records and draws nothing itself; ShowWnd builds the rows from it
        // on opening.
        DataList.Clear();
        DataList.AddRange(cmd.DataList.Where(d => d is not null));
    }

    public void OnNS_AddAchieve(tagNS_AddAchieve cmd)
    {
        if (cmd.Data is not { } data) return;
        // A record with the same MainID is replaced where it stands, otherwise added, so a
        // progress update does not create a second entry.
        int i = DataList.FindIndex(d => d.MainID == data.MainID);
        if (i >= 0) DataList[i] = data;
        else DataList.Add(data);
        ViewData(CurKind);
    }

    public void OnNS_TitleList(tagNS_TitleList cmd)
    {
        // The titles are not stored, so a list that arrives without these widgets is dropped.
        if (!EngineObject.IsAlive(m_pTitleGrid) || !EngineObject.IsAlive(m_pTitleRow)) return;
        m_pTitleGrid.Clear();
        // Index 0 comes first as the choice that clears the title.
        AddTitle(0, StringTable.Instance["NoTitle"]);
        foreach (var t in cmd.DataList)
        {
            if (t is null) continue;
            string name = TitleProtoData.Instance.FindData(t.Index);
            // A title whose lookup gives an empty name gets no row.
            if (name.Length > 0) AddTitle(t.Index, name);
        }
        m_pTitleGrid.Reposition();
    }

    private void AddTitle(int index, string name)
    {
        // Relies on the caller having checked that the template and the grid are alive.
        var row = UITree.CloneTemplate(m_pTitleRow!, m_pTitleGrid!.Transform);
        // The row's name carries the title index, which OnTitlePress parses back.
        row.Name = index.ToString(CultureInfo.InvariantCulture);
        Text(row, "name_Label", name);
        UIEventListener.Get(row).Press = OnTitlePress;
    }

    private void OnTitlePress(GameObject row, bool pressed)
    {
        // Only remembers the choice, on the press and not on the release; nothing is sent until
        // SetTitle.
        if (pressed && int.TryParse(row.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) m_SelectedSubItem_Index = index;
    }

    /// <summary>Sets the title last pressed; without a press, none.</summary>
    public void SetTitle()
    {
        // A RecordCatalogueException is logged and the window carries on; other exceptions reach
        // the caller.
        try
        {
            SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass.WINDOW_TITLE, Key = m_SelectedSubItem_Index });
        }
        catch (RecordCatalogueException e) { DataHost.WriteLog("Achievements: " + e.Message + "; not sent"); }
    }
}
