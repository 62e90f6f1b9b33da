using System.Numerics;
using Client.Audio;
using Client.Data;
using Client.Effect;
using Client.Frames;
using Client.Login;
using Client.Map;
using Client.Message;
using Client.Net;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// The combat layer's hub, a window without a look: it hands every role-related server message and
/// game event to the role it names (hit events to every role, then the local player), handles
/// scene effects, sounds, weather and the automatic-fight prompt itself, and drives the effect
/// manager and the combat input once a frame.
/// </summary>
public sealed class CombatSysFrame : GameFrame
{
    /// <summary>Object-bound scene effects by the object's id, so the server can stop them again.</summary>
    public readonly Dictionary<int, int> m_multiObjId2EffectId = [];

    /// <summary>The one unique scene effect playing, -1 for none.</summary>
    public int m_UniqueEffectId = -1;

    public readonly CombatEventCreater EventCreater = new();

    private readonly List<Role> _hitTargets = [];
    private int _hitDepth;

    private static RoleMgr Roles => RoleMgr.Instance;

    public override void Initialize()
    {
        CombatSysUtil.Instance.Initialize();
        EventCreater.Initialize();
        // Effects hang in front of the map's own camera (weather) and fit its view.
        EffectMgr.Instance.MainCamera = static () => MapMgr.Instance.MainCamera;
        EffectMgr.Instance.Initialize();
        m_multiObjId2EffectId.Clear();

        TGameMessage.AddListener<tagRotateCameraEvent>(GameEventType.RotateCameraEvent, OnRotateCameraEvent);
        TGameMessage.AddListener<tagHitTargetEvent>(GameEventType.HitTargetEvent, OnHitTargetEvent);
        TGameMessage.AddListener<tagFollowRoleEvent>(GameEventType.FollowRoleEvent, OnFollowRoleEvent);
        TGameMessage.AddListener<tagUseSkillEvent>(GameEventType.UseSkillEvent, OnUseSkillEvent);
        TGameMessage.AddListener<tagLPRoleStateChangeEvent>(GameEventType.LPlayerStateChangeEvent, OnLPRoleStateChangeEvent);
        TGameMessage.AddListener<tagRPRoleStateChangeEvent>(GameEventType.RPlayerStateChangeEvent, OnRPRoleStateChangeEvent);
        TGameMessage.AddListener<tagRoleBuffChangeEvent>(GameEventType.BuffChangeEvent, OnRoleBuffChangeEvent);
        TGameMessage.AddListener<tagPlayPersonalityActEvent>(GameEventType.PlayPersonalityActEvent, OnPlayPersonalityActEvent);
        TGameMessage.AddListener<tagWeaponChangeEvent>(GameEventType.WeaponChangeEvent, OnWeaponChangeEvent);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_Escrow, OnEventMsgBoxEscrow);

        TNetMessage.AddListener<tagNS_SyncWalk>(ServerMessage.SM_MOVE, NetSyncWalk);
        TNetMessage.AddListener<tagNS_SyncTurn>(ServerMessage.SM_TURN, NetSyncTurn);
        // Every role's moves and turns come in all the time; the machines copy what they need of
        // them (the place, the direction, the speed) and keep no record, so one record serves each.
        TNetMessage.ReadInPlace(ServerMessage.SM_MOVE);
        TNetMessage.ReadInPlace(ServerMessage.SM_TURN);
        TNetMessage.AddListener<tagNS_Montion>(ServerMessage.SM_MOTION, NetMotion);
        // Every attack's motion: the skill states take its figures as they start, the player's own
        // skill makes an event of them, none keeps the record.
        TNetMessage.ReadInPlace(ServerMessage.SM_MOTION);
        TNetMessage.AddListener<tagNS_SyncPostion>(ServerMessage.SM_SETPOSITION, NetSyncPostion);
        TNetMessage.AddListener<tagNS_Skill>(ServerMessage.SM_SAYUSEMAGIC, NetSkill);
        TNetMessage.AddListener<tagNS_SetState>(ServerMessage.SM_CHANGEFEATURE, NetChangeFeature);
        TNetMessage.AddListener<tagNS_ChangeRoleProperty>(ServerMessage.SM_CHANGEPROPERTY, NetChangeProperty);
        TNetMessage.AddListener<tagNS_ChangeStaticProperty>(ServerMessage.SM_CHANGEGUILDNAME, NetChangeGuildName);
        TNetMessage.AddListener<tagNS_ChangeRoleNameColor>(ServerMessage.SM_CHANGEGROUP, NetChangeGroup);
        TNetMessage.AddListener<tagNS_RoleHPChange>(ServerMessage.SM_STRUCTED, NetRoleHPChange);
        TNetMessage.AddListener<tagNS_RoleHPChange2>(ServerMessage.SM_SYNCLIFEDATA, NetRoleHPChange2);
        TNetMessage.AddListener<tagNS_AddRoleBuff>(ServerMessage.SM_ADDBUFF, NetAddRoleBuff);
        TNetMessage.AddListener<tagNS_RemoveRoleBuff>(ServerMessage.SM_REMOVEBUFF, NetRemoveRoleBuff);
        TNetMessage.AddListener<tagNS_HitTarget>(ServerMessage.SM_BEATEN, NetHitTarget);
        // Life changes and beaten messages come with every blow; the kill's hold-back keeps copies of
        // its own (HeldRecords) and nothing else keeps them, so one record serves each.
        TNetMessage.ReadInPlace(ServerMessage.SM_STRUCTED);
        TNetMessage.ReadInPlace(ServerMessage.SM_BEATEN);
        TNetMessage.AddListener<tagNS_HitFly>(ServerMessage.SM_HITFLY, NetHitFly);
        TNetMessage.AddListener<tagNS_RoleExpChange>(ServerMessage.SM_CHANGELEVELEXP, NetRoleExpChange);
        TNetMessage.AddListener<tagNS_RoleLevelChange>(ServerMessage.SM_CHANGEROLELEVEL, NetRoleLevelChange);
        TNetMessage.AddListener<tagNS_SpecialMove>(ServerMessage.SM_SPECIALMOVE, NetSpecialMove);
        TNetMessage.AddListener<tagNS_PlaySceneEffect>(ServerMessage.SM_SHOWEFFECT, NetPlaySceneEffect);
        TNetMessage.AddListener<tagNS_StopSceneEffect>(ServerMessage.SM_STOPEFFECT, NetStopSceneEffect);
        TNetMessage.AddListener<tagNS_MonsterSay>(ServerMessage.SM_CREATURESAY, NetMonsterSay);
        TNetMessage.AddListener<tagNS_SaleSay>(ServerMessage.SM_SALESAY, NetSaleSay);
        TNetMessage.AddListener<tagNS_PlaySceneMusic>(ServerMessage.SM_SCENEMUSIC, NetPlaySceneMusic);
        TNetMessage.AddListener<tagNS_PlayItemSound>(ServerMessage.SM_ITEMSOUND, NetPlayItemSound);
        TNetMessage.AddListener<tagNS_Rainning>(ServerMessage.SM_RAINNING, NetRainning);
        TNetMessage.AddListener<tagNS_SyncJump>(ServerMessage.SM_ROLEJUMP, NetSyncJump);
        TNetMessage.AddListener<tagNS_SyncDrop>(ServerMessage.SM_ROLEDROP, NetSyncDrop);
        TNetMessage.AddListener<tagNS_SyncVDrop>(ServerMessage.SM_ROLEVDROP, NetSyncVDrop);
        TNetMessage.AddListener<tagNS_SyncSlide>(ServerMessage.SM_ROLESLIDE, NetSyncSlide);
        TNetMessage.AddListener<tagNS_StopAction>(ServerMessage.SM_ROLESTOP, NetStopAction);
        TNetMessage.AddListener<tagNS_EscrowEvent>(ServerMessage.SM_AFKINFO, NetEscrow);
    }

    public override void Update()
    {
        EffectMgr.Instance.Update();
        EventCreater.Update();
        WatchInput();
    }

    /// <summary>How long the keys, the mouse and the text boxes must rest before the away offer shows.</summary>
    public const int QuietMs = 20_000;

    private int m_lastInputTick = int.MinValue / 2;
    private System.Numerics.Vector2 m_lastPointer;
    private tagNS_EscrowEvent? m_heldOffer;

    /// <summary>The away offer that waits for the player to rest, if any.</summary>
    public bool OfferHeld => m_heldOffer is not null;

    // The server counts only commands, so a player reading windows looks away to it. The offer waits
    // while the player is at the keys or the mouse, or typing, and shows once they rest.
    private void WatchInput()
    {
        int now = Client.Common.Tools.RunTicks;
        var pointer = Engine.Inputs.Input.MousePositionTopLeft;
        if (Engine.Inputs.Input.AnyKeyDown || Engine.Inputs.Input.GetMouseButton(0) || Engine.Inputs.Input.GetMouseButton(1)
            || Engine.Inputs.Input.MouseScrollDelta != default
            || pointer != m_lastPointer || Engine.UI.UIInput.Selected is not null)
            m_lastInputTick = now;
        m_lastPointer = pointer;
        if (m_heldOffer is { } held && now - m_lastInputTick >= QuietMs)
        {
            m_heldOffer = null;
            ShowEscrow(held);
        }
    }

    public override void Destroy()
    {
        m_multiObjId2EffectId.Clear();
        m_heldOffer = null;
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
        EffectMgr.Instance.Destroy();
        EventCreater.Destroy();
        // The away prompt belongs to the world it was asked in: its answer would reach the next one.
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.Escrow);
        base.Destroy();
    }

    /// <summary>The local player hears of Escape, which still goes on to the other windows.</summary>
    public override bool EscCancel()
    {
        Roles.LocalPlayer?.OnGameEvent(new tagESCCancelEvent { bCanceled = false });
        return false;
    }

    public override bool IsVisible() => true;

    // ---- target queries ----

    public int GetCurTargetID() => EventCreater.m_curTargetRoleID;

    public void ClearCurTargetID() => EventCreater.m_curTargetRoleID = -1;

    public int GetNextTarget() => EventCreater.GetNextTarget();

    // ---- game events ----

    private static void ToRole(int roleID, tagGameEvent e) => Roles.FindRole(roleID, false, false)?.OnGameEvent(e);

    private void OnRotateCameraEvent(tagRotateCameraEvent e) => Roles.LocalPlayer?.OnGameEvent(e);

    /// <summary>Every role picks the hits that concern it; the local player hears last.</summary>
    private void OnHitTargetEvent(tagHitTargetEvent e)
    {
        // A role may leave the map while it handles the hit; walk a copy. A role may also raise a hit
        // of its own while it hears this one: that inner hit walks a copy of its own, so the list this
        // call walks is never refilled under it.
        var targets = _hitDepth++ == 0 ? _hitTargets : new List<Role>(Roles.m_roleMap.Count);
        try
        {
            targets.Clear();
            targets.AddRange(Roles.m_roleMap.Values);
            foreach (var role in targets) role.OnGameEvent(e);
        }
        finally
        {
            targets.Clear();
            _hitDepth--;
        }
        Roles.LocalPlayer?.OnGameEvent(e);
    }

    private void OnFollowRoleEvent(tagFollowRoleEvent e)
    {
        if (CombatActionChecker.Instance.IfCanMove()) Roles.LocalPlayer?.OnGameEvent(e);
    }

    private void OnUseSkillEvent(tagUseSkillEvent e) => Roles.LocalPlayer?.OnGameEvent(e);
    private void OnLPRoleStateChangeEvent(tagLPRoleStateChangeEvent e) => Roles.LocalPlayer?.OnGameEvent(e);
    private void OnRPRoleStateChangeEvent(tagRPRoleStateChangeEvent e) => ToRole(e.RoleID, e);
    private void OnRoleBuffChangeEvent(tagRoleBuffChangeEvent e) => ToRole(e.RoleID, e);
    private void OnPlayPersonalityActEvent(tagPlayPersonalityActEvent e) => Roles.LocalPlayer?.OnGameEvent(e);
    private void OnWeaponChangeEvent(tagWeaponChangeEvent e) => ToRole(e.RoleID, e);

    /// <summary>Only an OK starts the automatic fight, with the player's own intervals.</summary>
    private void OnEventMsgBoxEscrow(tagMsgBoxEvent e)
    {
        if (e.eResult != MsgBoxFlag.OK) return;
        var cfg = RoleConfig.Instance;
        SocketInstance.Instance.SendSerialize(new tagNS_Escrow
        {
            Key = 1,
            AutoDrugInterval = cfg.Get(EAutoHandSettings.AutoDrugInterval),
            MagicInterval1 = cfg.Get(EAutoHandSettings.MagicInterval1),
            MagicInterval2 = cfg.Get(EAutoHandSettings.MagicInterval2),
            MagicInterval3 = cfg.Get(EAutoHandSettings.MagicInterval3),
            MagicInterval4 = cfg.Get(EAutoHandSettings.MagicInterval4),
        });
    }

    // ---- server messages routed to roles ----

    private static void ToRole(int roleID, tagNetCmd cmd, bool withDead = false) => Roles.FindRole(roleID, withDead, false)?.OnNetCmd(cmd);

    // Places, directions and rates are checked here, where they come in: the machines take them as they are.
    private void NetSyncWalk(tagNS_SyncWalk cmd) { if (RecordGuard.Places(cmd, cmd.RoleID, cmd.srcPos, cmd.dstPos, cmd.Dir)) ToRole(cmd.RoleID, cmd); }
    private void NetSyncTurn(tagNS_SyncTurn cmd) { if (RecordGuard.Places(cmd, cmd.RoleID, cmd.curPos, cmd.dir)) ToRole(cmd.RoleID, cmd); }
    private void NetMotion(tagNS_Montion cmd) => ToRole(cmd.SrcRoleID, cmd);
    private void NetSyncPostion(tagNS_SyncPostion cmd) { if (RecordGuard.Places(cmd, cmd.RoleID, cmd.Postion, cmd.FaceTo)) ToRole(cmd.RoleID, cmd); }
    private void NetSkill(tagNS_Skill cmd) => ToRole(cmd.SrcRoleID, cmd);
    private void NetChangeFeature(tagNS_SetState cmd) => ToRole(cmd.RoleID, cmd);
    private void NetChangeProperty(tagNS_ChangeRoleProperty cmd) => ToRole(cmd.ID, cmd, withDead: true);
    private void NetChangeGuildName(tagNS_ChangeStaticProperty cmd) => ToRole(cmd.ID, cmd, withDead: true);
    private void NetChangeGroup(tagNS_ChangeRoleNameColor cmd) => ToRole(cmd.RoleID, cmd);
    private void NetRoleHPChange(tagNS_RoleHPChange cmd) => ToRole(cmd.RoleID, cmd);
    private void NetRoleHPChange2(tagNS_RoleHPChange2 cmd) => ToRole(cmd.RoleID, cmd);
    private void NetAddRoleBuff(tagNS_AddRoleBuff cmd) => ToRole(cmd.RoleID, cmd);
    private void NetRemoveRoleBuff(tagNS_RemoveRoleBuff cmd) => ToRole(cmd.RoleID, cmd);
    private void NetHitTarget(tagNS_HitTarget cmd) => ToRole(cmd.RoleID, cmd);
    private void NetHitFly(tagNS_HitFly cmd) { if (RecordGuard.Places(cmd, cmd.RoleID, cmd.destPos, cmd.faceTo)) ToRole(cmd.RoleID, cmd); }
    private void NetRoleExpChange(tagNS_RoleExpChange cmd) => Roles.LocalPlayer?.OnNetCmd(cmd);
    private void NetRoleLevelChange(tagNS_RoleLevelChange cmd) => ToRole(cmd.RoleID, cmd);
    private void NetSpecialMove(tagNS_SpecialMove cmd) { if (RecordGuard.Places(cmd, cmd.RoleID, cmd.SourPos, cmd.DestPos)) ToRole(cmd.RoleID, cmd); }
    private void NetMonsterSay(tagNS_MonsterSay cmd) => ToRole(cmd.RoleID, cmd);
    private void NetSaleSay(tagNS_SaleSay cmd) => ToRole(cmd.RoleID, cmd);
    private void NetSyncJump(tagNS_SyncJump cmd)
    {
        if (RecordGuard.Places(cmd, cmd.RoleID, cmd.srcPos, cmd.dir) && RecordGuard.Rates(cmd, cmd.RoleID, false, cmd.curTime, cmd.fXZSpeed)
            && RecordGuard.Rates(cmd, cmd.RoleID, false, cmd.fYSpeed)) ToRole(cmd.RoleID, cmd);
    }
    private void NetSyncDrop(tagNS_SyncDrop cmd)
    {
        if (RecordGuard.Places(cmd, cmd.RoleID, cmd.srcPos, cmd.dir)
            && RecordGuard.Rates(cmd, cmd.RoleID, false, cmd.curTime, cmd.fXZSpeed)) ToRole(cmd.RoleID, cmd);
    }
    private void NetSyncVDrop(tagNS_SyncVDrop cmd)
    {
        if (RecordGuard.Places(cmd, cmd.RoleID, cmd.srcPos) && RecordGuard.Rates(cmd, cmd.RoleID, false, cmd.curTime)) ToRole(cmd.RoleID, cmd);
    }
    private void NetSyncSlide(tagNS_SyncSlide cmd)
    {
        if (RecordGuard.Places(cmd, cmd.RoleID, cmd.srcPos) && RecordGuard.Rates(cmd, cmd.RoleID, false, cmd.curTime, cmd.fXZSpeed)) ToRole(cmd.RoleID, cmd);
    }
    private void NetStopAction(tagNS_StopAction cmd) { if (RecordGuard.Places(cmd, cmd.RoleID, cmd.curPos, cmd.faceTo)) ToRole(cmd.RoleID, cmd); }

    // ---- messages handled here ----

    private static int PlaySceneEffect(TagBuffProto buff, Vector3 pos) =>
        EffectMgr.Instance.PlayEffect(buff.SceenEffect, new Vector3(pos.X, pos.Y + buff.OffsetY, pos.Z), Vector3.One, Vector3.Zero, "scn", 2);

    private void NetPlaySceneEffect(tagNS_PlaySceneEffect cmd)
    {
        var skills = SkillProtoData.Instance;
        switch (cmd.eType)
        {
            case ESceneEffectType.lek_unique:
                // At most one unique effect: the last one stops before the new one is looked up.
                if (m_UniqueEffectId != -1) EffectMgr.Instance.StopEffect(m_UniqueEffectId);
                if (skills.FindBuffProto(cmd.EffectID) is { } unique) m_UniqueEffectId = PlaySceneEffect(unique, cmd.Pos);
                break;
            case ESceneEffectType.lek_object:
                if (skills.FindBuffProto(cmd.EffectID) is { } onObject)
                {
                    int id = EffectMgr.Instance.PlayRoleEffect(cmd.ObjID, onObject.Effect, "tag_body", EEffectScaleType.EEST_Y, "scn");
                    // Kept under the object so the stop message can end it; a newer one replaces it.
                    if (id != -1)
                    {
                        if (m_multiObjId2EffectId.TryGetValue(cmd.ObjID, out var old)) EffectMgr.Instance.StopEffect(old);
                        m_multiObjId2EffectId[cmd.ObjID] = id;
                    }
                }
                break;
            case ESceneEffectType.lek_pos:
                if (skills.FindBuffProto(cmd.EffectID) is { } atPos) PlaySceneEffect(atPos, cmd.Pos);
                break;
        }
    }

    private void NetStopSceneEffect(tagNS_StopSceneEffect cmd)
    {
        if (m_multiObjId2EffectId.Remove(cmd.ObjID, out var id)) EffectMgr.Instance.StopEffect(id);
    }

    /// <summary>Despite its name the message plays a sound, not music.</summary>
    private void NetPlaySceneMusic(tagNS_PlaySceneMusic cmd)
    {
        if (cmd.eType == ESceneMusicType.ESMT_3D) AudioSys.Instance.Play3DSound(cmd.MusicID, cmd.vPos, 1f);
        else if (cmd.eType == ESceneMusicType.ESMT_2D) AudioSys.Instance.Play2DSound(cmd.MusicID, 1f);
    }

    private void NetPlayItemSound(tagNS_PlayItemSound cmd)
    {
        if (ItemProtoData.Instance.FindItemDisplay(cmd.ItemID) is { SoundEvent.Length: > 0 } item)
            AudioSys.Instance.Play3DSound(item.SoundEvent, cmd.Pos, 1f);
    }

    private void NetRainning(tagNS_Rainning cmd) => EffectMgr.Instance.PlayWeatherEffect(cmd.RainType, cmd.Tick + 60000);

    private void NetEscrow(tagNS_EscrowEvent cmd)
    {
        // The end of the fight's time is told at once; the offer waits while the player is busy.
        if (cmd.Min > 0 && Client.Common.Tools.RunTicks - m_lastInputTick < QuietMs)
        {
            m_heldOffer = cmd;
            return;
        }
        m_heldOffer = null;
        ShowEscrow(cmd);
    }

    private static void ShowEscrow(tagNS_EscrowEvent cmd)
    {
        var box = GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.Escrow);
        var p = new MsgBoxParams { szEvent = GameEventType.MBCB_Escrow };
        if (cmd.Min <= 0)
        {
            p.szText = StringTable.Instance["Escrow_Time2"];
            p.eFlag = MsgBoxFlag.Cancel;
        }
        else p.szText = CombatSysUtil.Format(StringTable.Instance["Escrow_Time"], [cmd.Min]);
        box.Initialize(p);
    }
}
