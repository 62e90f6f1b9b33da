using Client.Message;

namespace Client.CombatSys;

/// <summary>
/// The newest hit event of each attacker, as a creature, door or stone machine keeps it: a later
/// serial replaces the stored event, an equal serial only with a hit index at least as great.
/// </summary>
public sealed class HitEventMap
{
    private readonly Dictionary<int, tagHitTargetEvent> m_eventMap = new();

    public void Offer(tagHitTargetEvent e)
    {
        if (m_eventMap.TryGetValue(e.SrcRoleID, out var old)
            && !(e.Serial > old.Serial || (e.Serial == old.Serial && e.Misc2 >= old.Misc2)))
            return;
        // The attack actions reuse their event objects; the stored one must not change under us.
        m_eventMap[e.SrcRoleID] = new tagHitTargetEvent
        {
            SrcRoleID = e.SrcRoleID, TarRoleID = e.TarRoleID, bLast = e.bLast, eCause = e.eCause,
            Misc = e.Misc, Misc2 = e.Misc2, Serial = e.Serial,
        };
    }

    public tagHitTargetEvent? Get(int roleID) => m_eventMap.GetValueOrDefault(roleID);

    public int Count => m_eventMap.Count;
}
