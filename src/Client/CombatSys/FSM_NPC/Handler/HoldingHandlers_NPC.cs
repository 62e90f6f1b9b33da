/*
 * Delays what the server says about a creature until the attacker's animation reaches its hit, so
 * that life loss, death, throw and be-hit effect appear with the blow. OnNetCmd checks a message
 * and either shows it or stores it, OnGameEvent releases stored ones at a matching hit event, and
 * Update releases those that have waited too long. The two sides are matched by attacker ID and
 * mostly by serial, with the machine's GetLastHitTargetEvent telling whether a hit came before its
 * message. Update must therefore run every frame, or a message whose hit never comes would stay
 * held.
 */
using Client.Common;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>A life change of the creature, held until the attacker's hit lands (3000 ms at most).</summary>
public sealed class NS_HPChangeHandler_NPC : NetCmdHandler_NPC
{
    public const int TimeOut = 3000;
    private readonly HeldCmds<tagNS_RoleHPChange> m_cache = new();

    public int HeldCount => m_cache.Count;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_RoleHPChange cmd || cmd.Command != (ushort)ServerMessage.SM_STRUCTED) return;
        var npc = m_pFSM.GetNPC();
        if (cmd.RoleID != npc.ID) return;
        if (IfNeedCacheCmd(cmd)) m_cache.Add(cmd);
        else HoldBackShow.ShowHPChange(npc, cmd);
    }

    /// <summary>
    /// Only skill damage has a hit to wait for. With a newest event of serial 12, a message of
    /// serial 11 is late and shows at once, while 12 and 13 are held for a further hit or the time
    /// limit. Without an event from that attacker the message is held too.
    /// </summary>
    private bool IfNeedCacheCmd(tagNS_RoleHPChange cmd)
    {
        if (cmd.eCause != ERoleHPChangeCause.SkillDamage) return false;
        var e = m_pFSM.GetLastHitTargetEvent(cmd.SrcRoleID);
        return e is null || cmd.PacketSerial >= e.Serial;
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is not tagHitTargetEvent { eCause: EHitTargetCause.Skill } e) return;
        var npc = m_pFSM.GetNPC();
        // A hit of serial 7 releases held changes of serials 5 and 7 from the same attacker and
        // leaves 8 waiting, so a skipped hit is caught up by a later one.
        m_cache.Release(d => d.cmd.SrcRoleID == e.SrcRoleID && e.Serial >= d.cmd.PacketSerial, cmd =>
        {
            HoldBackShow.ShowHPChange(npc, cmd);
            HoldBackShow.OnReleased(npc, cmd, m_pFSM.OnGameEvent, critSound: false);
        });
    }

    // Made once: the frame's check allocates nothing.
    private Action<tagNS_RoleHPChange>? m_releaseOld;
    /// <summary>
    /// A change released by age only alters the life and shows its text; the flinch and quake of
    /// OnReleased belong to a real hit.
    /// </summary>
    public override void Update() => m_cache.ReleaseOlder(TimeOut, m_releaseOld ??= cmd => HoldBackShow.ShowHPChange(m_pFSM.GetNPC(), cmd));
}

/// <summary>The creature's death, shown when its killer's hit lands (5000 ms at most).</summary>
public sealed class NS_RoleDeadHandler_NPC : NetCmdHandler_NPC
{
    private readonly HeldCmds<tagNS_SetState> m_cache = new();

    public int HeldCount => m_cache.Count;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_SetState cmd || cmd.Command != (ushort)ServerMessage.SM_CHANGEFEATURE) return;
        var npc = m_pFSM.GetNPC();
        if (cmd.RoleID != npc.ID || cmd.FeatureState != TFeatureState.wfs_die) return;
        // Set on receipt, before the death is shown, so the machine already knows of it while the
        // message is held.
        m_pFSM.m_bNSDead = true;
        if (IfNeedCacheCmd(cmd)) m_cache.Add(cmd);
        else m_pFSM.Change2DeadState();
    }

    private bool IfNeedCacheCmd(tagNS_SetState cmd)
    {
        // A death without an attacker has no hit to wait for and is shown at once.
        if (cmd.AttackerID <= 0) return false;
        var e = m_pFSM.GetLastHitTargetEvent(m_pFSM.GetNPC().ID);
        return e is null || e.Serial < cmd.PacketSerial;
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is not tagHitTargetEvent { eCause: EHitTargetCause.Skill } e) return;
        m_cache.Release(d => d.cmd.AttackerID == e.SrcRoleID, _ => Show());
    }

    // Checked every frame: the tests are made once and read the time of this frame from a field.
    private int m_now;
    private Func<tagData<tagNS_SetState>, bool>? m_due;
    private Action<tagNS_SetState>? m_show;

    public override void Update()
    {
        if (m_cache.Count == 0) return;
        m_now = Tools.RunTicks;
        // An age of 4999 ms still waits and 5000 ms is released.
        m_cache.Release(m_due ??= d => m_now - d.recvTime > 4999, m_show ??= _ => Show());
    }

    /// <summary>
    /// The creature's machine and its role get their cost and reward events before the state
    /// changes to dead. Both the hit and the time limit end here.
    /// </summary>
    private void Show()
    {
        var npc = m_pFSM.GetNPC();
        m_pFSM.OnGameEvent(new tagProcessCostMsgEvent { RoleID = npc.ID });
        RoleMgr.Instance.FindRole(npc.ID, false, false)?.OnGameEvent(new tagProcessRewardMsgEvent { RoleID = npc.ID });
        m_pFSM.Change2DeadState();
    }
}

/// <summary>A throw: applied at the attacker's matching hit or at the next frame, whichever comes first.</summary>
public sealed class NS_HitFlyHandler_NPC : NetCmdHandler_NPC
{
    /// <summary>
    /// At most one throw is pending: a second message before the start replaces the first and its
    /// time.
    /// </summary>
    private bool m_bRecvedCmd;
    private tagNS_HitFly? m_cmd;
    private int m_recvTime;

    public bool IsPending => m_bRecvedCmd;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_HitFly cmd || cmd.Command != (ushort)ServerMessage.SM_HITFLY) return;
        if (cmd.RoleID != m_pFSM.GetNPC().ID) return;
        m_bRecvedCmd = true;
        m_cmd = cmd;
        m_recvTime = Tools.RunTicks;
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (!m_bRecvedCmd || m_cmd is null || pEvent is not tagHitTargetEvent e) return;
        // The event's Misc carries the skill and Misc2 the hit index. For ChannelIndex 2, hits 2
        // and 3 start the throw and hit 1 does not.
        if (e.eCause == EHitTargetCause.Skill && e.SrcRoleID == m_cmd.SrcRoleID && e.Misc == m_cmd.SkillID && e.Misc2 >= m_cmd.ChannelIndex)
            Start();
    }

    public override void Update()
    {
        // The age is already 0 in the frame of receipt, so the first Update after the message
        // starts the throw if no hit has done so.
        if (m_bRecvedCmd && Tools.RunTicks - m_recvTime >= 0) Start();
    }

    private void Start()
    {
        var cmd = m_cmd!;
        // Cleared before the state change, so an event raised while the new state is entered finds
        // no throw to start again.
        m_bRecvedCmd = false;
        m_cmd = null;
        m_pFSM.Change2State(ENpcState.EState_HitFly, cmd);
    }
}

/// <summary>The be-hit effect of the creature, held as the attacker's hits land (800 ms at most).</summary>
public sealed class NS_HitTargetHandler_NPC : NetCmdHandler_NPC
{
    private readonly BeHitHold m_hold = new(age => age >= 800, scatterAtOnce: true);

    public int HeldCount => m_hold.Count;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_HitTarget cmd || cmd.Command != (ushort)ServerMessage.SM_BEATEN) return;
        if (cmd.RoleID != m_pFSM.GetNPC().ID) return;
        // The newest event goes along because the hit may have come before its message; the hold
        // then plays the effect at once.
        m_hold.OnNetCmd(cmd, m_pFSM.GetLastHitTargetEvent(cmd.SrcRoleID));
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagHitTargetEvent e) m_hold.OnHitEvent(e);
    }

    public override void Update() => m_hold.Update();
}
