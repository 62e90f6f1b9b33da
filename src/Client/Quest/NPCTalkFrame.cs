using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Roles;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Quest;

/// <summary>
/// An NPC's talk: its name, the text its script gives and option rows. The quest rows come from the
/// quest rules (the quests this NPC offers or takes back); every other row comes from the script, and
/// a click hands the row's id and step back to the talk NPC's script. The window closes by itself
/// once the player is out of the NPC's reach (checked about once a second).
/// </summary>
public sealed class NPCTalkFrame : GameFrame
{
    public const string LayoutName = "NpcTalkWnd_Container";
    public const string RowLayout = "npctalk_optlistrow_Sprite";
    public const int QuestTitleColor = 0xBFFF00;
    public const int CheckInterval = 1000;

    public GameObject? m_pWnd;
    public UILabel? m_pCaption;
    public UILabel? m_pStcCondition;
    public UIGrid? m_pListOptions;
    /// <summary>The clipping view the rows scroll in: a long list shows its first rows.</summary>
    public UIScrollView? m_pOptionsView;
    public UIButton? m_pBtnCloseWnd;
    public int m_curRow;
    public int m_escapeTime;
    public readonly List<tagOptAttr> m_optAttrs = [];
    public int m_targetType, m_targetID;
    public bool m_isUsingTransportItem;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, false);
        AddToWndList(m_pWnd, Optional<UIPanel>("Scroll View"), Optional<UIPanel>("optlist_View"));
        m_pOptionsView = Optional<UIScrollView>("optlist_View");
        m_pCaption = Require<UILabel>("WndTitle_Label");
        m_pStcCondition = Require<UILabel>("npctalk_Label");
        m_pListOptions = Require<UIGrid>("optlist");
        m_pBtnCloseWnd = Require<UIButton>("Close_Button");
        if (m_pBtnCloseWnd is not null) m_pBtnCloseWnd.Clicked += _ => GameFrameMgr.Instance.AddToDestroyList(this);
        m_pWnd.SetActive(false);
    }

    public void SetCaption(string? text)
    {
        if (m_pCaption is not null) m_pCaption.Text = text ?? "";
    }

    /// <summary>The talk's text, shown as the script wrote it (its colour and link markup included).</summary>
    public void SetContent(string? text)
    {
        if (m_pStcCondition is not null) m_pStcCondition.Text = text ?? "";
    }

    /// <summary>Hides the option rows; the next options fill them again before new rows are made.</summary>
    public void ClearOptions()
    {
        if (m_pListOptions is null) return;
        for (int i = 0; i < m_curRow && i < _rows.Count; i++) _rows[i].Row.SetActive(false);
        m_pListOptions.RepositionNow = true;
        m_curRow = 0;
        m_optAttrs.Clear();
    }

    /// <summary>An option row the script asks for; nothing when no row can be made (its layout missing).</summary>
    public void AddTalkOption(string? text, int param1, int param2, EOptionType optionType)
    {
        if (CreateNewRow(text ?? "", -1)) AddAttr(param1, param2, optionType);
    }

    public void AddAcceptOptions(int npcID)
    {
        string suffix = StringTable.Instance["NPCTalk_AcceptOption"];
        foreach (int quest in QuestQuery.Instance.GetNPCAcceptQuests(npcID))
            if (CreateNewRow(QuestData.Instance.GetQuestName(quest) + suffix, QuestTitleColor)) AddAttr(quest, 0, EOptionType.EOT_AcceptQuest);
    }

    public void AddCompleteOptions(int npcID)
    {
        foreach (int quest in QuestQuery.Instance.GetNPCUpdateQuests(npcID))
            if (CreateNewRow(QuestData.Instance.GetQuestName(quest), QuestTitleColor)) AddAttr(quest, 0, EOptionType.EOT_CompleteQuest);
        string suffix = StringTable.Instance["NPCTalk_CompleteOption"];
        foreach (int quest in QuestQuery.Instance.GetNPCCompleteQuests(npcID))
            if (CreateNewRow(QuestData.Instance.GetQuestName(quest) + suffix, QuestTitleColor)) AddAttr(quest, 0, EOptionType.EOT_CompleteQuest);
    }

    // The values of row m_optAttrs.Count (the row just made), in the entry a cleared talk left there.
    private void AddAttr(int id, int step, EOptionType type)
    {
        int i = m_optAttrs.Count;
        var attr = i < _spareAttrs.Count ? _spareAttrs[i] : null;
        if (attr is null) { attr = new tagOptAttr(); if (i < _spareAttrs.Count) _spareAttrs[i] = attr; else _spareAttrs.Add(attr); }
        attr.id = id; attr.step = step; attr.type = type;
        m_optAttrs.Add(attr);
    }

    public void SetTarget(int targetType, int targetID)
    {
        m_targetType = targetType;
        m_targetID = targetID;
    }

    public void SetTransportItemEnable(bool enabled) => m_isUsingTransportItem = enabled;

    /// <summary>The row texts in order (what the player reads; for tests and the window report).</summary>
    public IEnumerable<string> OptionTexts =>
        m_pListOptions?.GetChildList().Select(t => t.GameObject.GetComponent<UITreeSubItem>()?.Title ?? "") ?? [];

    // Every row made so far, in order, with its title's colour as the layout gave it; a talk shows the
    // first m_curRow of them and hides the rest, so a new talk fills rows instead of making them.
    private readonly List<(GameObject Row, UITreeSubItem? Item, Color Colour)> _rows = [];
    private readonly List<tagOptAttr> _spareAttrs = [];

    private bool CreateNewRow(string title, int colour)
    {
        if (m_pListOptions is null) return false;
        int index = m_curRow;
        if (index < _rows.Count && EngineObject.IsAlive(_rows[index].Row))
        {
            var (kept, keptItem, layoutColour) = _rows[index];
            kept.SetActive(true);
            if (keptItem is not null)
            {
                if (keptItem.Value) keptItem.Set(false, false);
                if (colour == -1 && keptItem.ItemTitle is { } label) label.Color = layoutColour;
                keptItem.SetTextWithColor(title, colour);
            }
        }
        else
        {
            if (ResMgr.GetUIObjectAsset(RowLayout) is not { } template) return false;
            var row = template.Instantiate(m_pListOptions.Transform);
            row.Name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var item = row.GetComponent<UITreeSubItem>();
            if (item is not null)
            {
                item.id = index;
                // A row made while the window is hidden has not woken yet: its title label is found here.
                item.ItemTitle ??= row.Transform.FindDeep(item.ItemTitleName)?.GameObject.GetComponent<UILabel>();
                var layoutColour = item.ItemTitle?.Color ?? Color.White;
                item.SetTextWithColor(title, colour);
                item.Changed += _ => OnItemClick(index);
                if (index < _rows.Count) _rows[index] = (row, item, layoutColour); else _rows.Add((row, item, layoutColour));
            }
            else if (index < _rows.Count) _rows[index] = (row, null, Color.White);
            else _rows.Add((row, null, Color.White));
        }
        m_curRow++;
        // At once: a grid of a hidden window waits for its next update, and the first frame shown
        // would stack every row on the first one's place.
        m_pListOptions.Reposition();
        m_pOptionsView?.ResetPosition();
        return true;
    }

    /// <summary>A row was picked: its hook in the talk NPC's script, with the row's id and step.</summary>
    public void OnItemClick(int index)
    {
        if (index < 0 || index >= m_curRow || index >= m_optAttrs.Count) return;
        var opt = m_optAttrs[index];
        var script = QuestMgr.Instance.GetScript();
        switch (opt.type)
        {
            case EOptionType.EOT_AcceptQuest: script.OnAcceptQuestTalk(opt.id, opt.step); break;
            case EOptionType.EOT_CompleteQuest: script.OnCompleteQuestTalk(opt.id, opt.step); break;
            case EOptionType.EOT_ScenarioTalk: script.OnScenarioTalk(opt.id, opt.step); break;
            case EOptionType.EOT_ProduceSkillTalk: script.OnProduceSkillTalk(opt.id, opt.step); break;
            case EOptionType.EOT_ServerCtrl: script.OnServerCtrlTalk(opt.id, opt.step); break;
        }
    }

    public override void Update()
    {
        if (!m_isUsingTransportItem && unchecked(Tools.RunTicks - m_escapeTime) > CheckInterval)
        {
            m_escapeTime = Tools.RunTicks;
            if (RoleMgr.Instance.IsOutValidDist(QuestMgr.Instance.GetTalkNPCGlobalID()))
            {
                ShowWnd(false);
                GameFrameMgr.Instance.AddToDestroyList(this);
            }
        }
        base.Update();
    }

    public override void ShowWnd(bool visible)
    {
        if (!EngineObject.IsAlive(m_pWnd)) return;
        var npc = RoleMgr.Instance.FindRole(QuestMgr.Instance.GetTalkNPCGlobalID(), false, false) as NPC;
        if (visible)
        {
            base.ShowWnd(true);
            m_pWnd.SetActive(true);
            if (npc is not null && RoleMgr.Instance.LocalPlayer is { } lp) npc.FaceTo(lp.GetHeadPos());
            return;
        }
        m_pWnd.SetActive(false);
        m_isUsingTransportItem = false;
        npc?.FaceReturn();
    }

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        ShowWnd(false);
        GameFrameMgr.Instance.AddToDestroyList(this);
        return true;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
    }
}
