/*
 * Runs an attack from a motion message through one reused ActionSkillAttack_NPC. Active finds the
 * target and starts the attack, Update drives it until it closes or the target is gone, and OnExit
 * stops it so that an interrupted attack still sends its final hit.
 */
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The creature attacks, as the server's motion message says.</summary>
public sealed class StateSkill_NPC : State_NPC
{
    public enum ENpcSkillStep { EStep_Spell = 0, EStep_Attack = 1 }

    private readonly ActionSkillAttack_NPC m_actAttack = new();
    private ENpcSkillStep m_step = ENpcSkillStep.EStep_Spell;
    private int m_targetID, m_skillID, m_dwSerial;
    private NPC? m_pRole;

    public ActionSkillAttack_NPC Attack => m_actAttack;

    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        if (pNetCmd is not tagNS_Montion cmd) return;
        m_pRole = pRole;
        m_step = ENpcSkillStep.EStep_Spell;
        m_targetID = cmd.TarRoleID;
        m_skillID = cmd.Amotion;
        m_dwSerial = cmd.PacketSerial;
        Role? target = null;
        // An id of 0 or less means an attack without a target. A positive id that is not found
        // goes idle with the step still at Spell, so OnExit has no attack to stop.
        if (m_targetID > 0)
        {
            target = RoleMgr.Instance.FindRole(m_targetID, false, false);
            if (target is null)
            {
                m_pFSM.Change2IdleState();
                return;
            }
        }
        m_actAttack.Active(m_pFSM, pRole, target, m_skillID, m_dwSerial);
        m_step = ENpcSkillStep.EStep_Attack;
    }

    public override void Update(NPC pRole)
    {
        // A target that has disappeared ends the attack early, without waiting for the track.
        if (m_targetID <= 0 || RoleMgr.Instance.FindRole(m_targetID, false, false) is not null)
        {
            m_actAttack.Update(pRole);
            if (!m_actAttack.IsClosed) return;
        }
        m_pFSM.Change2IdleState();
    }

    public override void OnExit()
    {
        if (m_step == ENpcSkillStep.EStep_Attack && m_pRole is not null) m_actAttack.Stop(m_pRole);
    }

    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2State(pNetCmd);
}
