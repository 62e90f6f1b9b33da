using Client.Roles;

namespace Client.CombatSys;

/// <summary>The door is open and frees the way.</summary>
public sealed class StateOpenned_DYN : State_DYN
{
    public override void Active(tagNetCmd? pNetCmd, DynamicDoor pRole)
    {
        m_pFSM.Body.PlayTriggerEffect();
        m_pFSM.Body.OpenTrack("open");
        m_pFSM.Body.PlayRoleDeadSound();
        m_pFSM.Body.CloseNavMeshObstacle();
    }
}
