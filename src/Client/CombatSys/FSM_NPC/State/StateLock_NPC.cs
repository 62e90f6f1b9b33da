using Client.Roles;

namespace Client.CombatSys;

/// <summary>A locked creature stands still: it stops and is idle at once.</summary>
public sealed class StateLock_NPC : State_NPC
{
    public override void Active(tagNetCmd? pNetCmd, NPC pRole)
    {
        m_pFSM.Body.StopNav();
        m_pFSM.Change2IdleState();
    }
}
