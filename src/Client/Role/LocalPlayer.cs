using Client.CombatSys;
using Client.Common;
using Client.Currency;
using Client.Data;
using Client.Message;

namespace Client.Roles;

/// <summary>
/// The user's own character: a player kept across map changes that also holds what the server
/// sends for the user only (experience, personal switches, the bag-password flags). Its state
/// machine, camera and map moves come with the local player's own behaviour.
/// </summary>
public sealed class LocalPlayer : Player
{
    public long RoleCurLevelExp;
    public readonly tagDWPlayerPersonalSet PersonalSet = new();
    public bool BoInit, BoVip, LimitAutoFight;
    public int ReferralID;
    public float EnergyPoint;
    public int EnergyLevel;
    public string EnergyName = "";
    public readonly bool[] m_roleStateEx = new bool[(int)ERoleStateEx.ERSE_End];
    public int m_MotherMap, m_MapLevel;

    /// <summary>The character's behaviour; made with the first avatar and kept across later loads.</summary>
    public FSM_LP? m_FSM;

    private readonly tagUpdateLPLevelExp m_expEvent = new();
    private readonly tagUpdateLPAttEvent m_attEvent = new();

    public new void LoadAvatar(tagAvatarAtt att, tagAvatarEquip ep, bool LoadHeadTip)
    {
        base.LoadAvatar(att, ep, LoadHeadTip);
        if (m_FSM is null)
        {
            m_FSM = new FSM_LP(this);
            m_FSM.Initialize();
            // The avatar comes after the map is entered, so the entry's stand has found no machine yet.
            m_FSM.Change2LowerState_AutoStand();
            m_FSM.Change2UpperState_Idle();
        }
    }

    public override void OnNetCmd(Net.tagNetCmd cmd) => m_FSM?.OnNetCmd(cmd);

    public override void OnGameEvent(tagGameEvent evt) => m_FSM?.OnGameEvent(evt);

    public override bool IsDead() => m_FSM?.IsDeadState() ?? false;

    // The machine runs after the rotaters and before the frame's message codes are cleared.
    public override void Update()
    {
        UpdateChatPopLabel();
        if (m_bUpdateHeadLabel) UpdateHeadLabel();
        UpdateRotaters();
        m_FSM?.Update();
        UpdateActionMessageCode();
        SyncMatrixChange();
    }

    public override void Destroy()
    {
        base.Destroy();
        m_FSM?.Destroy();
    }

    /// <summary>The server shows the user's own character: its state, without a new role or a moved model.</summary>
    public void InitState(tagNS_GetRemoteRoleState cmd)
    {
        SerializeID = cmd.SerializeID;
        Position = cmd.Pos;
        m_moveYaw = Tools.CalcYaw(cmd.FaceTo);
        SetYaw(m_moveYaw);
        NameColor = cmd.Feature.GroupColor;
        GuildID = cmd.GuildID;
        GuildPos = cmd.GuildSysop;
        VipDate = Tools.ParseDateTime(cmd.VipDate);
        TeamID = cmd.TeamID;
        TitleID = cmd.TitleID;
        // A flag word when small enough to be one (see the notes on the server's encoding).
        if (cmd.Feature.ActionState <= (int)TActionState.as_fear) SetStateArray(cmd.Feature.ActionState);
        NeedUpdateHeadLabel();
    }

    public void AttribValues(tagNS_AttribValues cmd)
    {
        SetRoleLevel(cmd.Level, false);
        MaxHP = cmd.MaximumLife;
        Age = cmd.Age;
        SetRoleStateEx(ERoleStateEx.ERSE_BagPsdPass, cmd.PassLocked);
    }

    public void UpdateAttribute(tagNS_BaseAttrib cmd)
    {
        MaxHP = cmd.MaximumLife;
        HP = cmd.CurLife;
        MaxMP = cmd.MaximumSpirit;
        MP = cmd.CurSpirit;
        CurrencyMgr.Instance.SetBaseMoney(cmd.Cash);
        SetRoleLevelExp(cmd.Exp, 0);
        m_attEvent.eType = ERoleAttribute.ERA_HP;
        TGameMessage.Broadcast(GameEventType.LPValueUpdate, m_attEvent);
        CurrencyMgr.Instance.SetBaseMoney(cmd.Cash);
    }

    public void SetRoleLevelExp(long nValue, int nInc)
    {
        RoleCurLevelExp = nValue;
        m_expEvent.nCurLevelExp = nValue;
        m_expEvent.nExpInc = nInc;
        TGameMessage.Broadcast(GameEventType.LPExpUpdate, m_expEvent);
    }

    public long GetRoleLevelExp() => RoleCurLevelExp;

    public void SetRoleStateEx(ERoleStateEx eType, bool bFlag)
    {
        if (eType is >= 0 and < ERoleStateEx.ERSE_End) m_roleStateEx[(int)eType] = bFlag;
    }

    public bool GetRoleStateEx(ERoleStateEx eType) => eType is >= 0 and < ERoleStateEx.ERSE_End && m_roleStateEx[(int)eType];

    public void SetCurMapAttr(int aMotherMap, int aMapLevel)
    {
        m_MotherMap = aMotherMap;
        m_MapLevel = aMapLevel;
    }

    public int GetCurMapLevel() => m_MotherMap <= 0 ? 1 : m_MapLevel;

    /// <summary>Places the character on a map it has entered.</summary>
    public void OnGotoMap(System.Numerics.Vector3 pos, System.Numerics.Vector3 faceTo, bool newMap)
    {
        SetPos(pos, true);
        m_moveYaw = Tools.CalcYaw(faceTo);
        SetYaw(GetYaw());
        if (newMap && m_FSM is { } fsm)
        {
            // Ready for combat the weapon is raised again and the legs keep what they do; else it stands.
            if (fsm.IsReadyState()) fsm.ActiveGlobalState(EGlobalState.Combat, new tagGameEvent());
            else fsm.Change2LowerState_AutoStand();
            if (!IsDead()) fsm.Change2UpperState_Idle();
        }
    }
}
