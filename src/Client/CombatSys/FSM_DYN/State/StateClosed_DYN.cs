using Client.Roles;

namespace Client.CombatSys;

/// <summary>The door is shut and blocks the way.</summary>
public sealed class StateClosed_DYN : State_DYN
{
    public override void Active(tagNetCmd? pNetCmd, DynamicDoor pRole)
    {
        m_pFSM.Body.StopTriggerEffect();
        m_pFSM.Body.OpenTrack("close");
        m_pFSM.Body.OpenNavMeshObstacle();
    }
}
