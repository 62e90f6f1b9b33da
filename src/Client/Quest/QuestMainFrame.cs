using System.Globalization;
using System.Numerics;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;

namespace Client.Quest;

/// <summary>
/// The quest log: the current quests as a tree grouped by quest type and, for the chosen quest, its
/// description (overview, targets with progress, the NPCs to report to as links) and rewards. From
/// here the player gives a quest up after a question, tracks it with a Ctrl+click, opens the tracking
/// window and the quest NPC list, and walks to a link's target with a click on it. A standing window
/// of the world; the quest manager fills its tree and keeps it current.
/// </summary>
public sealed class QuestMainFrame : GameFrame
{
    public const string LayoutName = "QuestListWnd_Container";
    public const string GroupTemplate = "QuestItemGroup", ItemTemplate = "QuestSubItem";
    public const int ChosenColor = 0xCAFF00;
    public const int Slots = 5;

    /// <summary>A reward cell's item: type id (0 = empty), level and quality.</summary>
    public struct stBonusGoods
    {
        public int ID;
        public byte Level;
        public byte Quality;
    }

    public GameObject? m_pWnd;
    public UITree? m_pTreeTaskList;
    public UIButton? m_pBtnQuestNpc, m_pBtnQuestTrack, m_pBtnDelQuest, m_pBtnCloseWnd1, m_pBtnCloseWnd2;
    public UITextList? m_pStcCondition;
    public UILabel? m_pStcBonusExp, m_pStcBonusGuildExp, m_pStcBonusMoney, m_pStcRawTitle1, m_pStcRawTitle2;
    public readonly UIIconSprite?[] m_stcBonusGoods = new UIIconSprite?[Slots];
    public readonly UIIconSprite?[] m_stcBonusSels = new UIIconSprite?[Slots];
    public readonly stBonusGoods[] m_BonusGoods = new stBonusGoods[Slots];
    public readonly stBonusGoods[] m_BonusSels = new stBonusGoods[Slots];
    /// <summary>Tree item id (the quest's sub-quest when it had one when added) to the quest's own id.</summary>
    public readonly Dictionary<int, int> m_tree2quest = new();
    public bool m_showNPC, m_showTrack;
    /// <summary>The question before giving a quest up, while it is asked.</summary>
    public MsgBox? ConfirmBox { get; private set; }

    public GameObject? GetWnd() => m_pWnd;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, false);
        AddToWndList(m_pWnd, Require<UIPanel>("QuestList_SubbPanel"));
        m_pTreeTaskList = Require<UITree>("QuestList_Table");
        m_pTreeTaskList?.Initialize(GroupTemplate, ItemTemplate);
        m_pBtnQuestNpc = Require<UIButton>("NpcList_Button");
        m_pBtnQuestTrack = Require<UIButton>("Track_Button");
        m_pBtnDelQuest = Require<UIButton>("Delete_Button");
        m_pBtnCloseWnd1 = Require<UIButton>("Close_Button");
        m_pBtnCloseWnd2 = Require<UIButton>("cancel_Button");
        m_pStcCondition = Require<UITextList>("ShowContent_Label");
        m_pStcBonusExp = Require<UILabel>("encnum1_Label");
        m_pStcBonusGuildExp = Require<UILabel>("encnum2_Label");
        m_pStcBonusMoney = Require<UILabel>("monum1_Label");
        m_pStcRawTitle1 = Require<UILabel>("rawchoice1_Label");
        m_pStcRawTitle2 = Require<UILabel>("rawchoice2_Label");
        SetEnabled(m_pBtnDelQuest, false);
        SetDescText(StringTable.Instance["Quest_None"]);
        // The two reward headings share their place: one shows at a time, the choice until a quest says otherwise.
        m_pStcRawTitle2?.GameObject.SetActive(false);
        for (int i = 0; i < Slots; i++)
        {
            m_stcBonusGoods[i] = Cell(i + 1, i, fixedCell: true);
            m_stcBonusSels[i] = Cell(i + 6, i, fixedCell: false);
        }
        m_pWnd.SetActive(false);
        if (m_pBtnQuestNpc is not null) m_pBtnQuestNpc.Clicked += _ => OnNpcButton();
        if (m_pBtnQuestTrack is not null) m_pBtnQuestTrack.Clicked += _ => OnTrackButton();
        if (m_pBtnDelQuest is not null) m_pBtnDelQuest.Clicked += _ => OnDeleteButton();
        if (m_pBtnCloseWnd1 is not null) m_pBtnCloseWnd1.Clicked += _ => CloseRequest();
        if (m_pBtnCloseWnd2 is not null) m_pBtnCloseWnd2.Clicked += _ => CloseRequest();
        if (m_pStcCondition is not null) UIEventListener.Get(m_pStcCondition.GameObject).Press += (_, down) => OncConditionPress(down);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.QuestEvent_CloseTrack, _ => m_showTrack = false);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.QuestEvent_CloseNPC, _ => m_showNPC = false);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.QuestEvent_OpenNPC, _ => m_showNPC = true);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_MainCancelQuest, OnCancelQuestAnswer);
    }

    private UIIconSprite? Cell(int number, int slot, bool fixedCell)
    {
        var cell = Require<UIIconSprite>("itemback" + number.ToString(CultureInfo.InvariantCulture));
        if (cell is null) return null;
        cell.Initialize();
        var ev = UIEventListener.Get(cell.GameObject);
        ev.Click = _ => OnRewardClick(slot, fixedCell);
        return cell;
    }

    private static void SetEnabled(UIButton? b, bool on)
    {
        if (b is not null) b.IsEnabled = on;
    }

    private void SetDescText(string text)
    {
        if (m_pStcCondition is null) return;
        m_pStcCondition.Clear();
        m_pStcCondition.Add(text);
    }

    /// <summary>The description on display.</summary>
    public string DescText => m_pStcCondition is { ParagraphCount: > 0 } l ? l.Paragraphs[0] : "";

    // ---- titles ----

    private static string Title(int id, string flag)
    {
        var data = QuestData.Instance;
        int level = data.GetQuestLevel(id);
        string head = level > 0 ? string.Format(CultureInfo.InvariantCulture, "[{0}]", level) : "";
        return head + data.GetQuestName(id) + flag;
    }

    private static string Title(int levelOf, int nameOf, string flag)
    {
        int level = QuestData.Instance.GetQuestLevel(levelOf);
        string head = level > 0 ? string.Format(CultureInfo.InvariantCulture, "[{0}]", level) : "";
        return head + QuestData.Instance.GetQuestName(nameOf) + flag;
    }

    private static int PlayerLevel => RoleMgr.Instance.LocalPlayer?.GetRoleLevel() ?? 1;

    /// <summary>Adds a current quest to its type's group; sel selects it (without filling the description).</summary>
    public void AddQuest(int questID, bool sel)
    {
        if (m_pWnd is null || m_pTreeTaskList is null || QuestData.Instance.BoSubQuest(questID)) return;
        var data = QuestData.Instance;
        int s = QuestText.Shown(questID);
        int type = data.GetQuestType(s);
        var group = m_pTreeTaskList.GetGroup(type) ?? m_pTreeTaskList.InsterItemGroup(type, data.GetQuestTypeName(type), data.GetQuestTypeColor(s));
        if (group is null) return;
        if (m_tree2quest.ContainsKey(s))
        {
            // Already in the tree: one item per id.
            if (sel && m_pTreeTaskList.GetItem(s) is { } had) Select(had);
            return;
        }
        string flag = QuestQuery.Instance.QuestCanComplete(questID) ? StringTable.Instance["Quest_CompleteFlag"] : "";
        var item = group.InsterSubItem(Title(s, questID, flag), s, data.GetQuestLevelColor(s, PlayerLevel), ChosenColor);
        if (item is null) return;
        item.level = data.GetQuestLevel(s);
        UIEventListener.Get(item.GameObject).Click = _ => OnQuestItemClick(item);
        m_tree2quest[s] = questID;
        group.Expand = true;
        if (sel) Select(item);
    }

    // The tree's items are one choice; a hidden tree's toggles do not switch each other off.
    private void Select(UITreeSubItem item)
    {
        if (m_pTreeTaskList is null) return;
        foreach (var (_, g) in m_pTreeTaskList.GetAllGroup())
            foreach (var other in g.GetAllChild())
                if (other != item) other.Set(false, false);
        item.Set(true, false);
    }

    /// <summary>Removes the tree item whose id is questID.</summary>
    public void DeleteQuest(int questID)
    {
        if (m_pTreeTaskList is null) return;
        if (m_tree2quest.Remove(questID))
        {
            m_pTreeTaskList.RemoveItem(questID);
            SetDescText("");
        }
        if (m_tree2quest.Count == 0)
        {
            SetDescText(StringTable.Instance["Quest_None"]);
            SetNumbers(0, 0, 0);
            for (int i = 0; i < Slots; i++)
            {
                ClearCell(m_stcBonusGoods[i], ref m_BonusGoods[i]);
                ClearCell(m_stcBonusSels[i], ref m_BonusSels[i]);
            }
            SetEnabled(m_pBtnDelQuest, false);
            return;
        }
        if (m_pTreeTaskList.GetCurrentSelItem() is { } chosen) Select(chosen);
    }

    public void SetQuestCompleteFlag(int questID) => Retitle(questID, StringTable.Instance["Quest_CompleteFlag"]);

    public void SetQuestTrackFlag(int questID) => Retitle(questID, StringTable.Instance["Quest_TrackFlag"]);

    private void Retitle(int questID, string flag)
    {
        if (m_pTreeTaskList is null) return;
        foreach (var (tree, quest) in m_tree2quest)
            if (quest == questID && m_pTreeTaskList.GetItem(tree) is { } item) item.SetTextWithColor(Title(questID, flag), -1);
    }

    public void UpdateQuestDesc(int questID)
    {
        if (m_pTreeTaskList?.GetCurrentSelItemID() == questID) SetQuestDesc(questID);
    }

    /// <summary>Recolours every item for the player's level.</summary>
    public void ChangeColor()
    {
        if (m_pTreeTaskList is null) return;
        foreach (var (_, g) in m_pTreeTaskList.GetAllGroup())
            foreach (var item in g.GetAllChild())
                item.UnChkCol = Client.Common.Tools.ParseColor(QuestData.Instance.GetQuestLevelColor(item.id, PlayerLevel));
    }

    /// <summary>Selects the first item of the first group that has one.</summary>
    public void InitFocus()
    {
        if (m_pTreeTaskList is null) return;
        foreach (var (_, g) in m_pTreeTaskList.GetAllGroup())
        {
            if (g.GetAllChild().Count == 0) continue;
            Select(g.GetAllChild()[0]);
            return;
        }
    }

    // The log opens on a described quest: the one chosen in the tree, else the first; a selection
    // made while the log was closed (a quest taken) is described as it opens.
    private void ShowChosen()
    {
        if (m_pTreeTaskList is null || m_tree2quest.Count == 0) return;
        if (m_pTreeTaskList.GetCurrentSelItem() is null) InitFocus();
        if (m_pTreeTaskList.GetCurrentSelItem() is not { } item) return;
        SetQuestDesc(item.id);
        SetEnabled(m_pBtnDelQuest, QuestData.Instance.QuestCanDelete(item.id));
        SetEnabled(m_pBtnQuestTrack, true);
    }

    // ---- clicks ----

    public void OnQuestItemClick(UITreeSubItem? item)
    {
        if (item is null)
        {
            SetEnabled(m_pBtnDelQuest, false);
            SetEnabled(m_pBtnQuestTrack, false);
            return;
        }
        int id = item.id;
        if (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl))
        {
            if (QuestMgr.Instance.TrackQuest(id, false) && !QuestQuery.Instance.QuestCanComplete(id))
                item.SetTextWithColor(Title(id, QuestQuery.Instance.QuestIsTracked(id) ? StringTable.Instance["Quest_TrackFlag"] : ""), -1);
        }
        SetQuestDesc(id);
        SetEnabled(m_pBtnDelQuest, QuestData.Instance.QuestCanDelete(id));
        SetEnabled(m_pBtnQuestTrack, true);
    }

    /// <summary>Fills the description and the rewards of the quest (its current sub-quest when it has one).</summary>
    public void SetQuestDesc(int questID)
    {
        SetDescText(QuestText.Description(questID));
        var data = QuestData.Instance;
        int q = QuestText.Shown(questID);
        var d = data.GetQuestProto(q);
        if (d is null || d.target_mode == EQuestTargetMode.EQTM_DYNAMIC) SetNumbers(0, 0, 0);
        else SetNumbers(d.rew_xp, d.rew_guildxp, d.rew_money);
        for (int i = 0; i < Slots; i++)
        {
            int id = d?.rew_item[i] ?? 0;
            if (id == 0) ClearCell(m_stcBonusGoods[i], ref m_BonusGoods[i]);
            else
            {
                ShowCell(m_stcBonusGoods[i], id, d!.rew_item_num[i], d.rew_item_quality[i]);
                m_BonusGoods[i] = new stBonusGoods { ID = id, Level = d.rew_item_level[i], Quality = d.rew_item_quality[i] };
            }
        }
        bool random = d?.rew_choice_random ?? false;
        m_pStcRawTitle1?.GameObject.SetActive(!random);
        m_pStcRawTitle2?.GameObject.SetActive(random);
        for (int i = 0; i < Slots; i++)
        {
            int id = random ? 0 : d?.rew_choice_item[i] ?? 0;
            if (random && i == 0)
            {
                m_BonusSels[0] = default;
                // The surprise shows as the empty cell: the reward's text names no picture of the atlas.
                m_stcBonusSels[0]?.Clear();
                continue;
            }
            if (id == 0) ClearCell(m_stcBonusSels[i], ref m_BonusSels[i]);
            else
            {
                ShowCell(m_stcBonusSels[i], id, d!.rew_choice_item_num[i], d.rew_choice_quality[i]);
                m_BonusSels[i] = new stBonusGoods { ID = id, Level = d.rew_choice_level[i], Quality = d.rew_choice_quality[i] };
            }
        }
    }

    private void SetNumbers(int exp, int guildExp, int money)
    {
        if (m_pStcBonusExp is not null) m_pStcBonusExp.Text = exp.ToString(CultureInfo.InvariantCulture);
        if (m_pStcBonusGuildExp is not null) m_pStcBonusGuildExp.Text = guildExp.ToString(CultureInfo.InvariantCulture);
        if (m_pStcBonusMoney is not null) m_pStcBonusMoney.Text = money.ToString(CultureInfo.InvariantCulture);
    }

    // A reward's own quality, or the item's when the quest gives none.
    private static void ShowCell(UIIconSprite? cell, int id, int count, byte quality)
    {
        if (cell is null) return;
        var proto = ItemProtoData.Instance.FindItemDisplay(id);
        cell.Icon = ItemMgr.Instance.GetItemIconPath(proto, ERoleSex.ERS_Unkown);
        cell.Number = count;
        cell.Quality = quality != 0 ? (EItemQuality)quality : proto?.Quality ?? EItemQuality.Start;
    }

    private static void ClearCell(UIIconSprite? cell, ref stBonusGoods record)
    {
        record = default;
        cell?.Clear();
    }

    /// <summary>A reward cell's tooltip: the item of its record, with the record's level and quality.</summary>
    public void OnRewardClick(int slot, bool fixedCell)
    {
        var record = fixedCell ? m_BonusGoods[slot] : m_BonusSels[slot];
        var cell = fixedCell ? m_stcBonusGoods[slot] : m_stcBonusSels[slot];
        if (record.ID == 0 || cell is null) return;
        TooltipCreator.Instance.SetGoodsItemTips(record.ID, record.Level, record.Quality);
        TooltipFrame.ShowTipItem(cell.GameObject, null);
    }

    /// <summary>A press on the description: a link under the pointer walks the player to its target.</summary>
    public void OncConditionPress(bool down)
    {
        if (!down || m_pStcCondition?.TextLabel is not { } label) return;
        FollowLink(label.GetUrlAtPosition(UICamera.LastHitPosition));
    }

    /// <summary>Walks to the target of an npc, map or tgr link; other links do nothing here.</summary>
    public static bool FollowLink(string? link)
    {
        if (string.IsNullOrEmpty(link)) return false;
        Vector3 target;
        if (QuestLinks.Argument(link, QuestLinks.Npc) is { } npc) target = QuestLinks.NpcPosition(npc);
        else if (QuestLinks.Argument(link, QuestLinks.Map) is { } map) target = QuestLinks.MapPosition(map);
        else if (QuestLinks.Argument(link, QuestLinks.Trigger) is { } tgr) target = QuestLinks.TriggerPosition(tgr);
        else return false;
        return QuestLinks.WalkTo(target);
    }

    // ---- buttons ----

    public void OnNpcButton()
    {
        bool was = m_showNPC;
        m_showNPC = !m_showNPC;
        if (was) QuestMgr.Instance.CloseNPCFrame(false);
        else QuestMgr.Instance.OpenNPCFrame();
    }

    public void OnTrackButton()
    {
        bool was = m_showTrack;
        m_showTrack = !m_showTrack;
        if (was) QuestMgr.Instance.CloseTrackFrame();
        else QuestMgr.Instance.OpenTrackFrame();
    }

    /// <summary>Asks before giving up the chosen quest.</summary>
    public void OnDeleteButton()
    {
        if (SelectedQuest() is not { } quest) return;
        ConfirmBox = GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.MainCancelQuest);
        ConfirmBox.Initialize(new MsgBoxParams
        {
            szText = string.Format(CultureInfo.InvariantCulture, StringTable.Instance["QuestMain_CancelQuest"], QuestData.Instance.GetQuestName(quest)),
            szEvent = GameEventType.MBCB_MainCancelQuest,
            bModal = true,
        });
    }

    private int? SelectedQuest() =>
        m_pTreeTaskList?.GetCurrentSelItem() is { } item && m_tree2quest.TryGetValue(item.id, out int quest) ? quest : null;

    private void OnCancelQuestAnswer(tagMsgBoxEvent e)
    {
        ConfirmBox = null;
        if (e.eResult == MsgBoxFlag.OK && SelectedQuest() is { } quest) QuestMgr.Instance.SendDeleteQuest(quest);
    }

    private static void CloseRequest() => TGameMessage.Broadcast(GameEventType.QuestEvent_CloseUI, new tagGameEvent());

    // ---- the window ----

    public override void ShowWnd(bool visible)
    {
        if (!EngineObject.IsAlive(m_pWnd)) return;
        base.ShowWnd(visible);
        m_pWnd.SetActive(visible);
        if (visible) ShowChosen();
        var mgr = QuestMgr.Instance;
        if (mgr.GetNPCFrame() is null) return;
        if (visible && m_showNPC) mgr.OpenNPCFrame();
        else mgr.CloseNPCFrame(true);
    }

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        TooltipFrame.HideTip();
        CloseRequest();
        return true;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override Vector4 FrameRect()
    {
        if (m_pWnd?.GetComponentInChildren<UIWidget>(true) is not { } w) return Vector4.Zero;
        var pivot = w.PivotOffset;
        return new Vector4((pivot.X - 0.5f) * w.Width * 0.5f, (pivot.Y - 0.5f) * w.Height * 0.5f, w.Width, w.Height);
    }

    public override Vector3 GetFramePos()
    {
        var pos = Vector3.Zero;
        for (var t = m_pWnd?.Transform; t is not null && t.GameObject.Name.Length > 0 && t.GameObject.Name != "UI Root(2D)"; t = t.Parent)
            pos += t.LocalPosition;
        return pos;
    }

    public override void Destroy()
    {
        TGameMessage.RemoveThisAllListener(this);
        Destroy(m_pWnd);
        m_pWnd = null;
        m_tree2quest.Clear();
        base.Destroy();
    }
}
