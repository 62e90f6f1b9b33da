/*
 * Forwards each query to the map manager or role registry singleton at call time and keeps no
 * world state of its own. With no map loaded or no local player, the map and movement queries
 * answer with an empty list, null or false.
 */
using System.Numerics;
using Client.Map;
using Client.Message;
using Client.Roles;

namespace Client.Hud;
/// <summary>The maps' world as the map manager and the role registry have it.</summary>
public sealed class HudWorld : IHudWorld
{
    public static readonly HudWorld Instance = new();

    private static readonly IReadOnlyList<tagNPC> NoNpcs = [];

    public IReadOnlyList<tagNPC> MapNpcs() => MapMgr.Instance.m_gameMap?.m_npcs ?? NoNpcs;

    public EditorArea? FindArea(Vector3 center, Vector3 half, EMapArea kind1, EMapArea kind2)
    {
        // The index is checked against both ends of the list, so a negative or too large one gives
        // null.
        var mgr = MapMgr.Instance;
        int index = mgr.GetMapAreaIndex(center, half, kind1, kind2);
        var areas = mgr.m_gameMap?.m_MapRect;
        return areas is not null && index >= 0 && index < areas.Count ? areas[index] : null;
    }

    public bool LocalPlayerMoving() => RoleMgr.Instance.LocalPlayer?.m_FSM?.IsMoveState() ?? false;

    public void HandToLocalPlayer(LocalPlayer lp, tagGameEvent e) => lp.OnGameEvent(e);

    public bool OutOfReach(int roleId) => RoleMgr.Instance.IsOutValidDist(roleId);
}
