using Client.Message;

namespace Client.CombatSys;

/// <summary>Keeps the newest hit event of every attacker: the clock the held feedback waits on.</summary>
public class HitTargetEventHandler_RP : GameEventHandler_RP
{
    public readonly Dictionary<int, tagHitTargetEvent> m_eventMap = new();

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is not tagHitTargetEvent e) return;
        // The attack actions fill one record again for each hit: the kept one is this keeper's own,
        // written over by the attacker's next hit (its readers read it at once and keep nothing).
        if (!m_eventMap.TryGetValue(e.SrcRoleID, out var own)) m_eventMap[e.SrcRoleID] = own = new tagHitTargetEvent();
        else if (!IsNewer(e, own)) return;
        HitEventMap.CopyHit(e, own);
    }

    /// <summary>A greater serial, or the same serial at the same or a later hit.</summary>
    public static bool IsNewer(tagHitTargetEvent e, tagHitTargetEvent held) =>
        e.Serial > held.Serial || (e.Serial == held.Serial && e.Misc2 >= held.Misc2);

    public tagHitTargetEvent? GetLastHitTargetEvent(int roleID) => m_eventMap.GetValueOrDefault(roleID);
}
