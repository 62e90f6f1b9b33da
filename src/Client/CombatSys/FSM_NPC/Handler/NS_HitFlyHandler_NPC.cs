/*
 * Holds at most one throw between its message and the switch to EState_HitFly. OnNetCmd fills the
 * slot, and OnGameEvent or Update empties it through Start.
 */
using Client.Common;
using Client.Message;

namespace Client.CombatSys;

/// <summary>A throw: applied at the attacker's matching hit or at the next frame, whichever comes first.</summary>
public sealed class NS_HitFlyHandler_NPC : NetCmdHandler_NPC
{
    private bool m_bRecvedCmd;
    private tagNS_HitFly? m_cmd;
    private int m_recvTime;

    public bool IsPending => m_bRecvedCmd;

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_HitFly cmd || cmd.Command != (ushort)ServerMessage.SM_HITFLY) return;
        if (cmd.RoleID != m_pFSM.GetNPC().ID) return;
        // A second throw arriving before the first has started overwrites it, so only the newer
        // one is carried out.
        m_bRecvedCmd = true;
        m_cmd = cmd;
        m_recvTime = Tools.RunTicks;
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (!m_bRecvedCmd || m_cmd is null || pEvent is not tagHitTargetEvent e) return;
        // A later hit of the same skill also counts: with ChannelIndex 2, hit index 1 keeps
        // waiting, while 2 or 3 starts the throw.
        if (e.eCause == EHitTargetCause.Skill && e.SrcRoleID == m_cmd.SrcRoleID && e.Misc == m_cmd.SkillID && e.Misc2 >= m_cmd.ChannelIndex)
            Start();
    }

    public override void Update()
    {
        if (m_bRecvedCmd && Tools.RunTicks - m_recvTime >= 0) Start();
    }

    private void Start()
    {
        var cmd = m_cmd!;
        // The slot is emptied before the switch, so a call back into this handler during it cannot
        // start the same throw twice.
        m_bRecvedCmd = false;
        m_cmd = null;
        m_pFSM.Change2State(ENpcState.EState_HitFly, cmd);
    }
}
