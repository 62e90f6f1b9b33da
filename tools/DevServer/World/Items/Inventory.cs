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
    /// <summary>The equipment place of a put-on that leaves the place to the server (the item's own).</summary>
    public const byte AnyEquipSlot = 21;
    /// <summary>A worn item loses one point of durability every this many blows it strikes or takes.</summary>
    public const int BlowsPerWear = 5;

    /// <summary>Raised (on the simulation thread) with the role id after its worn items changed.</summary>
    public event Action<int>? EquipChanged;

    private readonly ItemTable _table;
    private readonly IReadOnlyList<(int TypeId, int Count)> _kit;
    private readonly IInventoryStore _store;
    private readonly Action<string> _log;
    private readonly Dictionary<int, RoleItems> _roles = [];

    private readonly long _kitSilver;

    public Inventory(ItemTable table, IReadOnlyList<(int TypeId, int Count)> kit, IInventoryStore store, Action<string> log, long kitSilver = 0)
    {
        _table = table;
        _kit = kit;
        _kitSilver = Math.Max(0, kitSilver);
        _store = store;
        _log = log;
    }

    public IInventoryStore Store => _store;

    /// <summary>The item types the server accepts (the client's item table).</summary>
    public ItemTable Table => _table;

    public static int Slots(EItemConType c) => c switch
    {
        EItemConType.Bag => BagSlots,
        EItemConType.Equip => EquipSlots,
        EItemConType.RoleWare => WareSlots,
        EItemConType.Quest => QuestSlots,
        _ => 0,
    };

    /// <summary>The bag's window commands, where other areas add what a bag item does when used (the skills area).</summary>
    public Areas.WindowClaim? BagWindow { get; private set; }

    /// <summary>Registers the item commands; each counts against the player's commands of the tick.</summary>
    public void Register(CommandRegistry<PlayerEntity> c, Areas.WindowDispatcher windows, Func<PlayerEntity, bool> counted,
        Action<PlayerEntity, tagNetCmd> send)
    {
        // Drags reach the bag and the equipment through the window dispatcher, which counts them.
        BagWindow = windows.Claim(WindowClass.WINDOW_ITEMS, "items")
            .On<tagNC_DragDrop>((p, d) => { foreach (var r in DragDrop(p.Id, d, p.Info.Level, p.Info.Sex)) send(p, r); });
        windows.Claim(WindowClass.WINDOW_WEARS, "items")
            .On<tagNC_DragDrop>((p, d) => { foreach (var r in DragDrop(p.Id, d, p.Info.Level, p.Info.Sex)) send(p, r); });
        c.On<tagNC_ItemReorder>((p, o) => { if (counted(p)) foreach (var r in Reorder(p.Id, o)) send(p, r); });
    }

    /// <summary>The role's items, loaded on first use; a role the store has never seen gets the starter kit.</summary>
    public RoleItems Of(int role)
    {
        if (_roles.TryGetValue(role, out var items)) return items;
        var stored = _store.Load(role);
        // An item stored before durability was kept has the type's full durability.
        foreach (var i in stored ?? [])
            if (i.Durability == OwnedItem.UnknownDurability) i.Durability = _table.Find(i.TypeId)?.Durability ?? 0;
        items = new RoleItems(role, stored ?? []) { Silver = stored == null ? 0 : _store.LoadSilver(role) };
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
        items.Silver = _kitSilver;
        Save(KitOperation, items);
        _log($"role {items.RoleId} got the starter kit ({_kit.Count} items, {_kitSilver} silver)");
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

    /// <summary>The role's silver; 0 in a realm that keeps no items.</summary>
    public long SilverOf(int role) => _table.Count == 0 ? 0 : Of(role).Silver;

    /// <summary>Writes the role's items and silver as they stand after the named operation, as one operation.</summary>
    public void Save(string operation, RoleItems items) => _store.Save(operation, items.RoleId, items.All.ToList(), items.Silver);

    /// <summary>Writes the role's items and silver with another area's rows, as one operation.</summary>
    public void Save(string operation, RoleItems items, IReadOnlyList<Store.RowChange> alongside) =>
        _store.Save(operation, items.RoleId, items.All.ToList(), items.Silver, alongside);

    /// <summary>A serial never issued before, for an item a service makes (a purchase, a split).</summary>
    public int NewSerial() => _store.NextSerial();

    /// <summary>The item message for one place of the role: the item there, or the empty place.</summary>
    public tagNetCmd PlaceRecord(RoleItems owner, EItemConType container, int slot) => Record(owner, owner.At(container, slot), slot, container);

    private static ServerMessage MessageOf(EItemConType c) => c switch
    {
        EItemConType.Equip => ServerMessage.SM_WEARITEM,
        EItemConType.RoleWare => ServerMessage.SM_LOGITEM,
        _ => ServerMessage.SM_HAVEITEM,
    };

    /// <summary>The item message for a place: the item there, or an empty record for an emptied place.</summary>
    private tagNetCmd Record(RoleItems owner, OwnedItem? item, int slot, EItemConType container = EItemConType.Bag) =>
        new tagNS_ItemAdd { Item = Data(item, slot, (ERoleSex)owner.Sex) }.With(MessageOf(item?.Container ?? container));

    private List<tagNetCmd> Refuse(int role, string why)
    {
        _log($"role {role}: {why}; refused");
        return [];
    }

    private List<tagNetCmd> Refuse(int role, string why, tagNS_AlertMessage alert)
    {
        _log($"role {role}: {why}; refused");
        return [alert.With(ServerMessage.SM_ALERTMESSAGE)];
    }

    /// <summary>The alert texts ("Alert_Info" + this) of a put-on refused for the wearer's level (the level needed as its parameter) or sex.</summary>
    public const int WearLevelAlert = 903, WearSexAlert = 904;

    /// <summary>
    /// A drag inside the bag, from the bag onto the equipment, or from the equipment into the bag. A
    /// put-on is checked against the item table (a worn kind, for that place, of the wearer's level
    /// and sex); <see cref="AnyEquipSlot"/> puts the item on at its own place.
    /// </summary>
    public List<tagNetCmd> DragDrop(int role, tagNC_DragDrop d, int level = int.MaxValue, ERoleSex sex = ERoleSex.ERS_Unkown)
    {
        var items = Of(role);
        var (from, to) = (Container(d.SourWindow), Container(d.DestWindow));
        if (from == EItemConType.Null || to == EItemConType.Null || (from == EItemConType.Equip && to == EItemConType.Equip))
            return Refuse(role, $"a drag from window {(int)d.SourWindow} to {(int)d.DestWindow} is not an item move the server knows");
        if (items.Find(d.SourId) is not { } item) return Refuse(role, $"item {d.SourId} does not exist or is not the role's");
        if (item.Container != from || item.Slot != d.Sourkey) return Refuse(role, $"item {d.SourId} is not at {from} place {d.Sourkey}");
        int dest = d.Destkey;
        if (to == EItemConType.Bag && dest == AnyBagSlot) dest = items.FreeSlot(EItemConType.Bag, BagSlots);
        var fact = _table.Find(item.TypeId);
        if (to == EItemConType.Equip)
        {
            if (fact is not { Kind: ItemFact.WornKind }) return Refuse(role, $"item type {item.TypeId} is not worn");
            // The two refusals a player can meet with the kit's own items say why; the others are a client's fault.
            if (fact.Level > level)
                return Refuse(role, $"item type {item.TypeId} needs level {fact.Level}, the role has {level}",
                    new tagNS_AlertMessage { ID = WearLevelAlert, Param1 = fact.Level });
            if (fact.Sex != ItemFact.AnySex && sex != ERoleSex.ERS_Unkown && fact.Sex != (byte)sex)
                return Refuse(role, $"item type {item.TypeId} is not worn by a role of sex {(int)sex}", new tagNS_AlertMessage { ID = WearSexAlert });
            // A ring goes on the first free finger.
            if (dest == AnyEquipSlot)
                dest = fact.Wear is not (11 or 12) ? fact.Wear
                    : items.At(EItemConType.Equip, 11) == null ? 11 : items.At(EItemConType.Equip, 12) == null ? 12 : fact.Wear;
        }
        if (dest < 0 || dest >= Slots(to)) return Refuse(role, $"the {to} has no place {d.Destkey}");
        if (from == to && dest == item.Slot) return Refuse(role, $"item {item.Serial} is already at place {dest}");
        var other = items.At(to, dest);
        if (to == EItemConType.Equip && !Fits(item, dest)) return Refuse(role, $"item type {item.TypeId} is not worn at place {dest}");
        // A swap puts the occupant where the dragged item was: it must fit there too.
        if (other != null && from == EItemConType.Equip
            && !Fits(other, item.Slot)) return Refuse(role, $"item type {other.TypeId} is not worn at place {item.Slot}");
        int oldSlot = item.Slot;
        var moves = new List<(OwnedItem, EItemConType, int)> { (item, to, dest) };
        if (other != null) moves.Add((other, from, oldSlot));
        items.MoveAll(moves);
        Save(other != null ? "swap items" : "move item", items);
        var answer = new List<tagNetCmd> { Record(items, items.At(from, oldSlot), oldSlot, from), Record(items, item, dest) };
        if (from == EItemConType.Equip || to == EItemConType.Equip) EquipChanged?.Invoke(role);
        return answer;
    }

    /// <summary>The role's worn items (for its looks, its figures and the sheet others see).</summary>
    public IEnumerable<(OwnedItem Item, ItemFact? Fact)> Worn(int role) => Of(role).In(EItemConType.Equip).Select(i => (i, _table.Find(i.TypeId)));

    /// <summary>The item records of the role's worn items, as another player's sheet shows them.</summary>
    public List<UserItemData> WornRecords(int role)
    {
        var items = Of(role);
        return items.In(EItemConType.Equip).Select(i => ((tagNS_ItemAdd)Record(items, i, i.Slot)).Item).ToList();
    }

    /// <summary>
    /// A blow struck (the main hand) or taken (the armour): every <see cref="BlowsPerWear"/> blows the
    /// worn items of those places lose a point of durability, saved as one operation. The answer is the
    /// changed items' records (none most of the time).
    /// </summary>
    public IReadOnlyList<tagNetCmd> WearOut(int role, bool struck)
    {
        var items = Of(role);
        if (++items.Blows[struck ? 0 : 1] % BlowsPerWear != 0) return [];
        List<tagNetCmd>? changed = null;
        // The worn places in order, looked up one by one: a blow allocates only for what it wears.
        for (int slot = struck ? 9 : 0; slot < (struck ? 10 : EquipSlots); slot++)
        {
            if (items.At(EItemConType.Equip, slot) is not { } i) continue;
            var fact = _table.Find(i.TypeId);
            if (fact is null || fact.Durability == 0 || i.Durability == 0) continue;
            if (struck ? i.Slot != 9 : fact.Armor == 0) continue;
            i.Durability--;
            (changed ??= []).Add(Record(items, i, i.Slot));
        }
        if (changed is null) return [];
        Save("wear items", items);
        return changed;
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
                if (items.Find(e.gid) is not { Container: EItemConType.Bag } item)
                {
                    why = $"the sort names item {e.gid}, which is not in the role's bag";
                    break;
                }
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
        Save("sort bag", items);
        var list = new List<tagNetCmd> { new tagNS_AutoSettle { result = 0 }.With(ServerMessage.SM_PACKAUTOSETTLE) };
        foreach (var i in items.In(EItemConType.Bag)) list.Add(Record(items, i, i.Slot));
        return list;
    }

    // ---- for the areas that move items between a role and a container of their own ----

    /// <summary>Takes the role's item at the place out of its containers; null (nothing changed) when it is not there.</summary>
    public OwnedItem? Take(int role, int serial, EItemConType container, int slot)
    {
        var items = Of(role);
        if (items.Find(serial) is not { } item || item.Container != container || item.Slot != slot) return null;
        items.Take(item);
        return item;
    }

    /// <summary>Puts the item into the role's first free bag place; the place, or -1 (nothing changed) when the bag is full.</summary>
    public int PutInBag(int role, OwnedItem item)
    {
        var items = Of(role);
        int slot = items.FreeSlot(EItemConType.Bag, BagSlots);
        if (slot < 0) return -1;
        item.Container = EItemConType.Bag;
        item.Slot = slot;
        return items.Put(item) ? slot : -1;
    }

    /// <summary>Saves the role's items with the other area's rows, as one operation.</summary>
    public void Save(string operation, int role, IReadOnlyList<Store.RowChange> alongside) => _store.Save(operation, role, Of(role).All.ToList(), alongside);

    /// <summary>The item message of the role's place (its item, or an empty record).</summary>
    public tagNetCmd PlaceRecord(int role, EItemConType container, int slot)
    {
        var items = Of(role);
        return Record(items, items.At(container, slot), slot, container);
    }

    /// <summary>An item as the item messages carry it, at a place of another container.</summary>
    public UserItemData Data(OwnedItem? item, int slot, ERoleSex sex)
    {
        var data = new UserItemData { Index = (byte)slot };
        if (item == null) return data;
        var fact = _table.Find(item.TypeId);
        data.Serial = item.Serial;
        data.TypeID = item.TypeId;
        data.Count = item.Count;
        data.Durability = item.Durability;
        data.Quality = (EItemQuality)(fact?.Quality ?? 0);
        data.Level = fact?.Level ?? 0;
        data.Sex = sex;
        data.DamageLow = (ushort)(fact?.Attack ?? 0);
        data.DamageHigh = (ushort)((fact?.Attack ?? 0) * 3 / 2);
        data.Armor = (ushort)(fact?.Armor ?? 0);
        if (item.Work.Length > 0)
        {
            var work = ItemWork.Parse(item.Work);
            data.Upgrade = work.Upgrade;
            data.pAffix = work.Affixes;
        }
        return data;
    }

    /// <summary>
    /// Takes one off the stack at a bag place (the item goes at 0), saved as one operation; the record
    /// of the place as it now stands, or null when the place is empty.
    /// </summary>
    public tagNetCmd? TakeOne(int role, int slot, string operation) => Take(role, slot, 1, operation);

    /// <summary>As <see cref="TakeOne"/> for <paramref name="count"/> of the stack (at most all of it).</summary>
    public tagNetCmd? Take(int role, int slot, int count, string operation)
    {
        var items = Of(role);
        if (count < 1 || items.At(EItemConType.Bag, slot) is not { } item) return null;
        item.Count -= Math.Min(count, item.Count);
        if (item.Count <= 0) items.Take(item);
        _store.Save(operation, role, items.All.ToList());
        return Record(items, items.At(EItemConType.Bag, slot), slot);
    }

    /// <summary>
    /// Uses up one of the role's bag items that <paramref name="which"/> picks (the first by place), as
    /// <see cref="TakeOne"/>; null when the bag holds no such item (nothing changes).
    /// </summary>
    public tagNetCmd? UseOne(int role, Func<OwnedItem, ItemFact?, bool> which, string operation)
    {
        var item = Of(role).In(EItemConType.Bag).FirstOrDefault(i => i.Count > 0 && which(i, _table.Find(i.TypeId)));
        return item == null ? null : TakeOne(role, item.Slot, operation);
    }

    /// <summary>Forgets a role's cached items when it leaves (they are saved after every change).</summary>
    public void Leave(int role) => _roles.Remove(role);
}
