/*
 * Plays the hurt sound and, for a living role that stands, a be-hit track chosen by weapon and
 * posture, then goes to Idle when that track ends. Update tests the name Active stored, so a
 * weapon change midway does not matter. Leaving replays the lower layer's track, since the flinch
 * took the whole body.
 */
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The flinch of a hit: one be-hit track while standing, then idle; any lower switch ends it.</summary>
public class UpperStateBeAttack_LP : UpperState_LP
{
    public string m_szTrackName = "";

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole)
    {
        m_szTrackName = CombatSysUtil.Instance.GetBeattackTrackName(pRole.GetRWeaponType(), m_pFSM.IsReadyState());
        pRole.PlayPlayerHurtSound();
        if (!m_pFSM.IsDeadState() && m_pFSM.IsStandState())
            UpperSupport.Play(pRole, EAniType.EAT_Other, EAniPart.EAP_All, m_szTrackName, true);
    }

    public override void Update(LocalPlayer pRole)
    {
        if (UpperSupport.IsEnded(pRole, EAniType.EAT_Other, m_szTrackName)) m_pFSM.Change2UpperState_Idle();
    }

    public override void OnGameEvent(tagGameEvent pEvent) => UpperSupport.MapRequest(m_pFSM, pEvent, true);
    public override void OnChangeLowerState(ELowerState newState, tagGameEvent? pEvent) => m_pFSM.Change2UpperState_Idle();
    public override void OnExit() => m_pFSM.ReplayLowerAni();
}
