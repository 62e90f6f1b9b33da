using System.Globalization;
using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Frames;
using Client.Message;
using Client.Roles;
using Client.Startup;

namespace Client.CombatSys;

/// <summary>
/// Shows the local player's life changes. A skill's damage waits for the attacker's hit: at that
/// hit the player flinches, may strike back and the screen shakes on a critical blow; after 1.5 s
/// without the hit only the number shows.
/// </summary>
public class NS_HPChangeHandler_LP : NetCmdHandler_LP
{
    public const int TimeOutMs = 1500;

    public readonly HeldCmds<tagNS_RoleHPChange> m_cache = new();
    /// <summary>
    /// ID of the last shield effect played, kept so that the next one can replace it; -1 means none
    /// has been played yet.
    /// </summary>
    public int m_PowerEffectID = -1;

    private LocalPlayer LP => m_pFSM.LocalPlayer;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd.Command != (ushort)ServerMessage.SM_STRUCTED || pNetCmd is not tagNS_RoleHPChange cmd || cmd.RoleID != LP.ID) return;
        if (!IfNeedCacheCmd(cmd))
        {
            LP.AddHP(cmd.HPChange);
            SendShowEvent(cmd);
            if (cmd.bPowerEffect) PlayPowerEffect();
            return;
        }
        m_cache.Add(cmd);
    }

    private bool IfNeedCacheCmd(tagNS_RoleHPChange cmd)
    {
        if (cmd.eCause != ERoleHPChangeCause.SkillDamage) return false;
        // With PacketSerial 12, a last hit of serial 11, or none, means the blow is still to be
        // seen and the message waits; serial 12 or 13 means it has been shown.
        var hit = m_pFSM.GetLastHitTargetEvent(cmd.SrcRoleID);
        return hit is null || hit.Serial < cmd.PacketSerial;
    }

    // The attack's own hit (same serial) releases it, as do later ones of that attacker.
    private static bool IfNeedClearCmd(tagHitTargetEvent hit, tagNS_RoleHPChange cmd) =>
        hit.eCause == EHitTargetCause.Skill && hit.SrcRoleID == cmd.SrcRoleID && hit.Serial >= cmd.PacketSerial;

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        // Every hit in sight comes here: nothing held, nothing made; the walk's test is handed the hit.
        if (m_cache.Count == 0 || pEvent is not tagHitTargetEvent { eCause: EHitTargetCause.Skill } hit) return;
        m_cache.Release(s_isCleared, hit, m_onRelease ??= OnRelease);
    }

    private static readonly Func<tagData<tagNS_RoleHPChange>, tagHitTargetEvent, bool> s_isCleared = static (d, hit) => IfNeedClearCmd(hit, d.cmd);
    private Action<tagNS_RoleHPChange>? m_onRelease;

    // One record each, never written: the machine's states only ask whether a flinch came, and keep none.
    private readonly tagBeAttackEvent m_flinch = new() { bMiss = false, bBlock = false };
    private readonly tagBeAttackEvent m_missFlinch = new() { bMiss = true, bBlock = false };

    // Made once: the frame's check allocates nothing.
    private Action<tagNS_RoleHPChange>? m_releaseOld;
    /// <summary>
    /// Passing SendShowEvent and not OnRelease is what leaves out the flinch, the quake, the power
    /// effect and the retaliation for a late message.
    /// </summary>
    public override void Update() => m_cache.ReleaseOlder(TimeOutMs, m_releaseOld ??= SendShowEvent);

    private void OnRelease(tagNS_RoleHPChange cmd)
    {
        SendShowEvent(cmd);
        m_pFSM.OnGameEvent(cmd.bMiss ? m_missFlinch : m_flinch);
        SendSelectTargetEvent(cmd.SrcRoleID);
        if (cmd.bCrit) WorldPorts.WhileOpen<IWorldLoop>()?.PlayQuake();
        if (cmd.bPowerEffect) PlayPowerEffect();
    }

    private readonly HPChangeShow m_texts = new();

    private void SendShowEvent(tagNS_RoleHPChange cmd) => m_texts.Show(cmd, withCause: false);

    private void PlayPowerEffect()
    {
        var lp = LP;
        if (lp.Power_Level <= 1 || !lp.IsAttributeInited()) return;
        var fx = EffectMgr.Instance;
        // The old effect may have ended by itself, so its ID is checked before it is stopped;
        // stopping it keeps two shields from overlapping.
        if (m_PowerEffectID != -1 && fx.IsHaveEffect(m_PowerEffectID)) fx.StopEffect(m_PowerEffectID);
        // The level picks the string table key: level 3 reads eft_shield3. Levels up to 1 have
        // returned already.
        string name = StringTable.Instance[string.Format(CultureInfo.InvariantCulture, "eft_shield{0}", lp.Power_Level)];
        m_PowerEffectID = fx.PlayRoleEffect(lp, name, "tag_body", EEffectScaleType.EEST_XYZ, "");
    }

    /// <summary>Turns on the attacker when the player asked for that and has nothing better in reach.</summary>
    private void SendSelectTargetEvent(int attackerID)
    {
        var lp = LP;
        var attacker = RoleMgr.Instance.FindRole(attackerID, false, false);
        if (attacker is null || !attacker.IsAttributeInited()) return;
        var util = CombatSysUtil.Instance;
        // Half of the player's radius but the whole of the other role's counts: attack radius 2,
        // player 1 and target 0.5 give 2 + 0.5 + 0.5 = 3.
        float Reach(Role r) => util.NormalAttackRadius() + lp.Radius * 0.5f + r.Radius;
        // A current target that can be found and is in reach is kept. No target (-1), a vanished
        // one or one out of reach lets the attacker be considered.
        if (GameFrameMgr.Instance.CombatSysFrame is CombatSysFrame hub && hub.GetCurTargetID() != -1
            && RoleMgr.Instance.FindRole(hub.GetCurTargetID(), false, false) is { } cur && util.IsInAttackRange(lp, cur, Reach(cur), false, false))
            return;
        if (m_pFSM.IsMoveState() || m_pFSM.IsAssaultState() || !lp.PersonalSet.GetPersonal(TPersonalState.bAutoRetaliate)) return;
        bool guard = lp.PersonalSet.GetPersonal(TPersonalState.bRetaliateGuard);
        // Under guard an attacker out of reach is ignored; without guard it is picked at any
        // distance.
        if (guard && !util.IsInAttackRange(lp, attacker, Reach(attacker), false, false)) return;
        TGameMessage.Broadcast(GameEventType.RolePickEvent, new tagRolePickEvent
        {
            eType = Client.Message.EWorldPickType.EWPT_LClick, RoleID = attackerID, bRetaliateGuard = guard,
        });
    }
}
