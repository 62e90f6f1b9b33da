using System.Numerics;

namespace Client.UI;

/// <summary>
/// What the action slot needs of the world and the combat layer: the local player, the world
/// picker, the combat window's target cycle and current attack target, and the live roles.
/// </summary>
public interface IActionSlotWorld
{
    /// <summary>The world picker, the combat window and the local player all exist.</summary>
    bool IsReady { get; }
    bool IsSitDownState { get; }
    bool IsVip { get; }
    Vector3 LocalPlayerPosition { get; }
    /// <summary>Forward direction of the local player's model; zero without a model.</summary>
    Vector3 LocalPlayerFace { get; }
    void LockMove();
    void StopMove();
    void CancelMouseDownState();
    /// <summary>The ground point under the pointer; zero when the ray hits nothing.</summary>
    Vector3 GetActualTrnMousePoint();
    /// <summary>The role under the pointer, -1 for none.</summary>
    int GetCurMousePointRoleID();
    /// <summary>The next role of the combat layer's target cycle, -1 for none.</summary>
    int GetNextTarget();
    int CurAttackTarget { get; set; }
    bool RoleExists(int roleId);
    /// <summary>Fills the list with the live roles (the list is the caller's, cleared first).</summary>
    void GetRoles(List<SlotRole> into);
    /// <summary>The player's setting: a wind or fingering skill takes the role under the pointer before the current target.</summary>
    bool SelectPriority { get; }
}
