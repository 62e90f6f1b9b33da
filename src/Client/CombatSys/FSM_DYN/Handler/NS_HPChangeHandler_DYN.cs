using Client.Message;

namespace Client.CombatSys;

/// <summary>The door's durability change, held until the attacker's hit lands (800 ms at most).</summary>
public sealed class NS_HPChangeHandler_DYN : NetCmdHandler_DYN
{
    public const int TimeOut = 800;
    private readonly HeldCmds<tagNS_RoleHPChange> m_cache = new();
    private readonly HPChangeShow m_texts = new();
    private readonly tagBeAttackEvent m_flinch = new() { bMiss = false, bBlock = false };

    public int HeldCount => m_cache.Count;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_RoleHPChange cmd || cmd.Command != (ushort)ServerMessage.SM_STRUCTED) return;
        var door = m_pFSM.GetDynamic();
        if (cmd.RoleID != door.ID) return;
        var e = m_pFSM.GetLastHitTargetEvent(cmd.SrcRoleID);
        if (cmd.eCause == ERoleHPChangeCause.SkillDamage && (e is null || cmd.PacketSerial >= e.Serial)) m_cache.Add(cmd);
        else HoldBackShow.ShowHPChange(door, cmd, m_texts);
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        // Nothing held (so for every role outside the fight): no closure is made for the walk.
        if (m_cache.Count > 0 && pEvent is tagHitTargetEvent { eCause: EHitTargetCause.Skill } e) ReleaseFor(e);
    }

    private void ReleaseFor(tagHitTargetEvent e)
    {
        var door = m_pFSM.GetDynamic();
        m_cache.Release(d => d.cmd.SrcRoleID == e.SrcRoleID && e.Serial >= d.cmd.PacketSerial, cmd =>
        {
            HoldBackShow.ShowHPChange(door, cmd, m_texts);
            HoldBackShow.OnReleased(door, cmd, m_pFSM.OnGameEvent, m_flinch, critSound: true);
        });
    }

    // Made once: the frame's check allocates nothing.
    private Action<tagNS_RoleHPChange>? m_releaseOld;
    public override void Update() => m_cache.ReleaseOlder(TimeOut, m_releaseOld ??= cmd => HoldBackShow.ShowHPChange(m_pFSM.GetDynamic(), cmd, m_texts));
}
