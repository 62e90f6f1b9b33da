using DevServer.Protocol;
using DevServer.World.Entities;

namespace DevServer.World.Items;

/// <summary>
/// The roles' bags, equipment, warehouses and quest bags, owned by the simulation thread. Entering
/// sends every container; a drag inside the bag or between bag and equipment and a sort of the bag
/// are checked against the role's own items and the client's item table, applied to every item at
/// once and saved as one operation; the answer names each changed place, a refusal is logged and
/// changes nothing.
/// </summary>
public sealed partial class Inventory
{
    public const int BagSlots = 60;
    public const int EquipSlots = 21;
    public const int WareSlots = 240;
    public const int QuestSlots = 20;
    /// <summary>A take-off that names this bag place means any free one.</summary>
    public const byte AnyBagSlot = 255;
    /// <summary>The sort's answer for an order that does not match the bag.</summary>
    public const int SortRefused = 1;
    /// <summary>The name of the operation that gives a new role its starter kit.</summary>
    public const string KitOperation = "starter kit";

    private readonly ItemTable _table;
    private readonly IReadOnlyList<(int TypeId, int Count)> _kit;
    private readonly IInventoryStore _store;
    private readonly Action<string> _log;
    private readonly Dictionary<int, RoleItems> _roles = [];

    public Inventory(ItemTable table, IReadOnlyList<(int TypeId, int Count)> kit, IInventoryStore store, Action<string> log)
    {
        _table = table;
        _kit = kit;
        _store = store;
        _log = log;
    }

    public IInventoryStore Store => _store;

    public static int Slots(EItemConType c) => c switch
    {
        EItemConType.Bag => BagSlots,
        EItemConType.Equip => EquipSlots,
        EItemConType.RoleWare => WareSlots,
        EItemConType.Quest => QuestSlots,
        _ => 0,
    };

    /// <summary>Registers the item commands; each counts against the player's commands of the tick.</summary>
    public void Register(CommandRegistry<PlayerEntity> c, Areas.WindowDispatcher windows, Func<PlayerEntity, bool> counted, Action<PlayerEntity, tagNetCmd> send)
    {
        // Drags reach the bag and the equipment through the window dispatcher, which counts them.
        windows.Claim(WindowClass.WINDOW_ITEMS, "items").On<tagNC_DragDrop>((p, d) => { foreach (var r in DragDrop(p.Id, d)) send(p, r); });
        windows.Claim(WindowClass.WINDOW_WEARS, "items").On<tagNC_DragDrop>((p, d) => { foreach (var r in DragDrop(p.Id, d)) send(p, r); });
        c.On<tagNC_ItemReorder>((p, o) => { if (counted(p)) foreach (var r in Reorder(p.Id, o)) send(p, r); });
    }

    /// <summary>The role's items, loaded on first use; a role the store has never seen gets the starter kit.</summary>
    public RoleItems Of(int role)
    {
        if (_roles.TryGetValue(role, out var items)) return items;
        var stored = _store.Load(role);
        // A store that keeps no durability (the realm database) gives the type's full durability.
        foreach (var i in stored ?? [])
            if (i.Durability == 0) i.Durability = _table.Find(i.TypeId)?.Durability ?? 0;
        items = new RoleItems(role, stored ?? []);
        _roles[role] = items;
        if (stored == null) GiveKit(items);
        return items;
    }

    private void GiveKit(RoleItems items)
    {
        int slot = 0;
        foreach (var (type, count) in _kit)
        {
            if (slot >= BagSlots) break;
            items.Put(new OwnedItem
            {
                Serial = _store.NextSerial(), Container = EItemConType.Bag, Slot = slot++, TypeId = type, Count = count,
                Durability = _table.Find(type)?.Durability ?? 0,
            });
        }
        _store.Save(KitOperation, items.RoleId, items.All.ToList());
        _log($"role {items.RoleId} got the starter kit ({_kit.Count} items)");
    }

    /// <summary>The records of entering: the warehouse's capacity, then every item of the bag, the equipment and the warehouse.</summary>
    public List<tagNetCmd> Enter(int role, ERoleSex sex)
    {
        // A realm without an item table keeps no items (a bare test map, the load tool's flat map).
        if (_table.Count == 0) return [];
        var items = Of(role);
        items.Sex = (byte)sex;
        var list = new List<tagNetCmd> { new tagNS_StorageWindow { MaxNum = WareSlots, Walk = false }.With(ServerMessage.SM_LOGITEMWINDOW) };
        foreach (var i in items.In(EItemConType.Bag)) list.Add(Record(items, i, i.Slot));
        foreach (var i in items.In(EItemConType.Equip)) list.Add(Record(items, i, i.Slot));
        foreach (var i in items.In(EItemConType.RoleWare)) list.Add(Record(items, i, i.Slot));
        return list;
    }

    private static ServerMessage MessageOf(EItemConType c) => c switch
    {
        EItemConType.Equip => ServerMessage.SM_WEARITEM,
        EItemConType.RoleWare => ServerMessage.SM_LOGITEM,
        _ => ServerMessage.SM_HAVEITEM,
    };

    /// <summary>The item message for a place: the item there, or an empty record for an emptied place.</summary>
    private tagNetCmd Record(RoleItems owner, OwnedItem? item, int slot, EItemConType container = EItemConType.Bag)
    {
        var data = new UserItemData { Index = (byte)slot };
        if (item != null)
        {
            container = item.Container;
            var fact = _table.Find(item.TypeId);
            data.Serial = item.Serial;
            data.TypeID = item.TypeId;
            data.Count = item.Count;
            data.Durability = item.Durability;
            data.Quality = (EItemQuality)(fact?.Quality ?? 0);
            data.Level = fact?.Level ?? 0;
            data.Sex = (ERoleSex)owner.Sex;
        }
        return new tagNS_ItemAdd { Item = data }.With(MessageOf(container));
    }

    private List<tagNetCmd> Refuse(int role, string why)
    {
        _log($"role {role}: {why}; refused");
        return [];
    }

    /// <summary>A drag inside the bag, from the bag onto the equipment, or from the equipment into the bag.</summary>
    public List<tagNetCmd> DragDrop(int role, tagNC_DragDrop d)
    {
        var items = Of(role);
        var (from, to) = (Container(d.SourWindow), Container(d.DestWindow));
        if (from == EItemConType.Null || to == EItemConType.Null || (from == EItemConType.Equip && to == EItemConType.Equip))
            return Refuse(role, $"a drag from window {(int)d.SourWindow} to {(int)d.DestWindow} is not an item move the server knows");
        if (items.Find(d.SourId) is not { } item) return Refuse(role, $"item {d.SourId} does not exist or is not the role's");
        if (item.Container != from || item.Slot != d.Sourkey) return Refuse(role, $"item {d.SourId} is not at {from} place {d.Sourkey}");
        int dest = d.Destkey;
        if (to == EItemConType.Bag && dest == AnyBagSlot) dest = items.FreeSlot(EItemConType.Bag, BagSlots);
        if (dest < 0 || dest >= Slots(to)) return Refuse(role, $"the {to} has no place {d.Destkey}");
        if (from == to && dest == item.Slot) return Refuse(role, $"item {item.Serial} is already at place {dest}");
        var other = items.At(to, dest);
        if (to == EItemConType.Equip && !Fits(item, dest)) return Refuse(role, $"item type {item.TypeId} is not worn at place {dest}");
        // A swap puts the occupant where the dragged item was: it must fit there too.
        if (other != null && from == EItemConType.Equip && !Fits(other, item.Slot)) return Refuse(role, $"item type {other.TypeId} is not worn at place {item.Slot}");
        int oldSlot = item.Slot;
        var moves = new List<(OwnedItem, EItemConType, int)> { (item, to, dest) };
        if (other != null) moves.Add((other, from, oldSlot));
        items.MoveAll(moves);
        _store.Save(other != null ? "swap items" : "move item", role, items.All.ToList());
        return [Record(items, items.At(from, oldSlot), oldSlot, from), Record(items, item, dest)];
    }

    private bool Fits(OwnedItem item, int equipPos)
    {
        int wear = _table.Find(item.TypeId)?.Wear ?? 0;
        if (wear == 0) return false;
        // A ring goes on either finger.
        return wear == equipPos || (wear is 11 or 12 && equipPos is 11 or 12);
    }

    private static EItemConType Container(WindowClass w) => w switch
    {
        WindowClass.WINDOW_ITEMS => EItemConType.Bag,
        WindowClass.WINDOW_WEARS => EItemConType.Equip,
        _ => EItemConType.Null,
    };

    /// <summary>
    /// The bag's sort: the order must name every bag item once at distinct places of the bag. Accepted:
    /// answer 0, then the bag's items at their new places; refused: the answer alone, nothing moves.
    /// </summary>
    public List<tagNetCmd> Reorder(int role, tagNC_ItemReorder o)
    {
        var items = Of(role);
        var refused = new List<tagNetCmd> { new tagNS_AutoSettle { result = SortRefused }.With(ServerMessage.SM_PACKAUTOSETTLE) };
        string? why = null;
        var bag = items.In(EItemConType.Bag).ToList();
        var moves = new List<(OwnedItem, EItemConType, int)>();
        var places = new HashSet<int>();
        if (o.eContainerType != EItemConType.Bag) why = $"only the bag is sorted, not the {o.eContainerType}";
        else if (o.byData.Count != bag.Count) why = $"the sort names {o.byData.Count} items, the bag holds {bag.Count}";
        else
            foreach (var e in o.byData)
            {
                if (items.Find(e.gid) is not { Container: EItemConType.Bag } item) { why = $"the sort names item {e.gid}, which is not in the role's bag"; break; }
                if (e.position >= BagSlots || !places.Add(e.position)) { why = $"the sort puts two items at place {e.position} or one outside the bag"; break; }
                if (moves.Any(m => m.Item1 == item)) { why = $"the sort names item {e.gid} twice"; break; }
                moves.Add((item, EItemConType.Bag, e.position));
            }
        if (why != null)
        {
            _log($"role {role}: {why}; sort refused");
            return refused;
        }
        items.MoveAll(moves);
        _store.Save("sort bag", role, items.All.ToList());
        var list = new List<tagNetCmd> { new tagNS_AutoSettle { result = 0 }.With(ServerMessage.SM_PACKAUTOSETTLE) };
        foreach (var i in items.In(EItemConType.Bag)) list.Add(Record(items, i, i.Slot));
        return list;
    }

    /// <summary>Forgets a role's cached items when it leaves (they are saved after every change).</summary>
    public void Leave(int role) => _roles.Remove(role);
}
