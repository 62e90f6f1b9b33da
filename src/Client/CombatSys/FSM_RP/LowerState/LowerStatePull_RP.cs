using Client.Roles;

namespace Client.CombatSys;

/// <summary>Pulled: the flinch track; the player stays until a message moves it.</summary>
public class LowerStatePull_RP : PassingLowerState_RP
{
    public override void Active(tagNetCmd? pNetCmd, Player pRole)
    {
        if (!m_pFSM.IsDeadState())
            pRole.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, RPTracks.Beattack(pRole.GetRWeaponType(), pRole.InCombat()), true);
    }
}
