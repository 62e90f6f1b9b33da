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
    private static readonly string[] Columns = ["serial", "owner", "container", "slot", "type_id", "count", "durability", "work"];
    private static readonly string[] Meta = ["key", "value"];
    private static readonly string[] Silver = ["id", "silver"];
    private readonly IRealmStore _realm;
    // What the database holds of each role, as this store last wrote or read it.
    private readonly Dictionary<int, Dictionary<int, OwnedItem>> _saved = [];
    private readonly Dictionary<int, long> _savedSilver = [];

    public RealmInventoryStore(IRealmStore realm) => _realm = realm;

    private static string KitKey(int role) => "starter_kit." + role.ToString(CultureInfo.InvariantCulture);

    public IReadOnlyList<OwnedItem>? Load(int role)
    {
        _realm.Flush();
        string id = role.ToString(CultureInfo.InvariantCulture);
        bool known = false;
        _realm.Read($"SELECT 1 FROM realm_meta WHERE key = '{KitKey(role)}'", _ => known = true);
        var items = new List<OwnedItem>();
        _realm.Read($"SELECT serial, container, slot, type_id, count, durability, work FROM items WHERE owner = {id}", r => items.Add(new OwnedItem
        {
            Serial = checked((int)r.GetInt64(0)), Container = (EItemConType)r.GetInt32(1), Slot = r.GetInt32(2), TypeId = r.GetInt32(3), Count = r.GetInt32(4),
            Durability = r.GetInt32(5) is >= 0 and < OwnedItem.UnknownDurability and var d ? (ushort)d : OwnedItem.UnknownDurability,
            Work = r.GetString(6),
        }));
        lock (_saved) _saved[role] = items.ToDictionary(i => i.Serial, i => i.Copy());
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

    public void Save(string operation, int role, IReadOnlyList<OwnedItem> items, IReadOnlyList<RowChange> alongside) => Save(operation, role, items, null, alongside);

    public void Save(string operation, int role, IReadOnlyList<OwnedItem> items, long silver, IReadOnlyList<RowChange> alongside) => Save(operation, role, items, (long?)silver, alongside);

    private void Save(string operation, int role, IReadOnlyList<OwnedItem> items, long? silver, IReadOnlyList<RowChange> alongside)
    {
        var op = new RealmOp(operation);
        lock (_saved)
        {
            // The money rides in the same operation as the items it paid for or came from.
            if (silver is { } money && (!_savedSilver.TryGetValue(role, out long had) || had != money))
            {
                op.Add(RowChange.Update("roles", Silver, role, money));
                _savedSilver[role] = money;
            }
            if (!_saved.TryGetValue(role, out var before)) _saved[role] = before = [];
            var now = items.ToDictionary(i => i.Serial, i => i.Copy());
            var changed = now.Values.Where(i => !before.TryGetValue(i.Serial, out var b) || b.Container != i.Container || b.Slot != i.Slot || b.Count != i.Count || b.TypeId != i.TypeId || b.Durability != i.Durability || b.Work != i.Work).ToList();
            foreach (var b in before.Values)
                if (!now.ContainsKey(b.Serial) || changed.Any(c => c.Serial == b.Serial)) op.Add(RowChange.Delete("items", "serial", (long)b.Serial));
            foreach (var i in changed)
                op.Add(RowChange.Insert("items", Columns, (long)i.Serial, role, (int)i.Container, i.Slot, i.TypeId, i.Count, (int)i.Durability, i.Work));
            if (operation == Inventory.KitOperation) op.Add(RowChange.Upsert("realm_meta", Meta, KitKey(role), "1"));
            _saved[role] = now;
        }
        foreach (var c in alongside) op.Add(c);
        if (op.Changes.Count > 0) _realm.Submit(op);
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
        _realm.Submit(new RealmOp("spend points", RowChange.Upsert("realm_meta", Meta, PointsKey(role), string.Join(',', points.Select(p => p.ToString(CultureInfo.InvariantCulture))))));

    public void Flush() => _realm.Flush();
}
