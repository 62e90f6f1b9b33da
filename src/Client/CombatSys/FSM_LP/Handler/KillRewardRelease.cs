using Client.Message;

namespace Client.CombatSys;

/// <summary>When a kill's experience or level, held back, may show.</summary>
internal static class KillRewardRelease
{
    public const int TimeOutMs = 3000;

    /// <summary>
    /// The reward event, or the local player's own next hit: the server settles the killing blow
    /// before the player's attack animation reaches it, so that hit is when the kill shows.
    /// </summary>
    public static bool Releases(FSM_LP fsm, tagGameEvent e) =>
        e is tagProcessRewardMsgEvent
        || (e is tagHitTargetEvent { eCause: EHitTargetCause.Skill } hit && hit.SrcRoleID == fsm.LocalPlayer.ID);
}
