using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Items;
using DevServer.World.Simulation;

namespace DevServer.World.Warehouse;

/// <summary>
/// The role's warehouse (240 places, four tabs of 60): the window's contents request answers its
/// capacity and every stored item; a drag from the bag puts items in, one from the warehouse into
/// the bag takes them out, both only beside an NPC that serves "storage". A move joins a stack of its
/// type at the place or takes a free one; each is one save and answers both places.
/// </summary>
public sealed class WarehouseArea : IServiceArea
{
    public const string Service = "storage";
    /// <summary>A put-in onto a full tab names this place: any free place of the warehouse.</summary>
    public const byte AnyPlace = 255;

    private GameWorld _world = null!;

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        setup.Window(WindowClass.WINDOW_ITEMLOG)
            .On<tagNC_DBLClick>((p, _) => Open(p, walk: false))
            .On<tagNC_DragDrop>(Drag);
        // A closed window says so; the warehouse keeps nothing open on the server, so it needs no answer.
        setup.Command<tagNS_WinConfirm>((_, _) => { });
    }

    /// <summary>Opens the warehouse window with its contents; <paramref name="walk"/>: away from any keeper (a VIP's remote warehouse).</summary>
    public void Open(PlayerEntity p, bool walk)
    {
        var inv = _world.Items;
        if (inv.Table.Count == 0) return;
        var items = inv.Of(p.Id);
        _world.Send(p, new tagNS_StorageWindow { MaxNum = Inventory.WareSlots, Walk = walk }.With(ServerMessage.SM_LOGITEMWINDOW));
        foreach (var i in items.In(EItemConType.RoleWare)) _world.Send(p, inv.PlaceRecord(items, EItemConType.RoleWare, i.Slot));
    }

    private void Drag(PlayerEntity p, tagNC_DragDrop d)
    {
        if (d.SourWindow == WindowClass.WINDOW_ITEMS && d.DestWindow == WindowClass.WINDOW_ITEMLOG) Move(p, d.SourId, EItemConType.Bag, d.Sourkey, EItemConType.RoleWare, d.Destkey, d.Count);
        else if (d.SourWindow == WindowClass.WINDOW_ITEMLOG && d.DestWindow == WindowClass.WINDOW_ITEMS) Move(p, d.SourId, EItemConType.RoleWare, d.Sourkey, EItemConType.Bag, AnyPlace, d.Count);
        else _world.Log($"role {p.Id} sent a warehouse drag from window {(int)d.SourWindow} to {(int)d.DestWindow}; ignored");
    }

    public void Move(PlayerEntity p, int serial, EItemConType from, int fromSlot, EItemConType to, int toSlot, int count)
    {
        if (ServiceNpc.Keeping(p, Service) == null && p.Parts.Find<Vip.RemoteStorage>() == null) { Refuse(p, "no warehouse keeper is beside it"); return; }
        var inv = _world.Items;
        var items = inv.Of(p.Id);
        if (items.Find(serial) is not { } item || item.Container != from || item.Slot != fromSlot) { Refuse(p, $"item {serial} is not at {from} place {fromSlot}"); return; }
        count = Math.Clamp(count, 1, item.Count);
        if (toSlot == AnyPlace) toSlot = ItemMoves.PlaceFor(inv, items, item, count, to);
        var changed = new List<(EItemConType, int)>();
        if (toSlot < 0 || !ItemMoves.Transfer(inv, items, item, count, to, toSlot, changed)) { Refuse(p, $"the {to} takes no {count} of item type {item.TypeId} at {toSlot}"); return; }
        inv.Save(to == EItemConType.RoleWare ? "store item" : "take stored item", items);
        foreach (var (c, slot) in changed) _world.Send(p, inv.PlaceRecord(items, c, slot));
    }

    private void Refuse(PlayerEntity p, string why)
    {
        _world.Log($"role {p.Id}: {why}; refused");
        _world.Send(p, new tagNS_AlertMessage { ID = RefusedAlert }.With(ServerMessage.SM_ALERTMESSAGE));
    }

    /// <summary>The alert text of a refused warehouse move ("Alert_Info" + this).</summary>
    public const int RefusedAlert = 901;
}
