using Client.Roles;

namespace Client.CombatSys;

/// <summary>On foot. Its only work is a pending mount, which nothing sets yet.</summary>
public class ActionStateNormal_RP : ActionState_RP
{
    public int m_mountID = -1;

    public override void Update(Player pRole)
    {
        if (m_mountID == -1) return;
        int id = m_mountID;
        m_mountID = -1;
        if (RoleMgr.Instance.FindRole(id, false, false) is Client.Roles.Pet) m_pFSM.Change2ActionState(EActionState.EActionState_Board);
    }
}
