using Client.Message;

namespace Client.CombatSys;

/// <summary>
/// Holds a state change about the stone and drops it at its attacker's hit or after 3000 ms: the
/// registry gives these to doors only, so a stone shows nothing of them.
/// </summary>
public sealed class NS_RoleDeadHandler_STA : NetCmdHandler_STA
{
    public const int TimeOut = 3000;
    private readonly HeldCmds<tagNS_ChangeState> m_cache = new();

    public int HeldCount => m_cache.Count;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_ChangeState cmd || cmd.Command != (ushort)ServerMessage.SM_CHANGESTATE) return;
        var stone = m_pFSM.GetStone();
        if (cmd.RoleID != stone.ID || cmd.AttackerID <= 0) return;
        var e = m_pFSM.GetLastHitTargetEvent(stone.ID);
        if (e is null || e.Serial < cmd.PacketSerial) m_cache.Add(cmd);
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        // Nothing held (so for every role outside the fight): no closure is made for the walk.
        if (m_cache.Count > 0 && pEvent is tagHitTargetEvent { eCause: EHitTargetCause.Skill } e) ReleaseFor(e);
    }

    private void ReleaseFor(tagHitTargetEvent e) => m_cache.Release(d => d.cmd.AttackerID == e.SrcRoleID, _ => { });

    public override void Update() => m_cache.ReleaseOlder(TimeOut, _ => { });
}
