using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Roles;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Quest;

/// <summary>What an option row of the NPC dialogue calls in the talk NPC's script.</summary>
public enum EOptionType
{
    EOT_None = -1,
    EOT_AcceptQuest = 0,
    EOT_CompleteQuest = 1,
    EOT_ScenarioTalk = 2,
    EOT_ProduceSkillTalk = 3,
    EOT_ServerCtrl = 4,
}

/// <summary>One option row's values: the script's id and step and the hook the row calls.</summary>
public sealed class tagOptAttr
{
    public int id;
    public int step;
    public EOptionType type;
}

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

    public void ClearOptions()
    {
        if (m_pListOptions is null) return;
        foreach (var row in m_pListOptions.GetChildList()) EngineObject.Destroy(row.GameObject);
        m_pListOptions.Clear();
        m_curRow = 0;
        m_optAttrs.Clear();
    }

    public void AddTalkOption(string? text, int param1, int param2, EOptionType optionType)
    {
        m_optAttrs.Add(new tagOptAttr { id = param1, step = param2, type = optionType });
        CreateNewRow(text ?? "", -1);
    }

    public void AddAcceptOptions(int npcID)
    {
        string suffix = StringTable.Instance["NPCTalk_AcceptOption"];
        foreach (int quest in QuestQuery.Instance.GetNPCAcceptQuests(npcID))
        {
            CreateNewRow(QuestData.Instance.GetQuestName(quest) + suffix, QuestTitleColor);
            m_optAttrs.Add(new tagOptAttr { id = quest, step = 0, type = EOptionType.EOT_AcceptQuest });
        }
    }

    public void AddCompleteOptions(int npcID)
    {
        foreach (int quest in QuestQuery.Instance.GetNPCUpdateQuests(npcID))
        {
            CreateNewRow(QuestData.Instance.GetQuestName(quest), QuestTitleColor);
            m_optAttrs.Add(new tagOptAttr { id = quest, step = 0, type = EOptionType.EOT_CompleteQuest });
        }
        string suffix = StringTable.Instance["NPCTalk_CompleteOption"];
        foreach (int quest in QuestQuery.Instance.GetNPCCompleteQuests(npcID))
        {
            CreateNewRow(QuestData.Instance.GetQuestName(quest) + suffix, QuestTitleColor);
            m_optAttrs.Add(new tagOptAttr { id = quest, step = 0, type = EOptionType.EOT_CompleteQuest });
        }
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

    private void CreateNewRow(string title, int colour)
    {
        if (m_pListOptions is null || ResMgr.GetUIObjectAsset(RowLayout) is not { } template) return;
        var row = template.Instantiate(m_pListOptions.Transform);
        int index = m_curRow++;
        row.Name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (row.GetComponent<UITreeSubItem>() is { } item)
        {
            item.id = index;
            // A row made while the window is hidden has not woken yet: its title label is found here.
            item.ItemTitle ??= row.Transform.FindDeep(item.ItemTitleName)?.GameObject.GetComponent<UILabel>();
            item.SetTextWithColor(title, colour);
            item.Changed += _ => OnItemClick(index);
        }
        // At once: a grid of a hidden window waits for its next update, and the first frame shown
        // would stack every row on the first one's place.
        m_pListOptions.Reposition();
        m_pOptionsView?.ResetPosition();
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
