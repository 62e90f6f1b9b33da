using System.Globalization;
using DevServer.Store;

namespace DevServer.World.Items;

/// <summary>
/// The roles' items in the realm database's items table. Each save is one operation of the realm's
/// writer: the rows of the items that changed are updated, those new inserted and those gone deleted,
/// in one transaction. Items that trade places are moved in an order that never meets the table's
/// one-item-per-place key half way (one of a ring of them parked outside the containers first).
/// Whether a role has had its starter kit is kept beside them ("starter_kit.ROLE" in realm_meta), so a
/// role that empties its bag does not get a second one.
/// </summary>
public sealed class RealmInventoryStore : IInventoryStore
{
    private static readonly string[] Columns = ["serial", "owner", "container", "slot", "type_id", "count", "durability", "work"];
    private static readonly string[] Meta = ["key", "value"];
    private static readonly string[] Silver = ["id", "silver"];
    private static readonly string[] Parking = ["serial", "container", "slot"];
    /// <summary>The container of an item parked while others take its place, inside one transaction only.</summary>
    private const int ParkedContainer = -1;
    private readonly IRealmStore _realm;
    private sealed class Saved
    {
        public required OwnedItem Item;
        public long Seen;
    }
    // What the database holds of each role, as this store last wrote or read it.
    private readonly Dictionary<int, Dictionary<int, Saved>> _saved = [];
    private readonly Dictionary<int, long> _savedSilver = [];
    // A save's working lists, kept between saves (saves run under the lock of _saved).
    private long _stamp;
    private readonly List<int> _gone = [];
    private readonly List<(OwnedItem Item, int FromContainer, int FromSlot, bool Parked, bool Done)> _moves = [];
    private readonly List<RowChange> _deletes = [], _placed = [], _writes = [];

    public RealmInventoryStore(IRealmStore realm) => _realm = realm;

    private static string KitKey(int role) => "starter_kit." + role.ToString(CultureInfo.InvariantCulture);

    public IReadOnlyList<OwnedItem>? Load(int role)
    {
        _realm.Flush();
        string id = role.ToString(CultureInfo.InvariantCulture);
        bool known = false;
        _realm.Read($"SELECT 1 FROM realm_meta WHERE key = '{KitKey(role)}'", _ => known = true);
        var items = new List<OwnedItem>();
        // Container 0 is the realm's own items (RealmItems, the item hook's), kept and written there: a
        // role's save that counted them would rewrite rows it does not own.
        _realm.Read($"SELECT serial, container, slot, type_id, count, durability, work FROM items WHERE owner = {id} AND container <> {RealmItems.Bag}",
            r => items.Add(new OwnedItem
            {
                Serial = checked((int)r.GetInt64(0)), Container = (EItemConType)r.GetInt32(1), Slot = r.GetInt32(2),
                TypeId = r.GetInt32(3), Count = r.GetInt32(4),
                Durability = r.GetInt32(5) is >= 0 and < OwnedItem.UnknownDurability and var d ? (ushort)d : OwnedItem.UnknownDurability,
                Work = r.GetString(6),
            }));
        lock (_saved) _saved[role] = items.ToDictionary(i => i.Serial, i => new Saved { Item = i.Copy() });
        return known || items.Count > 0 ? items : null;
    }

    public int NextSerial() => checked((int)_realm.NextSerial());

    public long LoadSilver(int role)
    {
        _realm.Flush();
        long silver = 0;
        _realm.Read("SELECT silver FROM roles WHERE id = " + role.ToString(CultureInfo.InvariantCulture), r => silver = r.GetInt64(0));
        lock (_saved) _savedSilver[role] = silver;
        return silver;
    }

    public void Save(string operation, int role, IReadOnlyList<OwnedItem> items) => Save(operation, role, items, null, []);

    public void Save(string operation, int role, IReadOnlyList<OwnedItem> items, long silver) => Save(operation, role, items, silver, []);

    public void Save(string operation, int role, IReadOnlyList<OwnedItem> items, IReadOnlyList<RowChange> alongside) =>
        Save(operation, role, items, null, alongside);

    public void Save(string operation, int role, IReadOnlyList<OwnedItem> items, long silver, IReadOnlyList<RowChange> alongside) =>
        Save(operation, role, items, (long?)silver, alongside);

    private void Save(string operation, int role, IReadOnlyList<OwnedItem> items, long? silver, IReadOnlyList<RowChange> alongside)
    {
        RealmOp op;
        lock (_saved)
        {
            Changes(operation, role, items, silver);
            op = Collect(operation);
        }
        foreach (var c in alongside) op.Add(c);
        if (op.Changes.Count > 0) _realm.Submit(op);
    }

    public void Save(string operation, IReadOnlyList<RoleHoldings> roles)
    {
        RealmOp op;
        lock (_saved)
        {
            foreach (var r in roles) Changes(operation, r.Role, r.Items, r.Silver);
            op = Collect(operation);
        }
        if (op.Changes.Count > 0) _realm.Submit(op);
    }

    // Every role's gone rows go first: an item that changed owner keeps its serial, so its old row must
    // be gone before the new owner's is inserted; then the moves within each role, then the rest.
    private RealmOp Collect(string operation)
    {
        var op = new RealmOp(operation);
        foreach (var c in _deletes) op.Add(c);
        foreach (var c in _placed) op.Add(c);
        foreach (var c in _writes) op.Add(c);
        _deletes.Clear(); _placed.Clear(); _writes.Clear();
        return op;
    }

    // The rows of one role that differ from what the database holds, compared item by item in place.
    private void Changes(string operation, int role, IReadOnlyList<OwnedItem> items, long? silver)
    {
        // The money rides in the same operation as the items it paid for or came from.
        if (silver is { } money && (!_savedSilver.TryGetValue(role, out long had) || had != money))
        {
            _writes.Add(RowChange.Update("roles", Silver, role, money));
            _savedSilver[role] = money;
        }
        if (!_saved.TryGetValue(role, out var before)) _saved[role] = before = [];
        long stamp = ++_stamp;
        _moves.Clear();
        for (int k = 0; k < items.Count; k++)
        {
            var i = items[k];
            if (!before.TryGetValue(i.Serial, out var saved))
            {
                before[i.Serial] = new Saved { Item = i.Copy(), Seen = stamp };
                _writes.Add(RowChange.Insert("items", Columns, Row(i, role)));
                continue;
            }
            saved.Seen = stamp;
            var b = saved.Item;
            if (b.Container == i.Container && b.Slot == i.Slot && b.Count == i.Count && b.TypeId == i.TypeId && b.Durability == i.Durability
                && b.Work == i.Work) continue;
            if (b.Container != i.Container || b.Slot != i.Slot) _moves.Add((i, (int)b.Container, b.Slot, false, false));
            else _writes.Add(RowChange.Update("items", Columns, Row(i, role)));
            (b.Container, b.Slot, b.Count, b.TypeId, b.Durability, b.Work) = (i.Container, i.Slot, i.Count, i.TypeId, i.Durability, i.Work);
        }
        foreach (var (serial, saved) in before)
            if (saved.Seen != stamp) _gone.Add(serial);
        foreach (int serial in _gone)
        {
            _deletes.Add(RowChange.Delete("items", "serial", (long)serial));
            before.Remove(serial);
        }
        _gone.Clear();
        if (_moves.Count > 0) OrderMoves(role);
        if (operation == Inventory.KitOperation) _writes.Add(RowChange.Upsert("realm_meta", Meta, KitKey(role), "1"));
    }

    private static object?[] Row(OwnedItem i, int role) => [(long)i.Serial, role, (int)i.Container, i.Slot, i.TypeId, i.Count, (int)i.Durability, i.Work];

    // Moves an item only once no other moving item still holds its new place: items that merely left
    // a place go first, and a ring of items taking each other's places is opened by parking one.
    private void OrderMoves(int role)
    {
        int left = _moves.Count;
        while (left > 0)
        {
            bool moved = false;
            for (int m = 0; m < _moves.Count; m++)
            {
                var mv = _moves[m];
                if (mv.Done || Held((int)mv.Item.Container, mv.Item.Slot, m)) continue;
                _placed.Add(RowChange.Update("items", Columns, Row(mv.Item, role)));
                _moves[m] = mv with { Done = true };
                left--;
                moved = true;
            }
            if (moved) continue;
            for (int m = 0; m < _moves.Count; m++)
            {
                var mv = _moves[m];
                if (mv.Done || mv.Parked) continue;
                _placed.Add(RowChange.Update("items", Parking, (long)mv.Item.Serial, ParkedContainer, mv.Item.Serial));
                _moves[m] = mv with { Parked = true };
                break;
            }
        }
    }

    // Whether a moving item other than the one at index self still stands at that place (not moved, not parked).
    private bool Held(int container, int slot, int self)
    {
        for (int m = 0; m < _moves.Count; m++)
        {
            var mv = _moves[m];
            if (m != self && !mv.Done && !mv.Parked && mv.FromContainer == container && mv.FromSlot == slot) return true;
        }
        return false;
    }

    private static string PointsKey(int role) => "points." + role.ToString(CultureInfo.InvariantCulture);

    public int[]? LoadPoints(int role)
    {
        _realm.Flush();
        string? text = null;
        _realm.Read($"SELECT value FROM realm_meta WHERE key = '{PointsKey(role)}'", r => text = r.GetString(0));
        if (text is null) return null;
        var parts = text.Split(',');
        var points = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out points[i])) return null;
        return points;
    }

    public void SavePoints(int role, IReadOnlyList<int> points) =>
        _realm.Submit(new RealmOp("spend points",
            RowChange.Upsert("realm_meta", Meta, PointsKey(role), string.Join(',', points.Select(p => p.ToString(CultureInfo.InvariantCulture))))));

    public void Flush() => _realm.Flush();
}
