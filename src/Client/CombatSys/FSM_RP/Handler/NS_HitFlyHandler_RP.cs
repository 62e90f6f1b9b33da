/*
 * Holds a single throw message until a skill hit event of the same attacker matches it or the
 * timeout passes, then idles the upper layer and enters the HitFly lower state; a newer message
 * overwrites the pending one and restarts its wait.
 */
using Client.Common;
using Client.Message;

namespace Client.CombatSys;

/// <summary>One pending throw of this player: it starts at the attacker's matching hit, or after <see cref="TimeOut"/> ms.</summary>
public class NS_HitFlyHandler_RP : NetCmdHandler_RP
{
    public const int TimeOut = 3000;

    public bool m_bRecvedCmd;
    public tagNS_HitFly? m_cmd;
    public int m_recvTime;

    public override bool OnNetCmd(tagNetCmd pNetCmd)
    {
        if ((ServerMessage)pNetCmd.Command == ServerMessage.SM_HITFLY && pNetCmd is tagNS_HitFly cmd && cmd.RoleID == m_pFSM.PlayerID)
        {
            m_cmd = cmd;
            m_recvTime = Tools.RunTicks;
            m_bRecvedCmd = true;
        }
        return true;
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (!m_bRecvedCmd || m_cmd is not { } cmd) return;
        // A later hit of the same skill also counts: with ChannelIndex 2, a Misc2 of 2 or 3 starts
        // the throw and 1 does not.
        if (pEvent is tagHitTargetEvent { eCause: EHitTargetCause.Skill } hit
            && hit.SrcRoleID == cmd.SrcRoleID && hit.Misc == cmd.SkillID && hit.Misc2 >= cmd.ChannelIndex)
            Apply(cmd);
    }

    public override void Update()
    {
        if (m_bRecvedCmd && m_cmd is { } cmd && Tools.RunTicks - m_recvTime >= TimeOut) Apply(cmd);
    }

    private void Apply(tagNS_HitFly cmd)
    {
        // Cleared first, so an event raised during the state changes cannot apply the same throw
        // again.
        m_bRecvedCmd = false;
        m_pFSM.Change2UpperState_Idle();
        m_pFSM.Change2LowerState(ELowerState.HitFly, cmd);
    }
}
