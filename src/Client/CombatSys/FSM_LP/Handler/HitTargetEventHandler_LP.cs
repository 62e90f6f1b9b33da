using Client.Message;

namespace Client.CombatSys;

/// <summary>
/// Keeps the newest hit event of every attacker, so the holding handlers can tell whether a
/// message's hit has already been shown. It lets every event go on.
/// </summary>
public class HitTargetEventHandler_LP : GameEventHandler_LP
{
    public readonly Dictionary<int, tagHitTargetEvent> m_eventMap = [];

    public override bool OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagHitTargetEvent hit) Keep(hit);
        return true;
    }

    private void Keep(tagHitTargetEvent hit)
    {
        if (!m_eventMap.TryGetValue(hit.SrcRoleID, out var old)
            || hit.Serial > old.Serial
            || (hit.Serial == old.Serial && hit.Misc2 >= old.Misc2))
            // Attack actions reuse their event objects; the kept one must not change under us.
            m_eventMap[hit.SrcRoleID] = new tagHitTargetEvent
            {
                SrcRoleID = hit.SrcRoleID, TarRoleID = hit.TarRoleID, bLast = hit.bLast, eCause = hit.eCause,
                Misc = hit.Misc, Misc2 = hit.Misc2, Serial = hit.Serial,
            };
    }

    /// <summary>A role the server hides is forgotten.</summary>
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd.Command == (ushort)ServerMessage.SM_HIDE && pNetCmd is tagNS_RemoveRemote hide) m_eventMap.Remove(hide.RoleID);
    }

    public tagHitTargetEvent? GetLastHitTargetEvent(int roleID) => m_eventMap.TryGetValue(roleID, out var e) ? e : null;
}
