using Client.Audio;
using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Message;
using Client.Net;
using Client.Skill;
using Client.Tooltip;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Magic;

/// <summary>
/// The skill window's passive page: four use slots filled from up to sixteen candidates (the learned
/// passive skills), accept sends the four to the server, and three preset buttons keep the four as a
/// preset of the role's settings, which the shortcut bar's Ctrl+1 to Ctrl+3 send later. A skill fills
/// one use slot at most; the right button or a double click clears a slot.
/// </summary>
public sealed class MagicPassivePanel : GameFrame
{
    public const int MAX_SPE_NUM = 16;
    public const string DisabledSound = "button_disable";
    /// <summary>What the page says: a candidate in use already, no use slot chosen, Use with nothing changed.</summary>
    public const string InUseText = "MagicPassive_InUse", NoSlotText = "MagicPassive_NoSlot", UnchangedText = "MagicPassive_Unchanged";

    private GameObject? m_pWnd;
    private UIButton? m_pCancel, m_pEnsure, m_pSave1, m_pSave2, m_pSave3;
    public readonly UIToggle?[] m_pUseMagic = new UIToggle?[SkillDefine.SECOND_SKILL_NUM];
    public readonly UIButton?[] m_pAllMagic = new UIButton?[MAX_SPE_NUM];
    public readonly int[] m_SetMagicID = new int[MAX_SPE_NUM];
    public readonly int[] m_SetMagicPostion = new int[MAX_SPE_NUM];
    /// <summary>The selected use slot, 0 to 3; any other value selects none.</summary>
    public int m_nCurButton;
    /// <summary>The server's passive places (6 to 9 of the last used-skill array).</summary>
    public readonly int[] m_CurMagicID = Enumerable.Repeat(-1, SkillDefine.SECOND_SKILL_NUM).ToArray();
    /// <summary>The choice being edited; 0 is a cleared slot.</summary>
    public readonly int[] m_MagicID = Enumerable.Repeat(-1, SkillDefine.SECOND_SKILL_NUM).ToArray();
    /// <summary>The preset (1 to 3) waiting for its confirmation; 0 for none.</summary>
    public int m_nSaveCfgIndex;

    /// <summary>The settings each preset is kept in, four per preset.</summary>
    public static EAutoHandSettings PresetSetting(int preset, int slot) => EAutoHandSettings.Buff1 + (preset - 1) * SkillDefine.SECOND_SKILL_NUM + slot;

    public override void Initialize()
    {
        TGameMessage.AddListener<tagUpdateLPSkillEvent>(GameEventType.LPSkillChangeEvent, _ => SetAllMagics());
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_SaveCfg, OnEventSaveCfg);
        TNetMessage.AddListener<tagNC_MagicArray>(ServerMessage.SM_USEDMAGICARRAY, NetGetLocalMagic);
    }

    public void LoadUI(GameObject? container)
    {
        m_pWnd = container;
        if (container is null) return;
        CollectComponents(container.Transform, true);
        m_pCancel = Require<UIButton>("cancelBuff_Button");
        m_pEnsure = Require<UIButton>("acceptBuff_Button");
        m_pSave1 = Require<UIButton>("SaveBuff1_Button");
        m_pSave2 = Require<UIButton>("SaveBuff2_Button");
        m_pSave3 = Require<UIButton>("SaveBuff3_Button");
        string empty = StringTable.Instance["MagicDefaultImage2"];
        for (int k = 0; k < m_pUseMagic.Length; k++)
        {
            var t = m_pUseMagic[k] = Require<UIToggle>("UsePassive" + (k + 1) + "_Toggle");
            if (t is null) continue;
            t.GameObject.GetComponent<UIButton>()?.SetNormalSprite(empty);
            t.Changed += OnUseChange;
            var l = UIEventListener.Get(t.GameObject);
            l.Press += OnUsePress;
            l.Hover += OnUseHover;
            l.DoubleClick += OnUseDBClick;
        }
        for (int n = 0; n < MAX_SPE_NUM; n++)
        {
            var b = m_pAllMagic[n] = Require<UIButton>("Passive" + (n + 1) + "_Button");
            if (b is null) continue;
            b.SetNormalSprite(empty);
            var l = UIEventListener.Get(b.GameObject);
            l.Click += OnSelectClick;
            l.Hover += OnSelectHover;
            l.DragStart += OnSelectDrag;
            l.Drop += OnSelectDrop;
        }
        SetAllMagics();
        if (m_pEnsure is not null) m_pEnsure.Clicked += _ => OnEnsureClick();
        if (m_pCancel is not null) m_pCancel.Clicked += _ => MagicFrame.Open(0, 0);
        if (m_pSave1 is not null) m_pSave1.Clicked += _ => OnSaveClick(1);
        if (m_pSave2 is not null) m_pSave2.Clicked += _ => OnSaveClick(2);
        if (m_pSave3 is not null) m_pSave3.Clicked += _ => OnSaveClick(3);
    }

    public override void Destroy()
    {
        base.Destroy();
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        m_pWnd = null;
    }

    public override bool EscCancel() => false;

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveInHierarchy;

    /// <summary>Fills the candidates (the learned passive skills by place) and shows the edited choice in the use slots.</summary>
    public void SetAllMagics()
    {
        var list = SkillMgr.Instance.GetSkill(RoleMagicType.MAGICTYPE_ECT);
        for (int n = 0; n < MAX_SPE_NUM; n++)
        {
            if (m_pAllMagic[n] is not { } b) continue;
            if (n < list.Count && list[n].pProto is { } proto)
            {
                b.SetNormalSprite(proto.Icon);
                b.Text = proto.Name;
                b.GameObject.SetActive(true);
                m_SetMagicID[n] = list[n].SkillID;
                m_SetMagicPostion[n] = list[n].Pos;
            }
            else
            {
                b.GameObject.SetActive(false);
                m_SetMagicID[n] = 0;
                m_SetMagicPostion[n] = -1;
            }
        }
        // The edit is kept over a refresh: it is what accept sends, so the slots show it.
        for (int k = 0; k < m_pUseMagic.Length; k++) SetMagicInfo(m_pUseMagic[k], m_MagicID[k]);
        ShowInUse();
    }

    /// <summary>Whether candidate n's skill fills one of the edited use slots already.</summary>
    public bool CandidateInUse(int n) => n >= 0 && n < MAX_SPE_NUM && m_SetMagicID[n] != 0 && Array.IndexOf(m_MagicID, m_SetMagicID[n]) >= 0;

    /// <summary>A candidate already in a use slot is greyed: it cannot fill a second one.</summary>
    private void ShowInUse()
    {
        for (int n = 0; n < MAX_SPE_NUM; n++)
        {
            if (m_pAllMagic[n] is not { } b) continue;
            var look = CandidateInUse(n) ? InUseColor : Color.White;
            if (b.DefaultColor == look) continue;
            b.DefaultColor = look;
            b.TextColor = look;
            if (b.State == ButtonState.Normal) b.SetState(ButtonState.Normal, true);
        }
    }

    public static readonly Color InUseColor = new(0.5f, 0.5f, 0.5f);

    public void SetCurItem(int aIndex)
    {
        m_nCurButton = aIndex - 7;
        if (m_nCurButton is >= 0 and < SkillDefine.SECOND_SKILL_NUM) m_pUseMagic[m_nCurButton]?.Set(true, false);
        else m_nCurButton = -1;
    }

    public void NetGetLocalMagic(tagNC_MagicArray msg)
    {
        for (int i = SkillDefine.FIRST_SKILL_NUM; i < Math.Min(msg.MagicArray.Count, SkillDefine.MAX_SKILL_NUM); i++)
        {
            int k = i - SkillDefine.FIRST_SKILL_NUM;
            m_MagicID[k] = m_CurMagicID[k] = msg.MagicArray[i].dwID;
            SetMagicInfo(m_pUseMagic[k], m_MagicID[k]);
        }
        ShowInUse();
    }

    public static void SetMagicInfo(UIToggle? toggle, int ID)
    {
        if (toggle is null) return;
        var button = toggle.GameObject.GetComponent<UIButton>();
        if (SkillMgr.Instance.GetSkill(ID) is { pProto: { } proto })
        {
            button?.SetNormalSprite(proto.Icon);
            toggle.Text = proto.Name;
        }
        else
        {
            button?.SetNormalSprite(StringTable.Instance["MagicDefaultImage2"]);
            toggle.Text = "";
        }
    }

    /// <summary>The list place of each use slot's skill, -1 for one that holds no learned skill.</summary>
    public int[] SlotPositions() => m_MagicID.Select(id => SkillMgr.Instance.GetSkill(id) is { pProto: not null } s ? (int)s.Pos : -1).ToArray();

    private void OnEnsureClick()
    {
        // The server's four already: nothing to send, and the player is told so rather than left guessing.
        if (m_MagicID.SequenceEqual(m_CurMagicID))
        {
            CombatSys.CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance[UnchangedText]);
            return;
        }
        var p = SlotPositions();
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick
        {
            Window = WindowClass.WINDOW_MAGICS, ClickedId = (int)RoleMagicKind.Ect, Key = p[0], Param1 = p[1], Param2 = p[2], Param3 = p[3],
        });
        MagicFrame.Open(0, 0);
    }

    private int UseSlotOf(GameObject sender) => Array.FindIndex(m_pUseMagic, t => t is not null && ReferenceEquals(t.GameObject, sender));

    private int CandidateOf(GameObject sender) => Array.FindIndex(m_pAllMagic, b => b is not null && ReferenceEquals(b.GameObject, sender));

    private void OnUseChange(UIToggle t)
    {
        if (!t.Value) return;
        int k = Array.IndexOf(m_pUseMagic, t);
        if (k >= 0) m_nCurButton = k;
    }

    private void OnUsePress(GameObject sender, bool pressed)
    {
        if (pressed && UICamera.GetButtonDown(1)) ClearSlot(sender);
    }

    private void OnUseDBClick(GameObject sender) => ClearSlot(sender);

    private void ClearSlot(GameObject sender)
    {
        int k = UseSlotOf(sender);
        if (k < 0) return;
        m_nCurButton = k;
        m_pUseMagic[k]?.Set(true, false);
        m_MagicID[k] = 0;
        SetMagicInfo(m_pUseMagic[k], 0);
        ShowInUse();
    }

    private void OnUseHover(GameObject sender, bool isOver)
    {
        int k = UseSlotOf(sender);
        if (k < 0) return;
        if (isOver && m_MagicID[k] > 0) TooltipFrame.ShowTip(sender, TooltipCreator.Instance.GetMagicTips(m_MagicID[k]), TextAlignment.Left);
        else if (!isOver) TooltipFrame.HideTip(sender);
    }

    private void OnSelectClick(GameObject sender)
    {
        int n = CandidateOf(sender);
        if (n < 0) return;
        int id = m_SetMagicID[n];
        if (Array.IndexOf(m_MagicID, id) >= 0)
        {
            // A skill fills one use slot only.
            AudioSys.Instance.Play2DSound(DisabledSound, 1f);
            if (SkillMgr.Instance.GetSkill(id) is { pProto: { } used })
                CombatSys.CombatSysUtil.ShowScreenCenterMsg(CombatSys.CombatSysUtil.Format(StringTable.Instance[InUseText], [used.Name]));
            return;
        }
        if (m_nCurButton is >= 0 and < SkillDefine.SECOND_SKILL_NUM)
        {
            m_MagicID[m_nCurButton] = id;
            SetMagicInfo(m_pUseMagic[m_nCurButton], id);
            ShowInUse();
        }
        else CombatSys.CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance[NoSlotText]);
        OnSelectHover(sender, true);
    }

    private void OnSelectHover(GameObject sender, bool isOver)
    {
        int n = CandidateOf(sender);
        if (n < 0) return;
        if (isOver && m_SetMagicID[n] > 0) TooltipFrame.ShowTip(sender, TooltipCreator.Instance.GetMagicTips(m_SetMagicID[n]), TextAlignment.Left);
        else if (!isOver) TooltipFrame.HideTip(sender);
    }

    private void OnSelectDrag(GameObject sender)
    {
        int n = CandidateOf(sender);
        if (n < 0 || m_SetMagicID[n] <= 0) return;
        DragDropData.DragType = EDragType.EDT_Skill;
        DragDropData.Data2 = m_SetMagicPostion[n];
        DragDropData.Data3 = 0;
        DragDropData.Data4 = 0;
        TooltipFrame.HideTip();
    }

    private void OnSelectDrop(GameObject target, GameObject sender)
    {
        int n = CandidateOf(target);
        if (n >= 0 && m_SetMagicID[n] > 0 && DragDropData.DragType == EDragType.EDT_Skill)
            MagicActivePanel.OnMagicPostionChange(m_SetMagicPostion[n], DragDropData.Data2);
        DragDropData.Clear();
    }

    private void OnSaveClick(int preset)
    {
        m_nSaveCfgIndex = preset;
        GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.SaveBuffCgf).Initialize(new MsgBoxParams
        {
            szText = CombatSys.CombatSysUtil.Format(StringTable.Instance["SaveBuffCgf"], [preset]),
            szEvent = GameEventType.MBCB_SaveCfg,
            bModal = true,
        });
    }

    private void OnEventSaveCfg(tagMsgBoxEvent e)
    {
        if (e.eResult != MsgBoxFlag.OK) return;
        if (m_nSaveCfgIndex is >= 1 and <= 3)
        {
            var cfg = RoleConfig.Instance;
            for (int k = 0; k < SkillDefine.SECOND_SKILL_NUM; k++)
                cfg.Set(PresetSetting(m_nSaveCfgIndex, k), SkillMgr.Instance.GetSkill(m_MagicID[k]) is { pProto: { } proto } ? proto.ID : 0);
            cfg.SaveConfigFile();
        }
        m_nSaveCfgIndex = 0;
    }
}
