namespace Client.CombatSys;

/// <summary>The pet is put away: it stands.</summary>
public sealed class StateShutdown_PET : State_PET
{
    public override void Active(tagNetCmd? pNetCmd, Roles.Pet pRole) => m_pFSM.Body.PlayTrack("std", false, 1f);
}
