namespace DevServer.World.Items;

public sealed partial class Inventory
{
    /// <summary>
    /// Takes <paramref name="takes"/> out of the bag, puts <paramref name="grants"/> of the item table
    /// into free bag slots (a stack per slot, split at the type's stack size) and saves both together
    /// with <paramref name="with"/> as one operation; the records for the client. Null, with nothing
    /// changed, when an item type is unknown, the bag lacks what is taken or the room. The
    /// <paramref name="silver"/> it pays rides in the same operation.
    /// </summary>
    public List<tagNetCmd>? Grant(int role, string operation, IReadOnlyList<(int TypeId, int Count)> grants, IReadOnlyList<Store.RowChange> with,
        IReadOnlyList<(int TypeId, int Count)>? takes = null, long silver = 0)
    {
        var items = Of(role);
        // What is taken first (a quest's collected items), from the bag's first stacks on: the slots
        // it empties are room for the grants.
        var cut = new List<(OwnedItem Item, int Left)>();
        foreach (var (type, count) in takes ?? [])
        {
            int left = count;
            foreach (var i in items.In(EItemConType.Bag).Where(i => i.TypeId == type))
            {
                if (left <= 0) break;
                int n = Math.Min(left, i.Count);
                cut.Add((i, i.Count - n));
                left -= n;
            }
            if (left > 0) { _log($"role {role}: {operation} takes {count} of item type {type}, which the bag lacks; refused"); return null; }
        }
        var stacks = new List<(int TypeId, int Count, ItemFact Fact)>();
        foreach (var (type, count) in grants)
        {
            if (count <= 0) continue;
            if (_table.Find(type) is not { } fact)
            {
                _log($"role {role}: {operation} names item type {type}, which the item table lacks; refused");
                return null;
            }
            int per = fact.Stacks ? Math.Max(1, fact.MaxStack) : 1;
            for (int left = count; left > 0; left -= per) stacks.Add((type, Math.Min(per, left), fact));
        }
        var emptied = cut.Where(c => c.Left == 0).Select(c => c.Item.Slot).ToHashSet();
        var free = new List<int>();
        for (int s = 0; s < BagSlots && free.Count < stacks.Count; s++) if (items.At(EItemConType.Bag, s) is null || emptied.Contains(s)) free.Add(s);
        if (free.Count < stacks.Count) return null;
        var records = new List<tagNetCmd>();
        foreach (var (item, left) in cut)
        {
            if (left > 0)
            {
                item.Count = left;
                records.Add(Record(items, item, item.Slot));
                continue;
            }
            items.Take(item);
            if (!free.Contains(item.Slot)) records.Add(Record(items, null, item.Slot));
        }
        for (int i = 0; i < stacks.Count; i++)
        {
            var item = new OwnedItem
            {
                Serial = _store.NextSerial(), Container = EItemConType.Bag, Slot = free[i], TypeId = stacks[i].TypeId, Count = stacks[i].Count,
                Durability = stacks[i].Fact.Durability,
            };
            items.Put(item);
            records.Add(Record(items, item, item.Slot));
        }
        items.Silver = checked(items.Silver + Math.Max(0, silver));
        _store.Save(operation, role, items.All.ToList(), items.Silver, with);
        return records;
    }

    /// <summary>How many items of a type the role holds in its bag.</summary>
    public int BagCount(int role, int typeId) => Of(role).In(EItemConType.Bag).Where(i => i.TypeId == typeId).Sum(i => i.Count);
}
