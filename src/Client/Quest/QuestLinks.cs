using System.Globalization;
using System.Numerics;
using Client.Data;
using Client.Map;
using Client.Message;
using Client.Roles;

namespace Client.Quest;

/// <summary>
/// The links the quest windows write into their texts ("[url=npc10001]Elder Rowan[/url]") and what a
/// click on one does: a kind prefix and its argument, resolved to a point on the current map that
/// the player then walks to.
/// </summary>
public static class QuestLinks
{
    public const string Npc = "npc", Item = "item", Monster = "monster", Map = "map", Trigger = "tgr";
    /// <summary>A link walk ends this near its target, on the ground plane.</summary>
    public const float WalkDistance = 1.5f;

    /// <summary>
    /// The argument of a link of that kind: the link text with the prefix taken out, or null when the
    /// text is not of that kind.
    /// </summary>
    public static string? Argument(string? link, string kind) =>
        link is not null && link.StartsWith(kind, StringComparison.Ordinal) ? link.Replace(kind, "", StringComparison.Ordinal) : null;

    /// <summary>Where an NPC link leads: the NPC type's spawn nearest to the player; zero for a bad id or none here.</summary>
    public static Vector3 NpcPosition(string arg) =>
        int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? QuestQuery.Instance.GetNPCPosition(id, false) : Vector3.Zero;

    /// <summary>Where a monster link leads: the zone map's mark of that name nearest to the player; zero without one.</summary>
    public static Vector3 MonsterPosition(string arg) =>
        ZoneMapData.Instance.GetNearestPositon(MapMgr.Instance.GetCurMapID(), arg, PlayerPosition());

    /// <summary>
    /// Where a map link ("name,x,z") leads: the point on the current map when the link names it; a
    /// link to another map asks the quest manager, which knows no road there yet, so it leads nowhere.
    /// Zero for a malformed link.
    /// </summary>
    public static Vector3 MapPosition(string arg)
    {
        var parts = arg.Split(',');
        if (parts.Length != 3 || parts[0].Length == 0
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x) || x == 0
            || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int z) || z == 0) return Vector3.Zero;
        var pos = new Vector3(x, 0, z);
        if (!string.Equals(parts[0], MapMgr.Instance.GetCurMapName(), StringComparison.OrdinalIgnoreCase))
        {
            QuestMgr.Instance.MoveToMap(parts[0], ref pos);
            return Vector3.Zero;
        }
        return pos;
    }

    public static Vector3 TriggerPosition(string arg) => QuestData.Instance.GetTriggerPosition(arg);

    /// <summary>Walks the local player to the point; the zero vector (no target) starts nothing.</summary>
    public static bool WalkTo(Vector3 target)
    {
        if (target == Vector3.Zero) return false;
        TGameMessage.Broadcast(GameEventType.MouseMoveEvent, new tagMouseMoveEvent
        {
            start = PlayerPosition(), end = target, validDist = WalkDistance,
        });
        return true;
    }

    private static Vector3 PlayerPosition() => RoleMgr.Instance.LocalPlayer?.Position ?? Vector3.Zero;

    /// <summary>The name of an NPC type for a link's shown text; "" when the table lacks it.</summary>
    public static string NpcName(int id) => CreatureData.Instance.FindNpcData(id)?.Name ?? "";
}
