using Client.Common;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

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
        m_pFSM.m_bNSDead = true;
        if (IfNeedCacheCmd(cmd)) m_cache.Add(cmd);
        else m_pFSM.Change2DeadState();
    }

    private bool IfNeedCacheCmd(tagNS_SetState cmd)
    {
        if (cmd.AttackerID <= 0) return false;
        var e = m_pFSM.GetLastHitTargetEvent(m_pFSM.GetNPC().ID);
        return e is null || e.Serial < cmd.PacketSerial;
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        // Nothing held (so for every role outside the fight): no closure is made for the walk.
        if (m_cache.Count > 0 && pEvent is tagHitTargetEvent { eCause: EHitTargetCause.Skill } e) ReleaseFor(e);
    }

    private void ReleaseFor(tagHitTargetEvent e) => m_cache.Release(d => d.cmd.AttackerID == e.SrcRoleID, _ => Show());

    // Checked every frame: the tests are made once and read the time of this frame from a field.
    private int m_now;
    private Func<tagData<tagNS_SetState>, bool>? m_due;
    private Action<tagNS_SetState>? m_show;

    public override void Update()
    {
        if (m_cache.Count == 0) return;
        m_now = Tools.RunTicks;
        m_cache.Release(m_due ??= d => m_now - d.recvTime > 4999, m_show ??= _ => Show());
    }

    private void Show()
    {
        var npc = m_pFSM.GetNPC();
        m_pFSM.OnGameEvent(new tagProcessCostMsgEvent { RoleID = npc.ID });
        RoleMgr.Instance.FindRole(npc.ID, false, false)?.OnGameEvent(new tagProcessRewardMsgEvent { RoleID = npc.ID });
        m_pFSM.Change2DeadState();
    }
}
