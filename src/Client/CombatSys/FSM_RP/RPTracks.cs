/*
 * Gets each track name from the CombatSysUtil singleton, by weapon type, with the combat bit added
 * for a flinch and the combat bit and speed for moving, so the states hold a name to pass to
 * PlayTrack and IsTrackEnd.
 */
using Client.Data;

namespace Client.CombatSys;

/// <summary>The track names of the remote player's states, by weapon, combat and speed.</summary>
internal static class RPTracks
{
    public static string Ready(EItemHitType w) => CombatSysUtil.Instance.GetReadyTrackName(w);
    public static string EnterCombat(EItemHitType w) => CombatSysUtil.Instance.GetEnterCombatTrackName(w);
    public static string LeaveCombat(EItemHitType w) => CombatSysUtil.Instance.GetLeaveCombatTrackName(w);
    public static string Stand(EItemHitType w) => CombatSysUtil.Instance.GetStandTrackName(w);
    public static string Beattack(EItemHitType w, bool bInCombat) => CombatSysUtil.Instance.GetBeattackTrackName(w, bInCombat);
    public static string Move(EItemHitType w, bool bInCombat, float speed) => CombatSysUtil.Instance.GetMoveTrackName(w, bInCombat, speed);
}
