using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Message;
using Client.Net;

namespace Client.UI;

/// <summary>An owned item as the slot buttons see it.</summary>
public readonly record struct SlotItem(EItemKind ItemKind, int TypeID, int Position, int Count);

/// <summary>A live role as the action slot's target choice sees it.</summary>
public readonly record struct SlotRole(int ID, int SerializeID, bool IsDynamic, int CreatureKind, int DoorState);

/// <summary>What the slot buttons ask of the skill manager.</summary>
/// <summary>The open world's line in the middle of the screen.</summary>
public interface IScreenMessages
{
    void ShowScreenCenterMsg(string text);
}

public interface ISlotSkills
{
    /// <summary>Remaining cooldown of a learned skill by skill id, ms; -1 when not learned or never started.</summary>
    float GetSkillCDTime(int skillId);
    /// <summary>The definition of the first learned skill of that type, or null.</summary>
    TagSkillProto? GetSkillByTypeID(int typeId);
    /// <summary>Clock value recorded for the running school.</summary>
    int Running2StrengthTick { get; }
}

/// <summary>What the slot buttons ask of the item manager and the bag.</summary>
public interface ISlotItems
{
    /// <summary>Remaining cooldown of an item type, ms; 0 when none is recorded.</summary>
    float GetItemCurCDTime(int typeId);
    /// <summary>Icon name of an item type for a sex (255: the local player's); empty when the type has no display.</summary>
    string GetItemIconPath(int typeId, byte sex);
    /// <summary>The bag item at a position.</summary>
    SlotItem? GetPocketItem(int position);
    /// <summary>The first bag item of a type.</summary>
    SlotItem? GetPocketItemByType(int typeId);
}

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

/// <summary>
/// The neighbours of the slot buttons, set by their owners when they start (the skill and item
/// managers, the combat layer). Unset, a slot behaves as if nothing were learned, owned or in reach.
/// </summary>
public static class SlotServices
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal ISlotSkills? Skills;
        internal ISlotItems? Items;
        internal IActionSlotWorld? World;
    }

    private static Statics S => ClientContext.Current.Slots;

    public static ISlotSkills? Skills { get => S.Skills; set => S.Skills = value; }
    public static ISlotItems? Items { get => S.Items; set => S.Items = value; }
    public static IActionSlotWorld? World { get => S.World; set => S.World = value; }

    /// <summary>Sends a slot's command: the world's <see cref="IGameCommands"/> (the connection's send queue).</summary>
    public static void Send(tagNetCmd cmd) => WorldPorts.Get<IGameCommands>().Send(cmd);
}
