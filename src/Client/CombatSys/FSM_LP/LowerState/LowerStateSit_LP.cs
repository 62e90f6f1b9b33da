/*
 * Holds the sit pose: either entry, by game event or by network command, plays the one full-body
 * track and stops navigation once the role's attributes are in, and no step here ends the state by
 * itself.
 */
using Client.Message;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>Sitting: the sit posture until another layer stands the player up.</summary>
public class LowerStateSit_LP : LowerState_LP
{
    public const string SitTrack = "zee2";

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState) => Enter(pRole);

    public override void Active(tagNetCmd? pNetCmd, LocalPlayer pRole, tagPreState? pPreState) => Enter(pRole);

    private static void Enter(LocalPlayer pRole)
    {
        Play(pRole, EAniType.EAT_Other, EAniPart.EAP_All, SitTrack);
        if (pRole.IsAttributeInited()) pRole.m_pAvatarNode.StopNav();
    }

    /// <summary>
    /// Idle, Dead, Dazzy, Lock and Sopor get true; a Skill or UseItem request gets false while
    /// seated.
    /// </summary>
    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.Bound(state);
}
