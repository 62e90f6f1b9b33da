using Client.Message;

namespace Client.CombatSys;

/// <summary>Keeps the newest hit event of every attacker: the clock the held feedback waits on.</summary>
public class HitTargetEventHandler_RP : GameEventHandler_RP
{
    public readonly Dictionary<int, tagHitTargetEvent> m_eventMap = new();

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is not tagHitTargetEvent e) return;
        if (!m_eventMap.TryGetValue(e.SrcRoleID, out var held) || IsNewer(e, held)) m_eventMap[e.SrcRoleID] = e;
    }

    /// <summary>A greater serial, or the same serial at the same or a later hit.</summary>
    public static bool IsNewer(tagHitTargetEvent e, tagHitTargetEvent held) =>
        e.Serial > held.Serial || (e.Serial == held.Serial && e.Misc2 >= held.Misc2);

    public tagHitTargetEvent? GetLastHitTargetEvent(int roleID) => m_eventMap.GetValueOrDefault(roleID);
}
