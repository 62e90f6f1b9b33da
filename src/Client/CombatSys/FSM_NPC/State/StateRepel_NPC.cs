/*
 * Knocks a creature back by navigation while it plays "hurt" and a body effect. Active starts the
 * movement with the move-direction state off, Update waits for navigation to finish and goes idle,
 * and OnExit does the cleaning up.
 */
using System.Numerics;
using Client.Data;
using Client.Effect;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The creature is knocked back to the end point, without turning.</summary>
public sealed class StateRepel_NPC : State_NPC
{
    private int m_effectID = -1;
    private Vector3 EndPos;
    private NPC? m_pRole;

    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        if (pNetCmd is not tagNS_SpecialMove cmd) return;
        m_pRole = pRole;
        EndPos = cmd.DestPos;
        var body = m_pFSM.Body;
        body.PlayTrack("hurt", false, 1f);
        pRole.TargetPosition = cmd.DestPos;
        m_effectID = EffectMgr.Instance.PlayRoleEffect(pRole.ID, StringTable.Instance["eft_repel"], "tag_body", EEffectScaleType.EEST_Y, "combat");
        body.StartNav(EndPos);
        body.SetMoveDirState(false);
        body.NavAgentSpeed(5f);
    }

    public override void Update(NPC pRole)
    {
        if (m_pFSM.Body.GetFindRoadState() == ENavResult.ENR_ToBeContinued) return;
        m_pFSM.Change2IdleState();
        m_pFSM.Body.SetMoveDirState(true);
    }

    /// <summary>
    /// Cleans up for an interrupted knock-back as well as a finished one: the effect stops, the
    /// creature is put on EndPos even if it had not got there, and the move-direction state is on
    /// again. Without a stored role nothing is moved.
    /// </summary>
    public override void OnExit()
    {
        EffectMgr.Instance.StopEffect(m_effectID);
        m_effectID = -1;
        m_pRole?.SetPos(EndPos, true);
        m_pFSM.Body.SetMoveDirState(true);
    }

    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2State(pNetCmd);
}
