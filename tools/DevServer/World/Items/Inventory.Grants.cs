namespace DevServer.World.Items;

public sealed partial class Inventory
{
    /// <summary>
    /// Puts items of the item table into free bag slots (a stack per slot, split at the type's stack
    /// size) and saves them together with <paramref name="with"/> as one operation; the records for the
    /// client. Null, with nothing changed, when an item type is unknown or the bag lacks the room.
    /// </summary>
    public List<tagNetCmd>? Grant(int role, string operation, IReadOnlyList<(int TypeId, int Count)> grants, IReadOnlyList<Store.RowChange> with)
    {
        var items = Of(role);
        var stacks = new List<(int TypeId, int Count, ItemFact Fact)>();
        foreach (var (type, count) in grants)
        {
            if (count <= 0) continue;
            if (_table.Find(type) is not { } fact) { _log($"role {role}: {operation} names item type {type}, which the item table lacks; refused"); return null; }
            int per = fact.Stacks ? Math.Max(1, fact.MaxStack) : 1;
            for (int left = count; left > 0; left -= per) stacks.Add((type, Math.Min(per, left), fact));
        }
        var free = new List<int>();
        for (int s = 0; s < BagSlots && free.Count < stacks.Count; s++) if (items.At(EItemConType.Bag, s) is null) free.Add(s);
        if (free.Count < stacks.Count) return null;
        var records = new List<tagNetCmd>();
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
        _store.Save(operation, role, items.All.ToList(), with);
        return records;
    }

    /// <summary>The free bag slots of a role.</summary>
    public int FreeBagSlots(int role)
    {
        var items = Of(role);
        int n = 0;
        for (int s = 0; s < BagSlots; s++) if (items.At(EItemConType.Bag, s) is null) n++;
        return n;
    }
}
