/*
 * Shows a hit on a remote player: entry picks the track by weapon and combat bit, and Update
 * returns to idle once it ends. A change of the lower state also ends it, and a further hit asks
 * the machine to enter it again.
 */
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The flinch of a hit: one be-attack track while standing, then idle again.</summary>
public class UpperStateBeAttack_RP : UpperState_RP
{
    public string m_szTrackName = "";

    public override void Active(tagGameEvent? pEvent, Player pRole)
    {
        m_szTrackName = RPTracks.Beattack(pRole.GetRWeaponType(), pRole.InCombat());
        pRole.PlayPlayerHurtSound();
        // The hurt sound plays in any case, but the full-body track only on a standing player, so
        // it does not cover a moving or dead one.
        if (!m_pFSM.IsDeadState() && m_pFSM.IsStandState())
            pRole.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, m_szTrackName, true);
    }

    /// <summary>
    /// The cast selects the event overload; a bare null would fit both.
    /// </summary>
    public override void Active(tagNetCmd? pNetCmd, Player pRole) => Active((tagGameEvent?)null, pRole);

    public override void Update(Player pRole)
    {
        if (pRole.IsTrackEnd(EAniType.EAT_Other, m_szTrackName)) m_pFSM.Change2UpperState_Idle();
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagBeAttackEvent) m_pFSM.TryChange2UpperState(EUpperState.BeAttack, pEvent);
    }

    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2UpperState(pNetCmd);
    public override bool IfCanPlayLowerAni() => true;
    public override bool IfLowerCanSetYaw() => true;
    public override void OnChangeLowerState(ELowerState state) => m_pFSM.Change2UpperState_Idle();
    public override void OnExit() => m_pFSM.ReplayLowerAni();
}
