using System.Globalization;
using DevServer.Store;

namespace DevServer.World.Items;

/// <summary>
/// The roles' items in the realm database's items table. Each save is one operation of the realm's
/// writer: the rows of the items that changed place or count are deleted and written anew, and those
/// gone deleted, in one transaction (a swap never meets the table's one-item-per-place key half way).
/// Whether a role has had its starter kit is kept beside them ("starter_kit.ROLE" in realm_meta), so a
/// role that empties its bag does not get a second one.
/// </summary>
public sealed class RealmInventoryStore : IInventoryStore
{
    private static readonly string[] Columns = ["serial", "owner", "container", "slot", "type_id", "count"];
    private static readonly string[] Meta = ["key", "value"];
    private readonly IRealmStore _realm;
    // What the database holds of each role, as this store last wrote or read it.
    private readonly Dictionary<int, Dictionary<int, OwnedItem>> _saved = [];

    public RealmInventoryStore(IRealmStore realm) => _realm = realm;

    private static string KitKey(int role) => "starter_kit." + role.ToString(CultureInfo.InvariantCulture);

    public IReadOnlyList<OwnedItem>? Load(int role)
    {
        _realm.Flush();
        string id = role.ToString(CultureInfo.InvariantCulture);
        bool known = false;
        _realm.Read($"SELECT 1 FROM realm_meta WHERE key = '{KitKey(role)}'", _ => known = true);
        var items = new List<OwnedItem>();
        _realm.Read($"SELECT serial, container, slot, type_id, count FROM items WHERE owner = {id}", r => items.Add(new OwnedItem
        {
            Serial = checked((int)r.GetInt64(0)), Container = (EItemConType)r.GetInt32(1), Slot = r.GetInt32(2), TypeId = r.GetInt32(3), Count = r.GetInt32(4),
        }));
        lock (_saved) _saved[role] = items.ToDictionary(i => i.Serial, i => i.Copy());
        return known || items.Count > 0 ? items : null;
    }

    public int NextSerial() => checked((int)_realm.NextSerial());

    public void Save(string operation, int role, IReadOnlyList<OwnedItem> items) => Save(operation, role, items, []);

    public void Save(string operation, int role, IReadOnlyList<OwnedItem> items, IReadOnlyList<RowChange> with)
    {
        var op = new RealmOp(operation);
        lock (_saved)
        {
            if (!_saved.TryGetValue(role, out var before)) _saved[role] = before = [];
            var now = items.ToDictionary(i => i.Serial, i => i.Copy());
            var changed = now.Values.Where(i => !before.TryGetValue(i.Serial, out var b) || b.Container != i.Container || b.Slot != i.Slot || b.Count != i.Count || b.TypeId != i.TypeId).ToList();
            foreach (var b in before.Values)
                if (!now.ContainsKey(b.Serial) || changed.Any(c => c.Serial == b.Serial)) op.Add(RowChange.Delete("items", "serial", (long)b.Serial));
            foreach (var i in changed)
                op.Add(RowChange.Insert("items", Columns, (long)i.Serial, role, (int)i.Container, i.Slot, i.TypeId, i.Count));
            if (operation == Inventory.KitOperation) op.Add(RowChange.Upsert("realm_meta", Meta, KitKey(role), "1"));
            _saved[role] = now;
        }
        foreach (var w in with) op.Add(w);
        if (op.Changes.Count > 0) _realm.Submit(op);
    }

    public void Flush() => _realm.Flush();
}
