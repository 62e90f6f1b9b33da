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
        // Attack actions reuse their event objects: the kept one is this keeper's own, written over by
        // the attacker's next hit (its readers read it at once and keep nothing).
        if (!m_eventMap.TryGetValue(hit.SrcRoleID, out var own)) m_eventMap[hit.SrcRoleID] = own = new tagHitTargetEvent();
        else if (!(hit.Serial > own.Serial || (hit.Serial == own.Serial && hit.Misc2 >= own.Misc2))) return;
        HitEventMap.CopyHit(hit, own);
    }

    /// <summary>A role the server hides is forgotten.</summary>
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd.Command == (ushort)ServerMessage.SM_HIDE && pNetCmd is tagNS_RemoveRemote hide) m_eventMap.Remove(hide.RoleID);
    }

    public tagHitTargetEvent? GetLastHitTargetEvent(int roleID) => m_eventMap.TryGetValue(roleID, out var e) ? e : null;
}
