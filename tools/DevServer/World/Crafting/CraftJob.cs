using DevServer.World.Entities;
using DevServer.World.Items;

namespace DevServer.World.Crafting;

/// <summary>
/// One crafting request of one player: what its rule plans to take, remove, change, grant and charge,
/// checked as a whole against the role's bag and silver (materials summed over every stack of their
/// type, the room counting the places the request empties), then applied and saved as one operation.
/// A failed check changes nothing.
/// </summary>
public sealed class CraftJob
{
    private readonly CraftingArea _area;
    private readonly List<Material> _takes = [];
    private readonly List<OwnedItem> _removes = [];
    private readonly List<(OwnedItem Item, Action<OwnedItem> Edit)> _edits = [];
    private readonly List<Material> _grants = [];
    private readonly List<Store.RowChange> _rows = [];
    private readonly List<Action> _after = [];

    internal CraftJob(CraftingArea area, PlayerEntity player)
    {
        _area = area;
        Player = player;
        Items = area.Inventory.Of(player.Id);
    }

    public PlayerEntity Player { get; }
    public RoleItems Items { get; }
    public WorkTables Tables => _area.Tables;
    public ItemTable ItemTypes => _area.Inventory.Table;
    /// <summary>The area's seeded dice: a test that fixes the seed fixes every outcome.</summary>
    public Random Dice => _area.Dice;
    /// <summary>The role's job grade.</summary>
    public int JobGrade => _area.JobGrade(Player);
    internal CraftingArea Area => _area;
    /// <summary>The silver the request costs.</summary>
    public long Cost { get; private set; }

    /// <summary>Sends the player a record (the window's answer).</summary>
    public void Send(tagNetCmd record) => _area.World.Send(Player, record);

    /// <summary>Logs why the window's request was refused.</summary>
    public void Log(string window, string why) => _area.Log(Player, window, why);

    /// <summary>The bag item at a place, or null.</summary>
    public OwnedItem? BagItem(int slot) => slot is >= 0 and < Inventory.BagSlots ? Items.At(EItemConType.Bag, slot) : null;

    public ItemFact? Fact(OwnedItem item) => ItemTypes.Find(item.TypeId);

    /// <summary>How many of a type the bag holds, over all its stacks.</summary>
    public int Count(int typeId) => Items.In(EItemConType.Bag).Where(i => i.TypeId == typeId).Sum(i => i.Count);

    public CraftJob Take(int typeId, int count) { if (count > 0) _takes.Add(new Material(typeId, count)); return this; }
    public CraftJob Take(IEnumerable<Material> materials, int times = 1) { foreach (var m in materials) Take(m.TypeId, checked(m.Count * times)); return this; }
    public CraftJob Remove(OwnedItem item) { _removes.Add(item); return this; }
    public CraftJob Change(OwnedItem item, Action<OwnedItem> edit) { _edits.Add((item, edit)); return this; }
    public CraftJob Grant(int typeId, int count) { if (count > 0) _grants.Add(new Material(typeId, count)); return this; }
    public CraftJob Grant(IEnumerable<Material> materials,
        int times = 1)
    { foreach (var m in materials) Grant(m.TypeId, checked(m.Count * times)); return this; }
    /// <summary>Another area's row written in the same save, and what it changes in memory once saved.</summary>
    public CraftJob Also(Store.RowChange row, Action applied) { _rows.Add(row); _after.Add(applied); return this; }
    public CraftJob Pay(long silver) { Cost = checked(Cost + Math.Max(0, silver)); return this; }

    /// <summary>Why the plan cannot be carried out (with the result code the window shows), or null when it can.</summary>
    public (EComposeState Code, string Why)? Check()
    {
        foreach (var g in _takes.GroupBy(t => t.TypeId))
        {
            int need = g.Sum(t => t.Count), have = Count(g.Key) - _removes.Where(r => r.TypeId == g.Key).Sum(r => r.Count);
            if (have < need) return (EComposeState.E_Compose_Stuff_Not_Enough, $"it needs {need} of item type {g.Key}, the bag holds {have}");
        }
        if (Cost > Items.Silver) return (EComposeState.E_Compose_NotEnough_Money, $"it costs {Cost}, the role has {Items.Silver}");
        foreach (var g in _grants)
            if (ItemTypes.Find(g.TypeId) is null)
                return (EComposeState.E_Compose_Formula_Not_Exist, $"it makes item type {g.TypeId}, which the item table lacks");
        if (Stacks().Count > FreePlaces().Count) return (EComposeState.E_Compose_Bag_Full, "the bag has no room for what it makes");
        return null;
    }

    private List<(int TypeId, int Count, ItemFact Fact)> Stacks()
    {
        var list = new List<(int, int, ItemFact)>();
        foreach (var g in _grants)
        {
            var fact = ItemTypes.Find(g.TypeId)!;
            int per = fact.Stacks ? Math.Max(1, fact.MaxStack) : 1;
            for (int left = g.Count; left > 0; left -= per) list.Add((g.TypeId, Math.Min(per, left), fact));
        }
        return list;
    }

    /// <summary>The bag places free once the request's takes and removes are done, in place order.</summary>
    private List<int> FreePlaces()
    {
        var emptied = new HashSet<int>(_removes.Where(r => r.Container == EItemConType.Bag).Select(r => r.Slot));
        foreach (var (type, count) in _takes.GroupBy(t => t.TypeId).Select(g => (g.Key, g.Sum(t => t.Count))))
        {
            int left = count;
            foreach (var i in Items.In(EItemConType.Bag).Where(i => i.TypeId == type && !_removes.Contains(i)))
            {
                if (left <= 0) break;
                if (i.Count <= left) emptied.Add(i.Slot);
                left -= i.Count;
            }
        }
        var free = new List<int>();
        for (int s = 0; s < Inventory.BagSlots; s++) if (Items.At(EItemConType.Bag, s) is null || emptied.Contains(s)) free.Add(s);
        return free;
    }

    /// <summary>
    /// Carries the plan out when <see cref="Check"/> passes: the takes from the first stacks on, the
    /// removes, the edits, the grants into the free places, the payment; one save, then the item
    /// messages of every place it touched and the role's money. Returns the failed check, or null.
    /// </summary>
    public (EComposeState Code, string Why)? Commit(string operation)
    {
        if (Check() is { } refused) return refused;
        var touched = new SortedSet<(EItemConType, int)>();
        var free = FreePlaces();
        var stacks = Stacks();
        foreach (var r in _removes) { Items.Take(r); touched.Add((r.Container, r.Slot)); }
        foreach (var (type, count) in _takes)
        {
            int left = count;
            foreach (var i in Items.In(EItemConType.Bag).Where(i => i.TypeId == type).ToList())
            {
                if (left <= 0) break;
                int n = Math.Min(left, i.Count);
                i.Count -= n;
                left -= n;
                if (i.Count == 0) Items.Take(i);
                touched.Add((EItemConType.Bag, i.Slot));
            }
        }
        foreach (var (item, edit) in _edits) { edit(item); touched.Add((item.Container, item.Slot)); }
        for (int k = 0; k < stacks.Count; k++)
        {
            var item = new OwnedItem
            {
                Serial = _area.Inventory.NewSerial(), Container = EItemConType.Bag, Slot = free[k], TypeId = stacks[k].TypeId, Count = stacks[k].Count,
                Durability = stacks[k].Fact.Durability,
            };
            Items.Put(item);
            touched.Add((EItemConType.Bag, item.Slot));
        }
        Items.Silver -= Cost;
        if (_rows.Count == 0) _area.Inventory.Save(operation, Items);
        else _area.Inventory.Save(operation, Items, _rows);
        foreach (var a in _after) a();
        foreach (var (c, s) in touched) _area.World.Send(Player, _area.Inventory.PlaceRecord(Items, c, s));
        if (Cost > 0) _area.World.SendBaseAttrib(Player);
        return null;
    }
}
