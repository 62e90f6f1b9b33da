/*
 * Runs a remote player's attack from a motion message by handing its data to one reused
 * ActionSkillAttack_RP. Update drives that action and returns to idle once it is closed; until
 * then the legs may neither play a track nor turn the body.
 */
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>An attack as the server's motion message reports it; a new motion replaces it in place.</summary>
public class UpperStateSkill_RP : UpperState_RP
{
    public enum EStep { EStep_Spell = 0, EStep_Attack = 1 }

    public readonly ActionSkillAttack_RP m_actAttack = new();
    public EStep m_step;
    public int m_targetID = -1, m_skillID, m_serialID, m_Level;
    public bool m_boHited, m_bMoveable, m_bAniBlend;

    public override void Active(tagNetCmd? pNetCmd, Player pRole)
    {
        if (pNetCmd is not tagNS_Montion m) return;
        m_targetID = m.TarRoleID;
        m_skillID = m.Amotion;
        m_serialID = m.PacketSerial;
        m_Level = m.Level;
        m_boHited = m.boHited;
        m_bMoveable = false;
        m_bAniBlend = false;
        m_actAttack.SetFSM(m_pFSM);
        // An id of 0 or less is not looked up; then, or when no role is found, the attack runs
        // without a target and its hit events carry -1.
        var target = m.TarRoleID > 0 ? RoleMgr.Instance.FindRole(m.TarRoleID, true, false) : null;
        m_actAttack.Active(pRole, target, m_skillID, m_serialID, m_Level, m_boHited, m.MovieSpeed);
        m_step = EStep.EStep_Attack;
    }

    public override void Update(Player pRole)
    {
        m_actAttack.Update(pRole);
        if (m_actAttack.IsClosed()) m_pFSM.Change2UpperState_Idle();
    }

    public override void OnGameEvent(tagGameEvent pEvent) { }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        // Active is called directly, without OnExit, so the running attack is overwritten and not
        // stopped.
        if ((ServerMessage)pNetCmd.Command == ServerMessage.SM_MOTION) Active(pNetCmd, m_pFSM.Player);
    }

    /// <summary>
    /// After a natural end the action is already closed and Stop does nothing.
    /// </summary>
    public override void OnExit() => m_actAttack.Stop(m_pFSM.Player);
    public override bool IfCanPlayLowerAni() => m_actAttack.IsClosed();
    public override bool IfLowerCanSetYaw() => m_actAttack.IsClosed();
}
