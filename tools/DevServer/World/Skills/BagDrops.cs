using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Items;
using DevServer.World.Simulation;

namespace DevServer.World.Skills;

/// <summary>
/// A bag item dragged onto the screen: a single item goes at once; for a stack the player is asked
/// how many first (the count box), and that many go onto the ground in front of the player
/// (<see cref="Ground.GroundArea"/>). Each drop is one saved operation.
/// </summary>
public sealed class BagDrops
{
    /// <summary>The count box's kind for a drop, which its answer carries back.</summary>
    public const int DropAction = DragAction.DRAGACTION_DROPITEM;

    /// <summary>The stack a player was asked about, until it answers.</summary>
    private sealed class Asked
    {
        public int Serial, Slot;
    }

    private readonly GameWorld _world;

    private readonly OptionalNeed<Ground.IGround> _ground;

    public BagDrops(GameWorld world, OptionalNeed<Ground.IGround> ground)
    {
        _world = world;
        _ground = ground;
    }

    public void Register()
    {
        _world.Windows.ClaimOf(WindowClass.WINDOW_SCREEN)?.On<tagNC_DragDrop>(Drop).On<tagNC_SelectItemCount>(Counted);
    }

    private void Refuse(PlayerEntity p, string why) => _world.Log($"role {p.Id}: {why}; refused");

    private void Drop(PlayerEntity p, tagNC_DragDrop d)
    {
        if (d.SourWindow != WindowClass.WINDOW_ITEMS) { Refuse(p, $"a drop onto the screen from window {(int)d.SourWindow}"); return; }
        var items = _world.Items.Of(p.Id);
        if (items.Find(d.SourId) is not { Container: EItemConType.Bag } item
            || item.Slot != d.Sourkey) { Refuse(p, $"item {d.SourId} is not at bag place {d.Sourkey}"); return; }
        if (_world.Realm.Items.Find(item.TypeId) is { NoDrop: true }) { Refuse(p, $"item type {item.TypeId} may not be dropped"); return; }
        if (item.Count <= 1) { Take(p, item, 1); return; }
        var asked = p.Parts.GetOrAttach<Asked>();
        (asked.Serial, asked.Slot) = (item.Serial, item.Slot);
        _world.Windows.CountAsked(p, WindowClass.WINDOW_SCREEN);
        _world.Send(p, new tagNS_GetItemCount
        {
            TypeID = DropAction, SourKey = (byte)item.Slot, CountCur = (uint)item.Count, CountMax = (uint)item.Count, ItemID = (uint)item.Serial,
        }.With(ServerMessage.SM_SHOWCOUNT));
    }

    private void Counted(PlayerEntity p, tagNC_SelectItemCount c)
    {
        var asked = p.Parts.Find<Asked>();
        p.Parts.Detach<Asked>();
        // A cancelled box answers with every field zero.
        if (!c.ResultState) return;
        if (asked == null || c.SourKey != asked.Slot) { Refuse(p, $"a count for bag place {c.SourKey}, which it was not asked about"); return; }
        if (_world.Items.Of(p.Id).Find(asked.Serial) is not { Container: EItemConType.Bag } item
            || item.Slot != asked.Slot) { Refuse(p, "the counted stack has moved"); return; }
        if (c.Count < 1 || c.Count > item.Count) { Refuse(p, $"a count of {c.Count} for a stack of {item.Count}"); return; }
        Take(p, item, c.Count);
    }

    private void Take(PlayerEntity p, OwnedItem item, int count)
    {
        // What is dropped lands on the ground in front of the player; a world without ground loses it.
        var ground = _ground.Value;
        var record = ground != null ? ground.DropFromBag(p, item, count) : _world.Items.Take(p.Id, item.Slot, count, "drop items");
        if (record != null) _world.Send(p, record);
        _world.Log($"role {p.Id} dropped {count} of item type {item.TypeId}");
    }
}
