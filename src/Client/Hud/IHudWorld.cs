using System.Numerics;
using Client.Map;
using Client.Message;
using Client.Roles;

namespace Client.Hud;
/// <summary>
/// What the maps read of the world around them: the current map's NPCs and areas and the local
/// player's movement and reach (<see cref="HudWorld"/> answers from the map manager and the role registry).
/// </summary>
public interface IHudWorld
{
    /// <summary>The current map's NPC list.</summary>
    IReadOnlyList<tagNPC> MapNpcs();

    /// <summary>
    /// The area of the current map that holds a box (centre, half size), of one of two kinds (the
    /// highest priority, the earlier on a tie).
    /// </summary>
    EditorArea? FindArea(Vector3 center, Vector3 half, EMapArea kind1, EMapArea kind2);

    /// <summary>Whether the local player is in its move state.</summary>
    bool LocalPlayerMoving();

    /// <summary>Hands an event straight to the local player (not through the bus).</summary>
    void HandToLocalPlayer(LocalPlayer lp, tagGameEvent e);

    /// <summary>Whether a role is gone or farther than the valid distance from the local player (the quiz's target).</summary>
    bool OutOfReach(int roleId);
}
