using Client.Frames;
using Client.Roles;
using Engine.Scene;
using Engine.UI;

namespace Client.Map;

/// <summary>
/// Rings the role under the pointer with the map's outline effect: the role the world picker finds
/// there, as a click would pick it; the player's own character, which a click picks for its portrait,
/// is never ringed (it stands under the pointer most of the time). Nothing is ringed
/// while the pointer is over a window. Run once a frame after the picker; the effect records its
/// drawing commands only when the pointed role changes, so a steady pointer costs a few compares.
/// </summary>
public static class RoleOutlineHover
{
    public static void Update()
    {
        var map = MapMgr.Instance;
        var model = PointedModel();
        // By reference: a destroyed model compares equal to null, and it must still be let go.
        if (!ReferenceEquals(model, map.OutlineTargetObject)) map.OutlineTargetObject = model;
    }

    /// <summary>The drawn model of the role under the pointer that a click would pick; null for none.</summary>
    public static GameObject? PointedModel()
    {
        if (UICamera.IsOverUI || UICamera.ModalObject is not null) return null;
        if (GameFrameMgr.Instance.WorldPickerFrame is not WorldPickerFrame picker) return null;
        int id = picker.GetCurMousePointRoleID();
        if (id == -1 || RoleMgr.Instance.FindRole(id, true, false) is not { } role) return null;
        // The picker also points at dead monsters, which a click passes over: the same test as the click's.
        if ((role is NPC && role.IsDead()) || role.IsTransparent() || role is LocalPlayer) return null;
        return role.SceneNode;
    }
}
