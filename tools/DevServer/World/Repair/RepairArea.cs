using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Items;
using DevServer.World.Simulation;

namespace DevServer.World.Repair;

/// <summary>
/// The smith's repair (the repair window's double click at an NPC that serves "repair"): one bag or
/// worn item, every worn item, or every worn and bag item, back to the durability of its type, at the
/// cost the client's window shows. The role's silver must cover the whole sum; the repair and its
/// payment are one save. The answer carries the result code the window shows.
/// </summary>
public sealed class RepairArea : IServiceArea
{
    public const string Service = "repair";
    /// <summary>The window's requests (its option byte).</summary>
    public const byte OneBagItem = 0, OneWornItem = 1, AllWorn = 2, AllWornAndBag = 3;
    /// <summary>The worn places a repair of all counts (the fashion places do not).</summary>
    public const int FirstWorn = 1, LastWorn = 13;

    private GameWorld _world = null!;

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        setup.Window(WindowClass.WINDOW_REPAIREQUIP).On<tagNC_DBLClick>((p, c) => Repair(p, c.ClickedId, c.OptType, c.Key));
    }

    /// <summary>The cost of mending one item: 0 for one at full durability (or above) or that no smith mends.</summary>
    public static long Cost(ItemFact fact, OwnedItem item)
    {
        int missing = fact.Durability - item.Durability;
        if (missing < 1 || fact.Unrepairable) return 0;
        int q = fact.Quality;
        int factor = q switch { 2 => 2, 3 => 3, 4 => 5, 5 => 12, 6 or 7 => 48, _ => 3 };
        return (long)(Math.Min(q, 6) + fact.Level) * factor + missing / 10 + 1;
    }

    public void Repair(PlayerEntity p, int npcId, byte option, int key)
    {
        if (ServiceNpc.AtHand(p, npcId, Service) == null) { Answer(p, EComposeState.E_Compose_NPC_Not_Exist, $"NPC {npcId} is no smith beside it"); return; }
        var inv = _world.Items;
        var items = inv.Of(p.Id);
        var list = option switch
        {
            OneBagItem => Maybe(items.At(EItemConType.Bag, key)),
            OneWornItem => key is >= FirstWorn and <= LastWorn ? Maybe(items.At(EItemConType.Equip, key)) : [],
            AllWorn => Worn(items),
            AllWornAndBag => [.. Worn(items), .. items.In(EItemConType.Bag)],
            _ => [],
        };
        long cost = 0;
        var mend = new List<(OwnedItem Item, ushort To)>();
        foreach (var i in list)
            if (inv.Table.Find(i.TypeId) is { } fact && Cost(fact, i) is > 0 and var c)
            {
                cost += c;
                mend.Add((i, fact.Durability));
            }
        if (mend.Count == 0) { Answer(p, EComposeState.E_Compose_Consolidate_Lose, $"repair {option} at {key} finds nothing worn"); return; }
        if (cost > items.Silver) { Answer(p, EComposeState.E_Compose_NotEnough_Money, $"the repair costs {cost}, it has {items.Silver}"); return; }
        foreach (var (i, to) in mend) i.Durability = to;
        items.Silver -= cost;
        inv.Save("repair", items);
        foreach (var (i, _) in mend) _world.Send(p, inv.PlaceRecord(items, i.Container, i.Slot));
        _world.SendBaseAttrib(p);
        Answer(p, EComposeState.E_Compose_Consolidate_Success, null);
    }

    private static List<OwnedItem> Maybe(OwnedItem? i) => i == null ? [] : [i];

    private static List<OwnedItem> Worn(RoleItems items) =>
        [.. items.In(EItemConType.Equip).Where(i => i.Slot is >= FirstWorn and <= LastWorn)];

    private void Answer(PlayerEntity p, EComposeState code, string? why)
    {
        if (why != null) _world.Log($"role {p.Id}: {why}; refused ({code})");
        _world.Send(p, new tagNS_RepairEquip { dwErrorCode = (int)code }.With(ServerMessage.SM_REPAIREQUIP));
    }
}
