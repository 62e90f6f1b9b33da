using System.Numerics;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Hud;
using Client.Login;
using Client.Message;
using Client.Net;
using Engine.Audio;
using Engine.Inputs;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;

namespace Client.Roles;

/// <summary>
/// The user's own character: a player kept across map changes that also holds what the server
/// sends for the user only (experience, personal switches, the bag-password flags), follows the
/// character with the main camera at 45 degrees (wheel zoom, a short quake) and carries the
/// scene's ears.
/// </summary>
public sealed class LocalPlayer : Player, ISettingsPlayer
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
    public bool m_LockMove;
    public int m_LockMoveTick;

    // ---- camera ----

    /// <summary>45 degrees: the camera's elevation above the character.</summary>
    public const float CAMERA_ROLL = 0.7853982f;
    /// <summary>-135 degrees: the camera's bearing around the character (behind it on negative x and z).</summary>
    public const float CAMERA_ROT = -2.3561945f;
    public const float CAMERA_MIN_DIST = 10f;
    public const float CAMERA_MAX_DIST = 23f;
    public float CAMERA_EXPECT_DIST = 18f;

    // ---- quake ----

    public const int QUAKE_TIME = 300;
    public const int QUAKE_FRM_NUM = 10;
    public int m_dwQuakeStartTime;
    public bool m_bQuaking;
    public static readonly Vector2[] m_QuakeFrames =
    [
        new(0, 0.05f), new(0, -0.05f), new(0, 0.05f), new(0, -0.05f), new(0, 0.05f),
        new(0, -0.05f), new(0, 0.03f), new(0, -0.03f), new(0, 0.03f), new(0, -0.03f),
    ];

    /// <summary>How long a movement lock holds, in ms.</summary>
    public const int LockMoveTime = 3000;

    private readonly tagUpdateLPLevelExp m_expEvent = new();
    private readonly tagUpdateLPAttEvent m_attEvent = new();

    /// <summary>The character's behaviour; made with the first avatar and kept across later loads and maps.</summary>
    public FSM_LP? m_FSM;

    // ---- the machine ----

    private void MachineUpdate() => m_FSM?.Update();

    private void MachineLowerStand() => m_FSM?.Change2LowerState_Stand();

    // On a new map the character stands (ready, it stays in its combat stance) and, unless dead, idles.
    private void MachineEnteredMap()
    {
        if (m_FSM is null) return;
        if (m_FSM.IsReadyState()) m_FSM.ActiveGlobalState(EGlobalState.Combat, new tagGameEvent());
        else m_FSM.Change2LowerState_AutoStand();
        if (!m_FSM.IsDeadState()) m_FSM.Change2UpperState_Idle();
    }

    protected override void UpdateMachine() => MachineUpdate();

    public override void OnNetCmd(tagNetCmd cmd) => m_FSM?.OnNetCmd(cmd);

    public override void OnGameEvent(tagGameEvent evt) => m_FSM?.OnGameEvent(evt);

    public override bool IsDead() => m_FSM?.IsDeadState() ?? false;
    public override bool IsReadyState() => m_FSM?.IsReadyState() ?? false;
    public override bool IsStandState() => m_FSM?.IsStandState() ?? false;
    public override bool IsStyleActionState() => m_FSM?.IsStyleActionState() ?? false;
    public override bool IsSpecailMoveState() => m_FSM?.IsSpecailMoveState() ?? false;
    public override bool IsAssaultState() => m_FSM?.IsAssaultState() ?? false;
    public override bool IsAttackState() => m_FSM?.IsAttackState() ?? false;
    public override bool IsIdleState() => m_FSM is { } f && f.IsUpperIdleState() && (f.IsStandState() || f.IsFloatState() || f.IsWaterStandState());
    public bool IsSitDownState() => m_FSM?.IsSitDownState() ?? false;
    public bool IsSwimState() => m_FSM?.IsSwimState() ?? false;
    public bool IsOnWaterState() => m_FSM?.IsOnWaterState() ?? false;
    public bool IsMoveState() => m_FSM?.IsMoveState() ?? false;
    public bool IsUpperIdleState() => m_FSM?.IsUpperIdleState() ?? false;
    public override EActionState GetActionState() => m_FSM?.GetActionState() ?? EActionState.EActionState_None;
    public override void ReplayLowerAni() => m_FSM?.ReplayLowerAni();

    public override void Destroy()
    {
        base.Destroy();
        m_FSM?.Destroy();
    }

    // ---- per frame ----

    public override void Update()
    {
        UpdateChatPopLabel();
        if (m_bUpdateHeadLabel) UpdateHeadLabel();
        UpdateRotaters();
        MachineUpdate();
        UpdateActionMessageCode();
        SyncMatrixChange();
        if (NeedHeadInfo)
        {
            UpdateHeadInfo();
            Show(HeadNameLabel, Setting(EGameSettings.ShowSelfName));
        }
        if (!UICamera.IsOverUI && Input.MouseScrollDelta.Y is var a && a != 0f)
            CAMERA_EXPECT_DIST = Math.Clamp(CAMERA_EXPECT_DIST - 5f * a, CAMERA_MIN_DIST, CAMERA_MAX_DIST);
        UpdateCamera();
    }

    /// <summary>The head bone follows the head rotater after the animation has posed it.</summary>
    public override void LateUpdate() => m_pAvatarNode.LookAtPosition(m_headRotater);

    /// <summary>The camera that follows the character: the map's main camera.</summary>
    private static Camera? MainCamera() => Camera.Main;

    /// <summary>At distance d, 45 degrees above the horizon on the side of negative x and z, looking at the character (its aim shakes in a quake).</summary>
    private void UpdateCamera()
    {
        var cam = MainCamera();
        var so = SceneNode;
        var agent = m_pAvatarNode.NavAgent;
        if (cam is null || so is null || agent is null || !EngineObject.IsAlive(agent)) return;
        var p = so.Transform.Position;
        var shake = QuakeOffset();
        if (shake != Vector3.Zero) ShakenFrames++;
        var aim = p + shake;
        float d = CAMERA_EXPECT_DIST;
        cam.Transform.Position = new Vector3(p.X - d / 2f, p.Y + d * 0.70710677f, p.Z - d / 2f);
        cam.Transform.LookAt(aim);
    }

    /// <summary>Frames whose camera aim a quake has shaken, since the player came into the world.</summary>
    public int ShakenFrames { get; private set; }

    /// <summary>The aim's offset this frame: a frame of the quake while one runs and the setting allows it.</summary>
    public Vector3 QuakeOffset()
    {
        if (!m_bQuaking) return Vector3.Zero;
        int elapsed = Tools.RunTicks - m_dwQuakeStartTime;
        if (elapsed > QUAKE_TIME)
        {
            m_bQuaking = false;
            return Vector3.Zero;
        }
        if (!Setting(EGameSettings.ShowQuakeScreen)) return Vector3.Zero;
        var f = m_QuakeFrames[Math.Min(elapsed * QUAKE_FRM_NUM / QUAKE_TIME, QUAKE_FRM_NUM - 1)];
        return new Vector3(f.X, 0f, f.Y);
    }

    /// <summary>Starts a quake unless one is running.</summary>
    public void PlayQuake()
    {
        if (m_bQuaking) return;
        m_bQuaking = true;
        m_dwQuakeStartTime = Tools.RunTicks;
    }

    /// <summary>0 at the nearest camera distance, 1 at the farthest.</summary>
    public float CameraDistRate
    {
        get => (CAMERA_EXPECT_DIST - CAMERA_MIN_DIST) / (CAMERA_MAX_DIST - CAMERA_MIN_DIST);
        set => CAMERA_EXPECT_DIST = Math.Clamp(CAMERA_MIN_DIST + (CAMERA_MAX_DIST - CAMERA_MIN_DIST) * value, CAMERA_MIN_DIST, CAMERA_MAX_DIST);
    }

    // ---- the model ----

    /// <summary>The player's skeleton, out of the pointer's reach, carrying the scene's audio listener.</summary>
    public override void LoadSkeleton(ERoleSex sex)
    {
        base.LoadSkeleton(sex);
        if (SceneNode is not { } so) return;
        SetLayer(so.Transform, Tools.NameToLayer(LayerMaskName.Ignore_Raycast));
        if (so.GetComponent<AudioListener>() is not null) return;
        if (MainCamera()?.GameObject.GetComponent<AudioListener>() is { } camEars) camEars.Enabled = false;
        so.AddComponent<AudioListener>();
    }

    /// <summary>
    /// The longest frame the player's walk takes in whole. The server takes at most a few units of a
    /// walk in one of its ticks; a long frame (the first ones on a map just loaded, a stalled machine)
    /// walked in whole would be one step beyond that, refused and sent back.
    /// </summary>
    public const float MaxWalkStepSeconds = 0.3f;

    public override void LoadAvatar(tagAvatarAtt att, tagAvatarEquip ep, bool LoadHeadTip)
    {
        base.LoadAvatar(att, ep, LoadHeadTip);
        if (m_pAvatarNode.NavAgent is { } agent) agent.MaxStepSeconds = MaxWalkStepSeconds;
        if (m_FSM is not null) return;
        m_FSM = new FSM_LP(this);
        m_FSM.Initialize();
        // The avatar comes after the map is entered, so the entry's stand has found no machine yet.
        m_FSM.Change2LowerState_AutoStand();
        m_FSM.Change2UpperState_Idle();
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
        // The server's movement figure is a percentage over the base pace: 0 walks at 1.0 and 3.5.
        MoveAnimSpeed = 1.3f * cmd.MovementSpeed / 100f + 1.0f;
        MoveNavSpeed = 3.5f * cmd.MovementSpeed / 100f + 3.5f;
        // The first figures after entering only set the grade; a later change is a promotion worth showing.
        if (IsAttributeInited() && Job_Grade != cmd.JobGrade)
            Effect.EffectMgr.Instance.PlayRoleEffect(ID, StringTable.Instance["eft_lev_up"], "", Effect.EEffectScaleType.EEST_Y, "combat");
        SetJobGrade(cmd.JobGrade);
        // The reach of the pick key and the automatic taking: whether or not the attribute window is open.
        SetPickupRadius(cmd.BonusToGold_GlobeRadius + 5);
    }

    public void UpdateAttribute(tagNS_BaseAttrib cmd)
    {
        MaxHP = cmd.MaximumLife;
        HP = cmd.CurLife;
        MaxMP = cmd.MaximumSpirit;
        MP = cmd.CurSpirit;
        WorldPorts.Get<IPurse>().SetBaseMoney(cmd.Cash);
        SetRoleLevelExp(cmd.Exp, 0);
        m_attEvent.eType = ERoleAttribute.ERA_HP;
        TGameMessage.Broadcast(GameEventType.LPValueUpdate, m_attEvent);
        WorldPorts.Get<IPurse>().SetBaseMoney(cmd.Cash);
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

    public void SetWeaponFlare(int DamageType) => m_pAvatarNode.SetWeaponFlare(DamageType);

    // ---- movement lock ----

    /// <summary>A movement lock that lapses by itself 3000 ms after it was set.</summary>
    public bool LockMove
    {
        get
        {
            if (m_LockMove && Tools.RunTicks - m_LockMoveTick > LockMoveTime) m_LockMove = false;
            return m_LockMove;
        }
        set
        {
            m_LockMove = value;
            if (!value) return;
            m_LockMoveTick = Tools.RunTicks;
            MachineLowerStand();
        }
    }

    public void StopMove()
    {
        if (m_bAttributeInited) MachineLowerStand();
    }

    // ---- map change ----

    public void SetCurMapAttr(int aMotherMap, int aMapLevel)
    {
        m_MotherMap = aMotherMap;
        m_MapLevel = aMapLevel;
    }

    public int GetCurMapLevel() => m_MotherMap <= 0 ? 1 : m_MapLevel;

    /// <summary>Another map: the player takes the identity the server gives it there and lets go of its model.</summary>
    public void GotoNewScene(tagNS_GotoNewMap msg)
    {
        ID = msg.RoleID;
        SerializeID = msg.SerializeID;
        var name = PlayerNameTab.Instance.FindBySerialID(msg.SerializeID);
        if (name != PlayerNameTab.NullName && name.Length > 0) SetRoleName(name);
        m_pAvatarNode.Destroy();
        // A model kept across scenes would stay behind on the old map's spot.
        DestroySceneNode();
    }

    /// <summary>Places the character on a map it has entered; a new model keeps the character's transparency.</summary>
    public void OnGotoMap(Vector3 pos, Vector3 faceTo, bool newMap)
    {
        SetPos(pos, true);
        m_moveYaw = Tools.CalcYaw(faceTo);
        SetYaw(GetYaw());
        float alpha = m_fTransparent;
        if (SceneNode is null)
        {
            LoadAvatar(m_pAvatarNode.AvatarAtt, m_pAvatarNode.AvatarEquip, true);
            m_pAvatarNode.LoadWeaponFlareForSkill();
            m_pAvatarNode.HandUpWeapon(WeaponInHandState.none);
            m_fTransparent = 1f;
        }
        if (newMap) MachineEnteredMap();
        SetTransparent(alpha);
    }

    public void SendEnterScene() =>
        SocketInstance.Instance.SendSerialize(new tagNS_EnterScene());

    // ---- the settings windows' view ----

    bool ISettingsPlayer.IsAttributeInited => IsAttributeInited();
    tagDWPlayerPersonalSet ISettingsPlayer.PersonalSet => PersonalSet;
    bool ISettingsPlayer.LimitAutoFight => LimitAutoFight;
    bool ISettingsPlayer.IsVIP => BoVip;
}
