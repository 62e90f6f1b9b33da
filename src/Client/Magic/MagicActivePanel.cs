using System.Globalization;
using Client.Data;
using Client.Frames;
using Client.Hud;
using Client.Message;
using Client.Net;
using Client.Platform;
using Client.Skill;
using Client.Tooltip;
using Client.UI;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Magic;

/// <summary>
/// The skill window's page of one kind: its schools as tabs and the learned skills of the chosen
/// school as cells. Accept puts the chosen cell's skill into the kind's slot; a cell's menu (right
/// button) binds a function key to it or forgets it after a question; a cell dragged onto another
/// swaps their places. Every change is a command; the page follows the server's answers.
/// </summary>
public sealed class MagicActivePanel : GameFrame
{
    public const int CLASS_NUM = 5, MAGIC_NUM = 15;
    public const string MenuLayout = "SystemExpand_Container";
    /// <summary>The key the first menu item binds (F5); the next seven follow it.</summary>
    public const KeyCode FirstMenuKey = KeyCode.F5;

    private GameObject? m_pWnd;
    private UIButton? m_pBtnAccpet, m_pBtnCancel;
    private UIGrid? m_pListBox;
    public readonly UIToggle?[] m_pMagicClass = new UIToggle?[CLASS_NUM];
    public readonly RoleMagicType[] m_ClassID = new RoleMagicType[CLASS_NUM];
    public readonly UITalentToggle?[] m_pSubMagic = new UITalentToggle?[MAGIC_NUM];
    public readonly int[] m_UseMagicID = Enumerable.Repeat(-1, SkillDefine.MAX_SKILL_NUM).ToArray();
    public int m_CurMagicIndex;
    private UILabel? m_pClassTitle;
    private GameObject? m_pWndMenu;
    private UIPopupList? m_pPopMenu;
    public readonly int[] m_CurMenuIndex = Enumerable.Repeat(-1, (int)EMenuItem.EMI_Num).ToArray();
    public RoleMagicKind m_CurKind;
    public RoleMagicType m_CurType;
    /// <summary>The list place of the chosen skill; -1 for none.</summary>
    public int m_ChooseKey = -1;
    public bool m_WaitUpdate;

    public UIPopupList? Menu => m_pPopMenu;

    public override void Initialize()
    {
        TGameMessage.AddListener<tagUpdateLPSkillEvent>(GameEventType.LPSkillChangeEvent, _ => FilterSubList(m_CurType, false));
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_DeleteMagicCheck, OnDeleteMagicCheck);
        TGameMessage.AddListener<tagSkillShortcutEvent>(GameEventType.LPSkillDIKEvent, e => SendSetMagicDIK(e.MagicID, e.NewKey));
        TNetMessage.AddListener<tagNC_MagicArray>(ServerMessage.SM_USEDMAGICARRAY, NetGetLocalMagic);
    }

    public void LoadUI(GameObject? container)
    {
        m_pWnd = container;
        if (container is null) return;
        CollectComponents(container.Transform, true);
        m_pClassTitle = Require<UILabel>("ClassTitle_Label");
        m_pBtnAccpet = Require<UIButton>("acceptClass_Button");
        m_pBtnCancel = Require<UIButton>("cancelClass_Button");
        m_pListBox = Require<UIGrid>("List");
        for (int i = 0; i < CLASS_NUM; i++)
        {
            var tab = m_pMagicClass[i] = Require<UIToggle>("Icon" + i);
            if (tab is not null) tab.Changed += OnMagicClick;
        }
        for (int i = 0; i < MAGIC_NUM; i++)
        {
            var cell = m_pSubMagic[i] = Require<UITalentToggle>("skbutt" + i);
            if (cell is null) continue;
            cell.MagicID = -1;
            var l = UIEventListener.Get(cell.GameObject);
            l.Click += OnSubMagicClick;
            l.Hover += OnSubMagicHover;
            l.Press += OnSubMagicPress;
            l.DragStart += OnSubMagicDrag;
            l.Drop += OnSubMagicDrop;
        }
        m_pWndMenu = FrameRoot.InstantiateLayout(MenuLayout);
        if (m_pWndMenu is not null)
        {
            m_pWndMenu.Name = "ExpandMagicMenu";
            m_pPopMenu = m_pWndMenu.GetComponentInChildren<UIPopupList>(true);
            if (m_pPopMenu is null) DataHost.WriteLog(string.Format("{0} has no popup list", MenuLayout));
            else
            {
                m_pPopMenu.OpenOnClick = false;
                UpdataMenuItem();
                m_pPopMenu.SelectionChanged += _ => OnItemClick();
            }
        }
        if (m_pBtnAccpet is not null) m_pBtnAccpet.Clicked += _ => OnAccpetClick();
        if (m_pBtnCancel is not null) m_pBtnCancel.Clicked += _ => MagicFrame.Open(0, 0);
    }

    private void UpdataMenuItem()
    {
        if (m_pPopMenu is null) return;
        m_pPopMenu.Clear();
        Array.Fill(m_CurMenuIndex, -1);
        for (int k = 0; k < (int)EMenuItem.EMI_Num; k++)
        {
            m_pPopMenu.AddItem(StringTable.Instance["MagicMenu_" + k.ToString(CultureInfo.InvariantCulture)], k);
            m_CurMenuIndex[k] = k;
        }
        TooltipFrame.HideTip();
    }

    public override void Destroy()
    {
        base.Destroy();
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        Destroy(m_pWndMenu);
        m_pWndMenu = null;
        m_pPopMenu = null;
        m_pWnd = null;
    }

    public override bool EscCancel() => false;

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveInHierarchy;

    public override void ShowWnd(bool visible)
    {
        if (visible) return;
        m_pPopMenu?.Close();
        LeaveCells();
    }

    /// <summary>A hidden page's cells are under no pointer: an F-key must not bind itself to one of them.</summary>
    public void LeaveCells()
    {
        if (SkillMgr.Instance.ActiveMagicButtonHoverState != 0) SkillMgr.Instance.ActiveMagicButtonHoverState = 0;
    }

    /// <summary>Shows kind aKind with its schools as tabs, listing the school of the kind's skill in use, else aType.</summary>
    public void SetCurPage(RoleMagicKind aKind, RoleMagicType aType)
    {
        m_CurKind = aKind;
        // A kind no skill of the table has (no special skill in the realm) is an empty page under its
        // own title, never the last kind's cells, whose accept the server would refuse for this kind.
        var kinds = SkillProtoData.Instance.FinsSkillSubType(aKind);
        for (int i = 0; i < CLASS_NUM; i++)
        {
            if (m_pMagicClass[i] is not { } tab) continue;
            var school = kinds is not null && i < kinds.SubType.Length ? kinds.SubType[i] : RoleMagicType.MAGICTYPE_NULL;
            if (school != RoleMagicType.MAGICTYPE_NULL)
            {
                string n = ((int)school).ToString(CultureInfo.InvariantCulture);
                tab.GameObject.GetComponent<UIButton>()?.SetNormalSprite(StringTable.Instance["MagicIcon" + n]);
                tab.Text = StringTable.Instance["MagicType" + n];
                m_ClassID[i] = school;
                tab.GameObject.SetActive(true);
                // Silently: the list below is chosen by the skill in use, not by the tab's handler. A tab
                // left on from another kind's page would not take the click that lists its school.
                tab.Set(school == aType, false);
            }
            else
            {
                tab.Set(false, false);
                tab.GameObject.SetActive(false);
            }
        }
        SetTitle(m_CurKind);
        if (kinds is null)
        {
            m_ChooseKey = -1;
            FilterSubList(RoleMagicType.MAGICTYPE_NULL, false);
            return;
        }
        int used = (int)m_CurKind - 1;
        // The slot's skill lists its school; a skill of another kind in the slot (the server may put one
        // there) lists as an empty slot does, never the last page's cells under this kind's title.
        if (used >= 0 && used < m_UseMagicID.Length && SkillMgr.Instance.GetSkill(m_UseMagicID[used]) is { pProto: { } proto }
            && Array.FindIndex(m_ClassID, t => t == proto.MagicType) is int tabIndex and >= 0
            && m_pMagicClass[tabIndex] is { GameObject.ActiveSelf: true } shown)
        {
            shown.Set(true, false);
            SetTitle(proto.Kind);
            FilterSubList(proto.MagicType, true);
        }
        else
        {
            m_ChooseKey = -1;
            FilterSubList(aType, false);
        }
    }

    private void SetTitle(RoleMagicKind kind)
    {
        if (m_pClassTitle is not null) m_pClassTitle.Text = StringTable.Instance["MagicClass" + ((int)kind).ToString(CultureInfo.InvariantCulture)];
    }

    /// <summary>Fills the cells with the learned skills of a school, by place; the one in use is on (and chosen when ActiveChoose).</summary>
    public void FilterSubList(RoleMagicType TypeID, bool ActiveChoose)
    {
        m_CurType = TypeID;
        var skills = SkillMgr.Instance.GetSkill(TypeID);
        int shown = Math.Min(skills.Count, MAGIC_NUM), inUse = -1, inSlot = -1;
        int kindPlace = (int)m_CurKind - 1;
        int slotSkill = kindPlace >= 0 && kindPlace < SkillDefine.FIRST_SKILL_NUM ? m_UseMagicID[kindPlace] : 0;
        for (int n = 0; n < shown; n++)
        {
            if (m_pSubMagic[n] is not { } cell) continue;
            FillCell(cell, skills[n]);
            cell.GameObject.SetActive(true);
            cell.MagicID = skills[n].SkillID;
            cell.MagicPostion = skills[n].Pos;
            if (Array.IndexOf(m_UseMagicID, skills[n].SkillID) >= 0) inUse = n;
            if (skills[n].SkillID == slotSkill) inSlot = n;
        }
        // The skill in this kind's own slot wins over one of the school that sits in another slot.
        if (inSlot >= 0) inUse = inSlot;
        for (int n = 0; n < shown; n++) m_pSubMagic[n]?.Set(n == inUse, false);
        for (int n = shown; n < MAGIC_NUM; n++)
        {
            if (m_pSubMagic[n] is not { } cell) continue;
            cell.Set(false, false);
            cell.GameObject.SetActive(false);
            cell.MagicID = -1;
        }
        m_pListBox?.Reposition();
        if (inUse >= 0 && ActiveChoose) SetChooseMagic(inUse);
    }

    private static void FillCell(UITalentToggle cell, Magic.tagSkillData skill)
    {
        var proto = skill.pProto!;
        cell.GameObject.GetComponent<UIButton>()?.SetNormalSprite(proto.Icon);
        SkillMgr.SetIcon(cell.GameObject, proto.Icon);
        var t = cell.Transform;
        if (t.FindDeep("shotcutkey_Label")?.GameObject.GetComponent<UILabel>() is { } key)
            key.Text = skill.DIK > 0 ? GameInputMap.KeyCaption((KeyCode)skill.DIK) : "";
        if (t.FindDeep("ViewName_Label")?.GameObject.GetComponent<UILabel>() is { } name) name.Text = proto.Name;
        if (t.FindDeep("Level_Label")?.GameObject.GetComponent<UILabel>() is { } level)
            level.Text = (skill.Level / 100f).ToString("N2", CultureInfo.InvariantCulture);
    }

    public void SetChooseMagic(int aIndex)
    {
        m_CurMagicIndex = aIndex;
        if (CellSkill(aIndex) is { } s) m_ChooseKey = s.Pos;
    }

    private Magic.tagSkillData? CellSkill(int index) =>
        index >= 0 && index < MAGIC_NUM && m_pSubMagic[index] is { } cell && cell.MagicID != -1 ? SkillMgr.Instance.GetSkill(cell.MagicID) : null;

    private int CellOf(GameObject sender) => Array.FindIndex(m_pSubMagic, c => c is not null && ReferenceEquals(c.GameObject, sender));

    private void OnAccpetClick()
    {
        if (m_ChooseKey == -1) return;
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass.WINDOW_MAGICS, ClickedId = (int)m_CurKind, Key = m_ChooseKey });
        MagicFrame.Open(0, 0);
    }

    private void OnMagicClick(UIToggle tab)
    {
        if (!tab.Value) return;
        int i = Array.IndexOf(m_pMagicClass, tab);
        if (i >= 0) FilterSubList(m_ClassID[i], false);
    }

    private void OnSubMagicClick(GameObject sender)
    {
        int i = CellOf(sender);
        if (i < 0) return;
        SetChooseMagic(i);
        OnSubMagicHover(sender, true);
    }

    private void OnSubMagicHover(GameObject sender, bool isOver)
    {
        int i = CellOf(sender);
        if (i < 0 || m_pSubMagic[i] is not { } cell) return;
        if (isOver)
        {
            TooltipFrame.ShowTip(sender, TooltipCreator.Instance.GetMagicTips(cell.MagicID), TextAlignment.Left);
            SkillMgr.Instance.ActiveMagicButtonHoverState = cell.MagicID;
        }
        else
        {
            TooltipFrame.HideTip(sender);
            SkillMgr.Instance.ActiveMagicButtonHoverState = 0;
        }
    }

    private void OnSubMagicPress(GameObject sender, bool pressed)
    {
        if (!pressed || !UICamera.GetButtonDown(1) || m_pPopMenu is null) return;
        int i = CellOf(sender);
        if (i < 0) return;
        m_pPopMenu.Close();
        m_pPopMenu.OpenAt(UICamera.LastHitPosition);
        SetChooseMagic(i);
    }

    /// <summary>The menu's choice: forget asks first; F5 to F12 bind that key to the chosen cell's skill.</summary>
    public void OnItemClick()
    {
        if (m_pPopMenu is null) return;
        int v = m_pPopMenu.Data is int d ? d : -1;
        m_pPopMenu.Close();
        if (v == -1) return;
        if (v == m_CurMenuIndex[(int)EMenuItem.EMI_Delete]) { SendDeleteMagicMessage(); return; }
        for (int k = 0; k <= (int)EMenuItem.EMI_F12; k++)
            if (v == m_CurMenuIndex[k] && m_pSubMagic[m_CurMagicIndex] is { } cell)
            {
                SendSetMagicDIK(cell.MagicID, FirstMenuKey + k);
                return;
            }
    }

    private void OnSubMagicDrag(GameObject sender)
    {
        if (CursorMgr.Instance.m_eCursorState != ECursorState.Idle) return;
        int i = CellOf(sender);
        if (i < 0 || m_pSubMagic[i] is not { } cell) return;
        DragDropData.DragType = EDragType.EDT_Skill;
        DragDropData.Data2 = cell.MagicPostion;
        DragDropData.Data3 = 0;
        DragDropData.Data4 = 0;
        TooltipFrame.HideTip();
        cell.StartDragging(false);
    }

    private void OnSubMagicDrop(GameObject target, GameObject sender)
    {
        int i = CellOf(target);
        if (i >= 0 && m_pSubMagic[i] is { } cell && DragDropData.DragType == EDragType.EDT_Skill)
            OnMagicPostionChange(cell.MagicPostion, DragDropData.Data2);
        DragDropData.Clear();
    }

    public static void OnMagicPostionChange(int DstPos, int SrcPos)
    {
        if (DstPos == SrcPos) return;
        SocketInstance.Instance.SendSerialize(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_MAGICS, DestWindow = WindowClass.WINDOW_MAGICS, Sourkey = (byte)SrcPos, Destkey = (byte)DstPos,
        });
    }

    /// <summary>Binds the key to the skill at once (taking it from the skill that had it) and tells the server.</summary>
    public void SendSetMagicDIK(int ID, KeyCode key)
    {
        if (SkillMgr.Instance.GetSkill(ID) is not { pProto: not null } skill) return;
        if (SkillMgr.Instance.GetSkill(key) is { } had) had.DIK = 0;
        skill.DIK = (int)key;
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass.WINDOW_DIK, ClickedId = (int)key, Key = skill.Pos });
        m_WaitUpdate = true;
    }

    private void SendDeleteMagicMessage()
    {
        if (CellSkill(m_CurMagicIndex) is not { pProto: { } proto }) return;
        GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.DeleteMagicCheck).Initialize(new MsgBoxParams
        {
            szText = CombatSys.CombatSysUtil.Format(StringTable.Instance["DeleteMagic_Check"], [proto.Name]),
            szEvent = GameEventType.MBCB_DeleteMagicCheck,
        });
    }

    private void OnDeleteMagicCheck(tagMsgBoxEvent e)
    {
        if (e.eResult != MsgBoxFlag.OK || CellSkill(m_CurMagicIndex) is not { } s) return;
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass.WINDOW_MAGICS, OptType = 1, Key = s.Pos });
    }

    public void NetGetLocalMagic(tagNC_MagicArray msg)
    {
        for (int i = 0; i < Math.Min(msg.MagicArray.Count, SkillDefine.MAX_SKILL_NUM); i++) m_UseMagicID[i] = msg.MagicArray[i].dwID;
        if (m_WaitUpdate) FilterSubList(m_CurType, false);
    }
}
