/*
 * Gives the riding and board states their common entry track and their way back on foot, which
 * reaches their OnExit through Change2ActionState.
 */
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

internal static class MountStates
{
    public static void PlayStand(LocalPlayer role) =>
        role.m_pAvatarNode.PlayTrack(EAniType.EAT_Stand, EAniPart.EAP_All, "", false, 0f, 0.2f, EPriority.EPri_Normal, false);

    /// <summary>Back on foot once the role-state word loses the mount's flag.</summary>
    public static void LeaveWhenDropped(FSM_LP fsm, tagGameEvent pEvent, int flag)
    {
        // The player must already hold the new state word when the event arrives, as only the old
        // one is read from it.
        if (pEvent is tagLPRoleStateChangeEvent e && (e.OldState & flag) != 0 && !fsm.LocalPlayer.GetRoleState(flag))
            fsm.Change2ActionState(EActionState.EActionState_Normal);
    }
}
