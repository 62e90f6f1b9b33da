using DevServer.Store;

namespace DevServer.World.Items;

/// <summary>
/// The realm's items in memory, owned by the simulation thread: every change is checked here first
/// (the item exists, the target slot is free, counts stay positive), applied, and written as one
/// <see cref="RealmOp"/>. An item is always in exactly one (owner, container, slot); the database's
/// keys say the same, so a change that broke it would be refused whole there too.
/// </summary>
public sealed class RealmItems
{
    public const int Bag = 0;
    public const int BagSlots = 40;
    private static readonly string[] All = ["serial", "owner", "container", "slot", "type_id", "count"];
    private static readonly string[] Place = ["serial", "owner", "container", "slot"];
    private static readonly string[] CountOnly = ["serial", "count"];

    private readonly IRealmStore? _realm;
    private readonly Dictionary<long, RealmItem> _bySerial = [];
    private readonly Dictionary<(int Owner, int Container, int Slot), RealmItem> _bySlot = [];
    private readonly Dictionary<int, HashSet<RealmItem>> _byOwner = [];
    private long _memorySerial;

    /// <summary>Reads every item of the realm (none without a store).</summary>
    public RealmItems(IRealmStore? realm)
    {
        _realm = realm;
        // Only its own container: the roles' bags and equipment are the world's inventory (Inventory).
        realm?.Read("SELECT serial, owner, container, slot, type_id, count FROM items WHERE container = "
            + Bag.ToString(System.Globalization.CultureInfo.InvariantCulture), r => Put(new RealmItem
            {
                Serial = r.GetInt64(0), Owner = r.GetInt32(1), Container = r.GetInt32(2), Slot = r.GetInt32(3), TypeId = r.GetInt32(4), Count = r.GetInt32(5),
            }));
    }

    public int Count => _bySerial.Count;
    public RealmItem? Find(long serial) => _bySerial.GetValueOrDefault(serial);
    public IEnumerable<RealmItem> Of(int owner) => _byOwner.TryGetValue(owner, out var set) ? set : [];

    /// <summary>The first free slot of the container, or -1.</summary>
    public int FreeSlot(int owner, int container = Bag, int slots = BagSlots)
    {
        for (int s = 0; s < slots; s++) if (!_bySlot.ContainsKey((owner, container, s))) return s;
        return -1;
    }

    /// <summary>New items for the owner's bag, all or none; the operation's number, or 0 when the bag has too little room.</summary>
    public long Grant(int owner, IReadOnlyList<(int TypeId, int Count)> items, string name = "grant items")
    {
        var free = Enumerable.Range(0, BagSlots).Where(s => !_bySlot.ContainsKey((owner, Bag, s))).Take(items.Count).ToList();
        if (free.Count < items.Count || items.Any(i => i.Count <= 0)) return 0;
        var op = new RealmOp(name);
        for (int k = 0; k < items.Count; k++)
        {
            var item = new RealmItem { Serial = Serial(), Owner = owner, Container = Bag, Slot = free[k], TypeId = items[k].TypeId, Count = items[k].Count };
            Put(item);
            op.Add(RowChange.Insert("items", All, item.Serial, item.Owner, item.Container, item.Slot, item.TypeId, item.Count));
        }
        return Submit(op);
    }

    /// <summary>Moves an item to a free slot (of any owner: a trade or a hand-over); 0 when the slot is taken or the item unknown.</summary>
    public long Move(long serial, int owner, int container, int slot, string name = MoveName)
    {
        if (!_bySerial.TryGetValue(serial, out var item) || slot < 0 || _bySlot.ContainsKey((owner, container, slot))) return 0;
        _bySlot.Remove((item.Owner, item.Container, item.Slot));
        _bySlot[(owner, container, slot)] = item;
        if (item.Owner != owner)
        {
            // A hand-over: the item changes owner's list (its serial stays where it is).
            _byOwner[item.Owner].Remove(item);
            if (!_byOwner.TryGetValue(owner, out var set)) _byOwner[owner] = set = [];
            set.Add(item);
            item.OwnerValue = null;
        }
        (item.Owner, item.Container, item.Slot) = (owner, container, slot);
        item.SerialValue ??= item.Serial;
        item.OwnerValue ??= item.Owner;
        if (name != MoveName)
            return Submit(new RealmOp(name, RowChange.Update("items", Place, item.SerialValue, item.OwnerValue, Boxed(container), Boxed(slot))));
        var op = _moves.Take();
        var values = op[0].Values;
        (values[0], values[1], values[2], values[3]) = (item.SerialValue, item.OwnerValue, Boxed(container), Boxed(slot));
        return Submit(op);
    }

    private const string MoveName = "move item";
    // Moves' operations, given back by the writer once written: a steady stream of moves makes none.
    private readonly ReusedOps _moves =
        new(written => new RealmOp(MoveName, RowChange.Update("items", Place, 0L, 0, 0, 0)) { Written = written }, 4096);

    /// <summary>Takes <paramref name="count"/> off a stack into a new item in a free slot of the same container; 0 when it cannot.</summary>
    public long Split(long serial, int count, int slot)
    {
        if (!_bySerial.TryGetValue(serial, out var item) || count <= 0 || count >= item.Count || slot < 0
            || _bySlot.ContainsKey((item.Owner, item.Container, slot))) return 0;
        item.Count -= count;
        var part = new RealmItem { Serial = Serial(), Owner = item.Owner, Container = item.Container, Slot = slot, TypeId = item.TypeId, Count = count };
        Put(part);
        return Submit(new RealmOp("split items",
            RowChange.Update("items", CountOnly, serial, item.Count),
            RowChange.Insert("items", All, part.Serial, part.Owner, part.Container, part.Slot, part.TypeId, part.Count)));
    }

    /// <summary>Puts one stack onto another of the same type; the first is gone. 0 when they differ or are one.</summary>
    public long Merge(long from, long into)
    {
        if (from == into || !_bySerial.TryGetValue(from, out var a) || !_bySerial.TryGetValue(into, out var b) || a.TypeId != b.TypeId) return 0;
        Take(a);
        _bySerial.Remove(from);
        b.Count += a.Count;
        return Submit(new RealmOp("merge items", RowChange.Delete("items", "serial", from), RowChange.Update("items", CountOnly, into, b.Count)));
    }

    private long Submit(RealmOp op) => _realm?.Submit(op) ?? 1;

    // Containers and slots are small numbers: a move gives the store the same boxes each time.
    private static readonly object[] SmallInts = [.. Enumerable.Range(0, 256).Select(i => (object)i)];
    private static object Boxed(int v) => (uint)v < (uint)SmallInts.Length ? SmallInts[v] : v;

    // Without a store (tests of the world alone) serials are the process's own.
    private long Serial() => _realm?.NextSerial() ?? ++_memorySerial;

    private void Put(RealmItem item)
    {
        _bySerial[item.Serial] = item;
        _bySlot[(item.Owner, item.Container, item.Slot)] = item;
        if (!_byOwner.TryGetValue(item.Owner, out var set)) _byOwner[item.Owner] = set = [];
        set.Add(item);
    }

    private void Take(RealmItem item)
    {
        _bySlot.Remove((item.Owner, item.Container, item.Slot));
        _byOwner[item.Owner].Remove(item);
    }
}
