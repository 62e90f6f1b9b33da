/*
 * Reads its answers from the game's singletons at each call and caches nothing. While the player,
 * picker or combat frame a member depends on is missing, queries give a neutral value (false, a
 * zero vector or -1) and commands do nothing. IsReady tells such a fallback from a real answer.
 */
using System.Numerics;
using Client.CombatSys;
using Client.Frames;
using Client.Map;
using Client.Roles;
using Client.UI;

namespace Client.ShortcutBar;

/// <summary>What the action slots ask of the world: the local player, the world picker, the combat window and the roles in view.</summary>
public sealed class ActionSlotWorld : IActionSlotWorld
{
    private const int DoorKind = 8;

    private static LocalPlayer? Lp => RoleMgr.Instance.LocalPlayer;
    /// <summary>
    /// A frame of another type becomes null through the cast and so counts as missing.
    /// </summary>
    private static WorldPickerFrame? Picker => GameFrameMgr.Instance.WorldPickerFrame as WorldPickerFrame;
    private static CombatSysFrame? Combat => GameFrameMgr.Instance.CombatSysFrame as CombatSysFrame;

    public bool IsReady => Lp != null && Picker != null && Combat != null;
    public bool IsSitDownState => Lp?.IsSitDownState() ?? false;
    public bool IsVip => Lp?.BoVip ?? false;
    public Vector3 LocalPlayerPosition => Lp?.Position ?? Vector3.Zero;
    public Vector3 LocalPlayerFace => Lp?.GetFace() ?? Vector3.Zero;
    public void LockMove() { if (Lp is { } lp) lp.LockMove = true; }
    public void StopMove() => Lp?.StopMove();
    public void CancelMouseDownState() => Picker?.CancelMouseDownState();
    public Vector3 GetActualTrnMousePoint() => Picker?.GetActualTrnMousePoint() ?? Vector3.Zero;
    public int GetCurMousePointRoleID() => Picker?.GetCurMousePointRoleID() ?? -1;
    public int GetNextTarget() => Combat?.GetNextTarget() ?? -1;
    public bool SelectPriority => Login.GameSet.Instance.GetBool(Login.EGameSettings.SelectPriority);

    public int CurAttackTarget
    {
        get => CombatActionChecker.Instance.CurAttackTarget;
        set => CombatActionChecker.Instance.CurAttackTarget = value;
    }

    public bool RoleExists(int roleId) => RoleMgr.Instance.FindRole(roleId, false, false) != null;

    public void GetRoles(List<SlotRole> into)
    {
        // The caller owns the list and can reuse it; clearing first keeps roles of an earlier call
        // out.
        into.Clear();
        foreach (var r in RoleMgr.Instance.m_roleMap.Values)
        {
            bool door = r is DynamicDoor;
            // Only a closed door gets 0: a closed door yields kind 8 and state 0, an open one 8
            // and 1, another role 0 and 1.
            int state = r is DynamicDoor d && d.m_CurState == DynamicState.dos_Closed ? 0 : 1;
            into.Add(new SlotRole(r.ID, r.SerializeID, r.IsDynamic, door ? DoorKind : 0, state));
        }
    }
}
