using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Items;
using DevServer.World.Simulation;

namespace DevServer.World.Warehouse;

/// <summary>
/// The role's warehouse (240 places, four tabs of 60): the window's contents request answers its
/// capacity and every stored item; a drag from the bag puts items in, one from the warehouse into
/// the bag takes them out, both only beside an NPC that serves "storage". A move joins a stack of its
/// type at the place or takes a free one; each is one save and answers both places. A move of one from
/// a larger stack asks the player how many first (the count box), as a drop to the ground does.
/// </summary>
public sealed class WarehouseArea : IServiceArea, IWarehouse
{
    public const string Service = "storage";
    /// <summary>A put-in onto a full tab names this place: any free place of the warehouse.</summary>
    public const byte AnyPlace = 255;

    private GameWorld _world = null!;

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        setup.Provide<IWarehouse>(this);
        setup.Window(WindowClass.WINDOW_ITEMLOG)
            .On<tagNC_DBLClick>((p, _) => Open(p, walk: false))
            .On<tagNC_DragDrop>(Drag)
            .On<tagNC_SelectItemCount>(Counted);
        // A closed window says so; the warehouse keeps nothing open on the server, so it needs no answer.
        setup.Command<tagNS_WinConfirm>((_, _) => { });
    }

    public void OpenAway(PlayerEntity p)
    {
        p.Parts.GetOrAttach<RemoteStorage>();
        Open(p, walk: true);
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
        if (d.SourWindow == WindowClass.WINDOW_ITEMS
            && d.DestWindow == WindowClass.WINDOW_ITEMLOG) Move(p, d.SourId, EItemConType.Bag, d.Sourkey, EItemConType.RoleWare, d.Destkey, d.Count);
        else if (d.SourWindow == WindowClass.WINDOW_ITEMLOG
            && d.DestWindow == WindowClass.WINDOW_ITEMS) Move(p, d.SourId, EItemConType.RoleWare, d.Sourkey, EItemConType.Bag, AnyPlace, d.Count);
        else _world.Log($"role {p.Id} sent a warehouse drag from window {(int)d.SourWindow} to {(int)d.DestWindow}; ignored");
    }

    /// <summary>The move a player was asked a count for, until it answers.</summary>
    private sealed class Asked
    {
        public int Serial, FromSlot, ToSlot;
        public EItemConType From, To;
    }

    public void Move(PlayerEntity p, int serial, EItemConType from, int fromSlot, EItemConType to, int toSlot, int count, bool counted = false)
    {
        if (ServiceNpc.Keeping(p, Service) == null && p.Parts.Find<RemoteStorage>() == null) { Refuse(p, "no warehouse keeper is beside it"); return; }
        var inv = _world.Items;
        var items = inv.Of(p.Id);
        if (items.Find(serial) is not { } item || item.Container != from
            || item.Slot != fromSlot) { Refuse(p, $"item {serial} is not at {from} place {fromSlot}"); return; }
        if (!counted && count <= 1 && item.Count > 1)
        {
            var asked = p.Parts.GetOrAttach<Asked>();
            (asked.Serial, asked.From, asked.FromSlot, asked.To, asked.ToSlot) = (item.Serial, from, fromSlot, to, toSlot);
            _world.Windows.CountAsked(p, WindowClass.WINDOW_ITEMLOG);
            _world.Send(p, new tagNS_GetItemCount
            {
                TypeID = to == EItemConType.RoleWare ? DragAction.DRAGACTION_FROMITEMTOLOG : DragAction.DRAGACTION_FROMLOGTOITEM,
                SourKey = (byte)fromSlot, DestKey = (byte)toSlot, CountCur = (uint)item.Count, CountMax = (uint)item.Count, ItemID = (uint)item.Serial,
            }.With(ServerMessage.SM_SHOWCOUNT));
            return;
        }
        count = Math.Clamp(count, 1, item.Count);
        if (toSlot == AnyPlace) toSlot = ItemMoves.PlaceFor(inv, items, item, count, to);
        var changed = new List<(EItemConType, int)>();
        if (toSlot < 0 || !ItemMoves.Transfer(inv, items, item, count, to, toSlot,
            changed)) { Refuse(p, $"the {to} takes no {count} of item type {item.TypeId} at {toSlot}"); return; }
        inv.Save(to == EItemConType.RoleWare ? "store item" : "take stored item", items);
        foreach (var (c, slot) in changed) _world.Send(p, inv.PlaceRecord(items, c, slot));
    }

    private void Counted(PlayerEntity p, tagNC_SelectItemCount c)
    {
        var asked = p.Parts.Find<Asked>();
        p.Parts.Detach<Asked>();
        // A cancelled box answers with every field zero.
        if (!c.ResultState) return;
        if (asked == null || c.SourKey != asked.FromSlot) { Refuse(p, $"a count for place {c.SourKey}, which it was not asked about"); return; }
        if (_world.Items.Of(p.Id).Find(asked.Serial) is not { } item || item.Container != asked.From
            || item.Slot != asked.FromSlot) { Refuse(p, "the counted stack has moved"); return; }
        if (c.Count < 1 || c.Count > item.Count) { Refuse(p, $"a count of {c.Count} for a stack of {item.Count}"); return; }
        Move(p, asked.Serial, asked.From, asked.FromSlot, asked.To, asked.ToSlot, c.Count, counted: true);
    }

    private void Refuse(PlayerEntity p, string why)
    {
        _world.Log($"role {p.Id}: {why}; refused");
        _world.Send(p, new tagNS_AlertMessage { ID = RefusedAlert }.With(ServerMessage.SM_ALERTMESSAGE));
    }

    /// <summary>The alert text of a refused warehouse move ("Alert_Info" + this).</summary>
    public const int RefusedAlert = 901;
}
