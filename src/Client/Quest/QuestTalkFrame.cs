/*
 * Shows one quest offer or hand-in and turns the player's answer into a call on the quest manager.
 * Initialize binds the layout and wires the buttons and reward cells; SetContent then fills the
 * texts and rewards and records which quest, and which direction, OK acts on. Clicks on choice
 * cells only change m_selIndex, which OnBtnOKClick reads when a completion needs a choice.
 * SetContent leaves the flags of SetCanSelect and SetTrigger as they were, so they must be set for
 * each use.
 */
using System.Globalization;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Roles;
using Engine.Scene;
using Engine.UI;

namespace Client.Quest;

/// <summary>
/// The talk in which an NPC offers a quest or takes it back: its text, the rewards (experience,
/// guild experience, money, up to five fixed items and up to five items to choose one of), OK and
/// Cancel. OK hands the accept or the completion to the quest manager, which closes the window once
/// the server confirms; Cancel goes back to the NPC's talk.
/// </summary>
public sealed class QuestTalkFrame : GameFrame
{
    public const string LayoutName = "QuestTalkWnd_Container";
    /// <summary>
    /// Cells per reward row. The fixed cells are named itempic1 to itempic5 and the choice cells
    /// itempic6 to itempic10, so a sixth slot would make both rows claim itempic6.
    /// </summary>
    public const int Slots = 5;

    /// <summary>A reward cell's item: its type id (0 = empty), level and quality.</summary>
    public struct stBonusGoods
    {
        public int id;
        public byte level;
        /// <summary>
        /// Filled for choice items only; a fixed reward leaves it 0.
        /// </summary>
        public byte quality;
    }

    public GameObject? m_pWnd;
    public UILabel? m_pCaption, m_pCondition, m_pBonusExp, m_pBonusGuildExp, m_pBonusMoney, m_pRawTitle1, m_pRawTitle2;
    public readonly UIToggle?[] m_stcBonusGoods = new UIToggle?[Slots];
    public readonly UIToggle?[] m_stcBonusSels = new UIToggle?[Slots];
    public readonly stBonusGoods[] m_Goods = new stBonusGoods[Slots];
    public readonly stBonusGoods[] m_Sels = new stBonusGoods[Slots];
    public UIButton? m_pBtnCloseWnd, m_pBtnOK, m_pBtnCancel;
    public int m_questID;
    public bool m_isAccept;
    /// <summary>
    /// At most one entry is true. OnSeleClick keeps it so and sets the toggles from it, not the
    /// other way round.
    /// </summary>
    public readonly bool[] m_selIndex = new bool[Slots];
    public bool m_canSelect;
    public bool m_hasRewChoicesItem;
    public bool m_isTrigger;
    public int m_escapeTime;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        // Without the layout nothing is bound and m_pWnd stays null, which ShowWnd and IsVisible
        // treat as a window that is not there.
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, false);
        AddToWndList(m_pWnd);
        m_pCaption = Require<UILabel>("WndTitle_Label");
        m_pCondition = Require<UILabel>("ShowContent_Label");
        m_pBonusExp = Require<UILabel>("encnum1_Label");
        m_pBonusGuildExp = Require<UILabel>("encnum2_Label");
        m_pBonusMoney = Require<UILabel>("encnum3_Label");
        m_pRawTitle1 = Require<UILabel>("rawchoice1_Label");
        m_pRawTitle2 = Require<UILabel>("rawchoice2_Label");
        m_pRawTitle2?.GameObject.SetActive(false);
        for (int i = 0; i < Slots; i++)
        {
            // Each handler needs its own copy: a for loop has one shared i, which would be 5 by
            // the time a cell is clicked.
            int slot = i;
            m_stcBonusGoods[i] = Require<UIToggle>("itempic" + (i + 1).ToString(CultureInfo.InvariantCulture));
            m_stcBonusSels[i] = Require<UIToggle>("itempic" + (i + 6).ToString(CultureInfo.InvariantCulture));
            // A click would turn the toggle on; the handler sets it back off, since fixed rewards
            // are not for choosing.
            if (m_stcBonusGoods[i] is { } g) { g.IsEnabled = false; g.Changed += t => t.Set(false, false); }
            if (m_stcBonusSels[i] is { } c) { c.IsEnabled = false; c.Changed += _ => OnSeleClick(slot); }
        }
        m_pBtnCloseWnd = Require<UIButton>("Close_Button");
        m_pBtnOK = Require<UIButton>("ok_Button");
        m_pBtnCancel = Require<UIButton>("cancle_Button");
        if (m_pBtnCloseWnd is not null) m_pBtnCloseWnd.Clicked += _ => Close();
        if (m_pBtnOK is not null) m_pBtnOK.Clicked += _ => OnBtnOKClick();
        if (m_pBtnCancel is not null) m_pBtnCancel.Clicked += _ => OnBtnCancelClick();
        m_pWnd.SetActive(false);
    }

    public void SetCaption(string? text)
    {
        if (m_pCaption is not null) m_pCaption.Text = text ?? "";
    }

    public void SetCanSelect(bool canSelect) => m_canSelect = canSelect;
    public void SetTrigger(bool trigger) => m_isTrigger = trigger;

    /// <summary>Fills the window for the quest (from its current sub-quest's definition when it has one).</summary>
    public void SetContent(int questID, string? text, bool accept)
    {
        var data = QuestData.Instance;
        SetCaption(data.GetQuestName(questID));
        int sub = QuestQuery.Instance.GetQuestSubID(questID);
        // The sub-quest's definition supplies the talk text and rewards, while the caption above
        // and m_questID below keep the id passed in. q may be null; the reads below then fall back
        // to 0, false or empty text.
        var q = data.GetQuestProto(sub > 0 ? sub : questID);
        string shown = string.IsNullOrEmpty(text) ? (accept ? q?.accept_talk_string : q?.complete_talk_string) ?? "" : text;
        if (m_pCondition is not null) m_pCondition.Text = QuestMgr.Instance.ParseQuestView(shown);
        // A dynamic quest shows 0 for all three amounts, whatever its definition holds.
        bool dynamic = q?.target_mode == EQuestTargetMode.EQTM_DYNAMIC;
        SetNumber(m_pBonusExp, dynamic ? 0 : q?.rew_xp ?? 0);
        SetNumber(m_pBonusGuildExp, dynamic ? 0 : q?.rew_guildxp ?? 0);
        SetNumber(m_pBonusMoney, dynamic ? 0 : q?.rew_money ?? 0);
        for (int i = 0; i < Slots; i++)
        {
            int id = q?.rew_item[i] ?? 0;
            // q! holds because id is non-zero only when q exists.
            m_Goods[i] = id == 0 ? default : new stBonusGoods { id = id, level = q!.rew_item_level[i] };
            Show(m_stcBonusGoods[i], id, id == 0 ? 0 : q!.rew_item_num[i]);
        }
        m_hasRewChoicesItem = false;
        // The window is reused: a choice made for another quest is no choice for this one.
        Array.Clear(m_selIndex);
        foreach (var cell in m_stcBonusSels) cell?.Set(false, false);
        bool random = q?.rew_choice_random ?? false;
        m_pRawTitle1?.GameObject.SetActive(!random);
        m_pRawTitle2?.GameObject.SetActive(random);
        for (int i = 0; i < Slots; i++)
        {
            // With a random reward all five ids become 0: slot 0 shows the ItemRandomRaw text
            // instead of an item, slots 1 to 4 are hidden, and m_hasRewChoicesItem stays false, so
            // OK does not ask for a choice.
            int id = random ? 0 : q?.rew_choice_item[i] ?? 0;
            m_Sels[i] = id == 0 ? default : new stBonusGoods { id = id, level = q!.rew_choice_level[i], quality = q.rew_choice_quality[i] };
            if (random && i == 0)
            {
                Show(m_stcBonusSels[i], 0, 0, StringTable.Instance["ItemRandomRaw"]);
                if (m_stcBonusSels[i] is { } r) r.IsEnabled = true;
                continue;
            }
            Show(m_stcBonusSels[i], id, id == 0 ? 0 : q!.rew_choice_item_num[i]);
            if (id != 0) m_hasRewChoicesItem = true;
        }
        m_questID = questID;
        m_isAccept = accept;
        if (m_pBtnOK is not null) m_pBtnOK.Text = StringTable.Instance[accept ? "QuestTalk_AcceptOK" : "QuestTalk_CompleteOK"];
        if (m_pBtnCancel is not null) m_pBtnCancel.Text = StringTable.Instance[accept ? "QuestTalk_AcceptCancel" : "QuestTalk_CompleteCancel"];
    }

    private static void SetNumber(UILabel? label, int value)
    {
        if (label is not null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    // A reward cell shows the item's name and count; an empty cell is hidden.
    private static void Show(UIToggle? cell, int typeId, int count, string? text = null)
    {
        if (cell is null) return;
        bool filled = typeId != 0 || text is not null;
        cell.GameObject.SetActive(filled);
        cell.IsEnabled = filled;
        if (!filled) return;
        string name = text ?? ItemProtoData.Instance.FindItemDisplay(typeId)?.Name ?? typeId.ToString(CultureInfo.InvariantCulture);
        // The count appears only above 1: 3 gives "name x3", 1 gives just the name.
        cell.Text = count > 1 ? name + " x" + count.ToString(CultureInfo.InvariantCulture) : name;
    }

    /// <summary>A choice cell was clicked: at most one choice is selected at a time.</summary>
    public void OnSeleClick(int slot)
    {
        var cells = m_stcBonusSels;
        if (!m_canSelect)
        {
            // The click has already flipped the toggle, so the recorded state is written back to
            // undo it.
            cells[slot]?.Set(m_selIndex[slot], false);
            return;
        }
        // With slot 1 chosen, a click on slot 3 sets entry 3 and the loop clears entry 1; a second
        // click on slot 3 leaves nothing chosen.
        m_selIndex[slot] = !m_selIndex[slot];
        for (int i = 0; i < Slots; i++)
        {
            if (i != slot && m_selIndex[slot]) m_selIndex[i] = false;
            cells[i]?.Set(m_selIndex[i], false);
        }
    }

    public void OnBtnOKClick()
    {
        var mgr = QuestMgr.Instance;
        if (m_isAccept)
        {
            if (m_isTrigger) mgr.SendAcceptTriggerQuest(m_questID);
            else mgr.SendAcceptQuest(m_questID);
            return;
        }
        // -1 goes out when the quest lists no choices; otherwise the index is the chosen slot, 0
        // to 4. If none is chosen, the message appears, nothing is sent and the window stays open.
        int index = -1;
        if (m_hasRewChoicesItem)
        {
            index = Array.IndexOf(m_selIndex, true);
            if (index < 0)
            {
                CombatSysUtil.Instance.ShowScreenCenterMsg(StringTable.Instance["Quest_NoSelectRewItem"], []);
                return;
            }
        }
        mgr.SendCompleteQuest(m_questID, index);
    }

    public void OnBtnCancelClick()
    {
        // Only hides the window; unlike Close, it does not queue the frame for destruction. The
        // talk is then reopened with the NPC ids the manager holds.
        ShowWnd(false);
        var mgr = QuestMgr.Instance;
        mgr.OnNPCTalk(mgr.GetTalkNPCGlobalID(), mgr.GetTalkNPCTypeID());
    }

    public override void Update()
    {
        // The unchecked subtraction stays right when the tick count wraps: from 2147483640 to
        // -2147483640 it gives 16.
        if (unchecked(Tools.RunTicks - m_escapeTime) > NPCTalkFrame.CheckInterval)
        {
            m_escapeTime = Tools.RunTicks;
            if (RoleMgr.Instance.IsOutValidDist(QuestMgr.Instance.GetTalkNPCGlobalID())) GameFrameMgr.Instance.AddToDestroyList(this);
        }
        base.Update();
    }

    public override void ShowWnd(bool visible)
    {
        if (!EngineObject.IsAlive(m_pWnd)) return;
        base.ShowWnd(visible);
        m_pWnd.SetActive(visible);
    }

    private void Close()
    {
        ShowWnd(false);
        GameFrameMgr.Instance.AddToDestroyList(this);
    }

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        Close();
        return true;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override void Destroy()
    {
        Destroy(m_pWnd);
        m_pWnd = null;
        base.Destroy();
    }
}
