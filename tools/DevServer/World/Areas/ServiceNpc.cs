using System.Numerics;
using DevServer.World.Entities;

namespace DevServer.World.Areas;

/// <summary>
/// The NPC a service command names or needs: on the player's own map and within the reach the
/// client's windows keep (they close beyond it), and the player alive and in the world.
/// </summary>
public static class ServiceNpc
{
    /// <summary>How far from an NPC its windows serve (3D distance).</summary>
    public const float Reach = 12.25f;

    /// <summary>The NPC of that role id beside the player, or null.</summary>
    public static CreatureEntity? AtHand(PlayerEntity p, int npcId) =>
        Serves(p) && p.Map!.ById.GetValueOrDefault(npcId) is CreatureEntity { Npc: not null } npc && Near(p, npc) ? npc : null;

    /// <summary>An NPC beside the player that keeps the service (the realm table's "serves"), or null.</summary>
    public static CreatureEntity? Keeping(PlayerEntity p, string service)
    {
        if (!Serves(p)) return null;
        foreach (var c in p.Map!.Creatures)
            if (c.Npc is { } npc && npc.Serves.Contains(service) && Near(p, c)) return c;
        return null;
    }

    /// <summary>The NPC of that role id beside the player when it keeps the service, or null.</summary>
    public static CreatureEntity? AtHand(PlayerEntity p, int npcId, string service) =>
        AtHand(p, npcId) is { Npc: { } npc } c && npc.Serves.Contains(service) ? c : null;

    private static bool Serves(PlayerEntity p) => p.State == PlayerState.InWorld && !p.Dead && p.Map != null;

    private static bool Near(PlayerEntity p, Entity npc) => Vector3.Distance(p.Pos, npc.Pos) <= Reach;
}
