using Client.Message;

namespace Client.CombatSys;

/// <summary>A life change of the creature, held until the attacker's hit lands (3000 ms at most).</summary>
public sealed class NS_HPChangeHandler_NPC : NetCmdHandler_NPC
{
    public const int TimeOut = 3000;
    private readonly HeldCmds<tagNS_RoleHPChange> m_cache = new();
    private readonly HPChangeShow m_texts = new();
    private readonly tagBeAttackEvent m_flinch = new() { bMiss = false, bBlock = false };

    public int HeldCount => m_cache.Count;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_RoleHPChange cmd || cmd.Command != (ushort)ServerMessage.SM_STRUCTED) return;
        var npc = m_pFSM.GetNPC();
        if (cmd.RoleID != npc.ID) return;
        if (IfNeedCacheCmd(cmd)) m_cache.Add(cmd);
        else HoldBackShow.ShowHPChange(npc, cmd, m_texts);
    }

    private bool IfNeedCacheCmd(tagNS_RoleHPChange cmd)
    {
        if (cmd.eCause != ERoleHPChangeCause.SkillDamage) return false;
        var e = m_pFSM.GetLastHitTargetEvent(cmd.SrcRoleID);
        return e is null || cmd.PacketSerial >= e.Serial;
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        // Nothing held (so for every role outside the fight): no closure is made for the walk.
        if (m_cache.Count > 0 && pEvent is tagHitTargetEvent { eCause: EHitTargetCause.Skill } e) ReleaseFor(e);
    }

    // Every blow of the fight releases here: the test and the show are made once, the test handed the hit.
    private static readonly Func<tagData<tagNS_RoleHPChange>, tagHitTargetEvent, bool> s_isItsHit =
        static (d, hit) => d.cmd.SrcRoleID == hit.SrcRoleID && hit.Serial >= d.cmd.PacketSerial;
    private Action<tagNS_RoleHPChange>? m_show;
    private Action<tagGameEvent>? m_ownMachine;

    private void ReleaseFor(tagHitTargetEvent e) =>
        m_cache.Release(s_isItsHit, e, m_show ??= cmd =>
        {
            var npc = m_pFSM.GetNPC();
            HoldBackShow.ShowHPChange(npc, cmd, m_texts);
            HoldBackShow.OnReleased(npc, cmd, m_ownMachine ??= m_pFSM.OnGameEvent, m_flinch, critSound: false);
        });

    // Made once: the frame's check allocates nothing.
    private Action<tagNS_RoleHPChange>? m_releaseOld;
    public override void Update() => m_cache.ReleaseOlder(TimeOut, m_releaseOld ??= cmd => HoldBackShow.ShowHPChange(m_pFSM.GetNPC(), cmd, m_texts));
}
