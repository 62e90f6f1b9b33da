using Client.Roles;

namespace Client.CombatSys;

/// <summary>Short forms the remote player's states use: tracks as they all play them, and the combat bit.</summary>
internal static class PlayerRPOps
{
    /// <summary>A track from its start with the fade and priority every state of this machine uses, never waiting for an attack.</summary>
    public static void PlayTrack(this Player p, EAniType type, EAniPart part, string name, bool force, float start = 0f) =>
        p.m_pAvatarNode.PlayTrack(type, part, name, force, start, 0.2f, EPriority.EPri_Normal, false);

    public static bool IsTrackEnd(this Player p, EAniType type, string name) => p.m_pAvatarNode.IsTrackEnd(type, name);

    public static bool InCombat(this Player p) => p.GetRoleState(ERoleState.ERS_Combat);
}
