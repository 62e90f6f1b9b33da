using Client.Message;

namespace Client.CombatSys;

/// <summary>
/// The newest hit event of each attacker, as a creature, door or stone machine keeps it: a later
/// serial replaces the stored event, an equal serial only with a hit index at least as great.
/// </summary>
/// <remarks>
/// The stored events are the map's own (the attack actions reuse theirs), written over by the
/// attacker's next hit: every role in sight hears every hit, so none is made per hit. A caller of
/// <see cref="Get"/> reads it there and keeps nothing of it.
/// </remarks>
public sealed class HitEventMap
{
    private readonly Dictionary<int, tagHitTargetEvent> m_eventMap = new();

    public void Offer(tagHitTargetEvent e)
    {
        if (m_eventMap.TryGetValue(e.SrcRoleID, out var own))
        {
            if (!(e.Serial > own.Serial || (e.Serial == own.Serial && e.Misc2 >= own.Misc2))) return;
        }
        else m_eventMap[e.SrcRoleID] = own = new tagHitTargetEvent();
        CopyHit(e, own);
    }

    /// <summary>Every field of a hit event into another.</summary>
    public static void CopyHit(tagHitTargetEvent from, tagHitTargetEvent to)
    {
        to.SrcRoleID = from.SrcRoleID;
        to.TarRoleID = from.TarRoleID;
        to.bLast = from.bLast;
        to.eCause = from.eCause;
        to.Misc = from.Misc;
        to.Misc2 = from.Misc2;
        to.Serial = from.Serial;
    }

    public tagHitTargetEvent? Get(int roleID) => m_eventMap.GetValueOrDefault(roleID);

    public int Count => m_eventMap.Count;
}
