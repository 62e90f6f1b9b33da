namespace DevServer.World.Items;

/// <summary>
/// Item changes the service areas make on one role's items in memory (a purchase, a sale, a move
/// into or out of a warehouse): each checks everything first and then changes all or nothing, and
/// names the places it changed so the caller can send them. The caller saves the role once after.
/// </summary>
public static class ItemMoves
{
    /// <summary>How many of the type one place holds.</summary>
    public static int StackOf(ItemFact fact) => fact.Stacks ? fact.MaxStack : 1;

    /// <summary>
    /// Moves <paramref name="count"/> of the item to a place: the whole item onto an empty place, a
    /// part of a stack onto an empty place (a new item), or onto a stack of its own type with room.
    /// False, with nothing changed, for any other case (the place holds another item, too many).
    /// </summary>
    public static bool Transfer(Inventory inv, RoleItems items, OwnedItem item, int count, EItemConType to, int slot, List<(EItemConType, int)> changed)
    {
        if (count < 1 || count > item.Count || slot < 0 || slot >= Inventory.Slots(to) || inv.Table.Find(item.TypeId) is not { } fact) return false;
        var there = items.At(to, slot);
        if (there == item) return false;
        if (there != null && (there.TypeId != item.TypeId || !fact.Stacks || there.Count + count > StackOf(fact))) return false;
        changed.Add((item.Container, item.Slot));
        changed.Add((to, slot));
        if (there != null)
        {
            there.Count += count;
            Take(items, item, count);
        }
        else if (count == item.Count) items.MoveAll([(item, to, slot)]);
        else
        {
            item.Count -= count;
            items.Put(new OwnedItem
            {
                Serial = inv.NewSerial(), Container = to, Slot = slot, TypeId = item.TypeId, Count = count,
                Durability = item.Durability
            });
        }
        return true;
    }

    /// <summary>
    /// Where <paramref name="count"/> of the item would go in the container: onto a stack of its
    /// type with room for all of them, else the first free place; -1 when there is none.
    /// </summary>
    public static int PlaceFor(Inventory inv, RoleItems items, OwnedItem item, int count, EItemConType to)
    {
        if (inv.Table.Find(item.TypeId) is { Stacks: true } fact)
            foreach (var s in items.In(to))
                if (s != item && s.TypeId == item.TypeId && s.Count + count <= StackOf(fact)) return s.Slot;
        return items.FreeSlot(to, Inventory.Slots(to));
    }

    /// <summary>Whether the bag has room for <paramref name="count"/> new items of the type (on its stacks and in free places).</summary>
    public static bool HasRoom(Inventory inv, RoleItems items, int typeId, int count)
    {
        if (inv.Table.Find(typeId) is not { } fact || count < 1) return false;
        int per = StackOf(fact);
        long room = 0;
        if (fact.Stacks)
            foreach (var s in items.In(EItemConType.Bag))
                if (s.TypeId == typeId) room += Math.Max(0, per - s.Count);
        for (int slot = 0; slot < Inventory.BagSlots && room < count; slot++)
            if (items.At(EItemConType.Bag, slot) == null) room += per;
        return room >= count;
    }

    /// <summary>Puts <paramref name="count"/> new items of the type into the bag, on its stacks first; check <see cref="HasRoom"/> before.</summary>
    public static void Give(Inventory inv, RoleItems items, int typeId, int count, ushort durability, List<(EItemConType, int)> changed)
    {
        var fact = inv.Table.Find(typeId)!;
        int per = StackOf(fact);
        if (fact.Stacks)
            foreach (var s in items.In(EItemConType.Bag).ToList())
            {
                if (count == 0) return;
                if (s.TypeId != typeId || s.Count >= per) continue;
                int n = Math.Min(count, per - s.Count);
                s.Count += n;
                count -= n;
                changed.Add((EItemConType.Bag, s.Slot));
            }
        while (count > 0)
        {
            int slot = items.FreeSlot(EItemConType.Bag, Inventory.BagSlots);
            if (slot < 0) throw new InvalidOperationException("the bag has no room; HasRoom was not asked first");
            int n = Math.Min(count, per);
            items.Put(new OwnedItem
            {
                Serial = inv.NewSerial(), Container = EItemConType.Bag, Slot = slot, TypeId = typeId, Count = n,
                Durability = durability
            });
            count -= n;
            changed.Add((EItemConType.Bag, slot));
        }
    }

    /// <summary>Takes <paramref name="count"/> off the item; the item is gone when none are left.</summary>
    public static void Take(RoleItems items, OwnedItem item, int count)
    {
        item.Count -= count;
        if (item.Count <= 0) items.Take(item);
    }
}
