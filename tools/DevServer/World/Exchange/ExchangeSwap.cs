using DevServer.World.Entities;
using DevServer.World.Items;
using DevServer.World.Simulation;

namespace DevServer.World.Exchange;

/// <summary>
/// The swap of a confirmed exchange: every offer is checked again against the bags as they stand now
/// (still there, in the bag, as many, tradeable; the money in the purse; room for what comes in), and
/// only then are the items given their new owners and the money moved, in memory and in one save of
/// both roles. Any failed check changes nothing.
/// </summary>
public static class ExchangeSwap
{
    public sealed record Result(EExchangeState Code, int Failed, IReadOnlyList<(PlayerEntity Who, List<tagNetCmd> Records)> Records);

    private static Result Refused(EExchangeState code, PlayerEntity who) => new(code, who.Id, []);

    public static Result Run(GameWorld world, ExchangeSession s)
    {
        var inv = world.Items;
        var sides = s.Sides.ToList();
        // The items each side gives, as they lie in its bag now.
        var gives = new Dictionary<ExchangeSide, List<(OwnedItem Item, int Count)>>();
        foreach (var side in sides)
        {
            var list = new List<(OwnedItem, int)>();
            gives[side] = list;
            if (side.Player.Resident != null) continue;
            var items = inv.Of(side.Player.Id);
            if (side.Money > items.Silver) return Refused(EExchangeState.E_Exchange_NotEnough_Money, side.Player);
            foreach (var o in side.Offers)
            {
                if (items.Find(o.Serial) is not { Container: EItemConType.Bag } item || item.Count < o.Count)
                {
                    world.Log($"role {side.Player.Id}'s offered item {o.Serial} is no longer in its bag as offered");
                    return Refused(EExchangeState.E_Exchange_ItemCanNot_Find, side.Player);
                }
                if (inv.Table.Find(item.TypeId) is not { NoTrade: false }) return Refused(EExchangeState.E_Exchange_ItemCanNot_Exchange, side.Player);
                list.Add((item, o.Count));
            }
        }
        // The resident gives its goods only for what it takes: a player's offer (items at what a shop pays
        // for them, silver at face) worth at least what a shop would pay for the goods. What it takes
        // leaves the realm as shop sales do; nothing is ever made for nothing.
        if (sides.FirstOrDefault(x => x.Player.Resident != null) is { } resident)
        {
            var player = s.Other(resident);
            var (type, count) = resident.Player.Resident!.Trade;
            long asks = (long)(inv.Table.Find(type)?.Price ?? 0) * count;
            long offered = player.Money + gives[player].Sum(g => (long)(inv.Table.Find(g.Item.TypeId)?.Price ?? 0) * g.Count);
            if (gives[player].Count == 0 && player.Money <= 0 || offered < asks)
            {
                world.Log($"role {player.Player.Id} offers the resident {resident.Player.Id} goods worth {offered} silver "
                    + $"for its {count} of item type {type}, worth {asks}; refused");
                return Refused(EExchangeState.E_Exchange_Refuse, resident.Player);
            }
        }
        // What each side receives takes a free bag place per item (the resident's goods a place per stack);
        // the places its own whole stacks leave count as free.
        foreach (var side in sides)
        {
            if (side.Player.Resident != null) continue;
            var other = s.Other(side);
            var items = inv.Of(side.Player.Id);
            int incoming = other.Player.Resident is { } r ? Stacks(inv, r.Trade.TypeID, r.Trade.Count) : gives[other].Count;
            int free = Enumerable.Range(0, Inventory.BagSlots).Count(slot => items.At(EItemConType.Bag, slot) == null)
                + gives[side].Count(g => g.Count == g.Item.Count);
            if (free < incoming)
            {
                world.Log($"role {side.Player.Id}'s bag has {free} free places for {incoming} items of the exchange");
                return Refused(EExchangeState.E_Exchange_NotEnough_BagSpace, side.Player);
            }
            long after = items.Silver - side.Money;
            if (other.Money > long.MaxValue - after) return Refused(EExchangeState.E_Exchange_NotEnough_Money, other.Player);
        }

        // Checked: now all of it.
        var changed = sides.ToDictionary(x => x, _ => new List<(EItemConType, int)>());
        var moving = sides.ToDictionary(x => x, _ => new List<OwnedItem>());
        foreach (var side in sides)
        {
            if (side.Player.Resident != null) continue;
            var items = inv.Of(side.Player.Id);
            foreach (var (item, count) in gives[side])
            {
                changed[side].Add((EItemConType.Bag, item.Slot));
                if (count == item.Count)
                {
                    items.Take(item);
                    moving[side].Add(item);
                }
                else
                {
                    item.Count -= count;
                    moving[side].Add(new OwnedItem { Serial = inv.NewSerial(), TypeId = item.TypeId, Count = count, Durability = item.Durability });
                }
            }
        }
        var holdings = new List<RoleHoldings>();
        var records = new List<(PlayerEntity, List<tagNetCmd>)>();
        foreach (var side in sides)
        {
            if (side.Player.Resident != null) continue;
            var other = s.Other(side);
            var items = inv.Of(side.Player.Id);
            var incoming = other.Player.Resident is { } r ? ResidentGoods(inv, s, r.Trade.TypeID, r.Trade.Count) : moving[other];
            foreach (var item in incoming)
            {
                item.Container = EItemConType.Bag;
                item.Slot = items.FreeSlot(EItemConType.Bag, Inventory.BagSlots);
                items.Put(item);
                changed[side].Add((EItemConType.Bag, item.Slot));
            }
            items.Silver = items.Silver - side.Money + (other.Player.Resident == null ? other.Money : 0);
            holdings.Add(new RoleHoldings(side.Player.Id, items.All.ToList(), items.Silver));
            records.Add((side.Player, changed[side].Distinct().Select(c => inv.PlaceRecord(items, c.Item1, c.Item2)).ToList()));
        }
        inv.Store.Save(s.WithResident ? "exchange with resident" : "exchange", holdings);
        world.Log($"the exchange of role {s.A.Player.Id} and role {s.B.Player.Id} is done: {moving[s.A].Count} items and {s.A.Money} silver "
            + $"for {(s.WithResident ? 1 : moving[s.B].Count)} and {s.B.Money}");
        return new Result(EExchangeState.E_Success, 0, records);
    }

    private static int Stacks(Inventory inv, int typeId, int count)
    {
        int per = inv.Table.Find(typeId) is { } fact ? ItemMoves.StackOf(fact) : 1;
        return (count + per - 1) / per;
    }

    // The resident's goods are made as they are handed over; the first stack has the serial the player was shown.
    private static List<OwnedItem> ResidentGoods(Inventory inv, ExchangeSession s, int typeId, int count)
    {
        var fact = inv.Table.Find(typeId)!;
        int per = ItemMoves.StackOf(fact);
        var list = new List<OwnedItem>();
        for (int left = count; left > 0; left -= per)
            list.Add(new OwnedItem
            {
                Serial = list.Count == 0 ? s.ResidentSerial : inv.NewSerial(), TypeId = typeId, Count = Math.Min(per, left),
                Durability = fact.Durability
            });
        return list;
    }
}
