using Client.Common;
using Client.Net;

namespace Client.UI;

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
