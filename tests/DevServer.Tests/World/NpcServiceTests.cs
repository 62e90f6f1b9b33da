/*
 * Exercises the trades a role can make with NPCs by sending the same window packets a client would
 * and comparing silver, bag places and answer codes. Realm() supplies a small item table, a shop,
 * a smith and a warehouse keeper, and a starter kit whose order fixes the bag slots the tests
 * address by number. Small helpers build each request and pass it through Send, which runs one
 * tick; others pick the answer out of the returned packets. A warehouse move of part of a stack
 * takes two requests, Ware to start it and Count to answer the server's question. Silver,
 * durability and position are changed directly in the world where a case needs them.
 */
using System.Numerics;
using System.Text;
using System.Xml.Linq;
using DevServer.Protocol;
using DevServer.World.Bots;
using DevServer.World.Items;
using DevServer.World.Realm;
using DevServer.World.Realm.Rules;
using DevServer.World.Repair;
using DevServer.World.Skills;
using Engine.Assets;
using static DevServer.Tests.World.WorldHarness;

namespace DevServer.Tests.World;

/// <summary>
/// The NPC services against scripted clients: the shop's purchases and sales, the smith's repair and
/// the warehouse, each checked against the role's silver, its bag, the item table and the NPC beside it.
/// </summary>
public sealed class NpcServiceTests : IDisposable
{
    /// <summary>
    /// Item type ids; they must agree with the rows of the item table in Realm().
    /// </summary>
    private const int Potion = 1001, Sword = 1101, Armour = 1102, Ring = 1201, Gem = 1301, Scroll = 1601;
    /// <summary>
    /// Each NPC stands three units from (16, 0, 16), where the tests put the role to trade. The
    /// point (40, 0, 16), used for "out of reach", is 21 units from the smith and 27 from the
    /// keeper.
    /// </summary>
    private static readonly Vector3 SmithAt = new(19, 0, 16), KeeperAt = new(13, 0, 16);

    private readonly WorldHarness _h = new(realm: Realm(), rules: new() { WeatherEveryTicks = 0, EffectEveryTicks = 0, IdleTicks = 100_000 });
    private readonly BotClient _bot;
    private readonly int _role;

    public NpcServiceTests()
    {
        _bot = _h.Entered(0);
        Until(_bot, ServerMessage.SM_SHOWUSER);
        _role = _h.RoleIds["player"];
    }

    public void Dispose() => _h.Dispose();

    private static RealmData Realm()
    {
        var realm = WorldFixtures.Realm();
        var logs = new List<string>();
        // Price and buy differ on purpose, the sword having 120 and 240, so that a test can tell
        // which of them was charged. The scroll's price of 0 makes it the item the shop will not
        // take.
        realm.Items = ItemTable.Load(XDocument.Parse("""
            <root>
              <item id="1001" kind="13" stack="1" max="99" price="10" buy="20" level="1" quality="1"/>
              <item id="1101" kind="6" wear="9" dura="100" price="120" buy="240" level="5" quality="2"/>
              <item id="1102" kind="6" wear="6" dura="80" price="90" buy="180" level="10" quality="5"/>
              <item id="1201" kind="6" wear="11" price="200" buy="400" level="8" quality="5"/>
              <item id="1301" kind="39" stack="1" max="20" price="500" buy="1000" level="10" quality="4"/>
              <item id="1601" kind="15" price="0" buy="1000"/>
            </root>
            """), logs.Add);
        // The order gives the bag slots: potions 0, sword 1, armour 2, ring 3, gems 4, scroll 5.
        // The first free place is therefore 6; reordering the kit breaks the tests that name
        // slots.
        realm.StarterKit = [(Potion, 20), (Sword, 1), (Armour, 1), (Ring, 1), (Gem, 3), (Scroll, 1)];
        realm.StarterSilver = 1000;
        var town = realm.Maps[1];
        town.Npcs.Add(new RealmNpc { TypeID = 10002, Pos = SmithAt, Serves = { "repair" } });
        town.Npcs.Add(new RealmNpc { TypeID = 10003, Pos = KeeperAt, Serves = { "storage" } });
        // The rule assets by name, held in memory. The shop stocks the potion, sword and armour
        // but not the ring, and pays 50 percent when it buys from a player.
        var files = new Dictionary<string, string>
        {
            ["npc"] = """<root><npc id="10001"/><npc id="10002" shop="1"/><npc id="10003"/></root>""",
            ["shop"] = """<root><shop id="1" i0="1001" m0="0" i1="1101" m1="1" i2="1102" m2="2"/></root>""",
            [RealmRules.ShopPricesAsset] = """<root><shop id="1" buy="100" sell="50"/></root>""",
            [RealmRules.ItemUsesAsset] = """<root><use type="1001" heal="100"/></root>""",
        };
        // Answers null for any other name or kind of asset, so the rules come from these four
        // texts alone.
        ContentSource source = (bundle, name, kind) =>
            kind == AssetKind.TextAsset && files.TryGetValue(name, out var t) ? Encoding.UTF8.GetBytes(t) : null;
        // Load is handed the realm, so its items and NPCs are put in beforehand.
        realm.Rules = RealmRules.Load(source, realm, logs.Add);
        // A mistake in the texts above shows up here and not as a puzzling shop error in a later
        // test.
        Assert.DoesNotContain(logs, l => l.Contains("refused"));
        Assert.NotNull(realm.Rules.PricesOf(1));
        return realm;
    }

    /// <summary>
    /// Turns an NPC type into the id of its creature on map 1, which is what the requests carry.
    /// </summary>
    private int Npc(int type) => _h.World.Map(1)!.Creatures.Single(c => c.Npc?.TypeID == type).Id;

    private RoleItems Items => _h.World.Items.Of(_role);

    /// <summary>
    /// Sends one command, runs the tick that handles it and returns the packets up to then, so each
    /// helper below yields the full answer to its request.
    /// </summary>
    private List<ReceivedPacket> Send(tagNetCmd cmd)
    {
        _bot.Send(cmd);
        return _h.SyncAfter(_bot, 1);
    }

    /// <summary>
    /// A purchase names the item by type in SourId and the NPC in DestId. A sale instead names the
    /// bag slot in Sourkey.
    /// </summary>
    private List<ReceivedPacket> Buy(int type, int count, int? npc = null) => Send(new tagNC_DragDrop
    {
        SourWindow = WindowClass.WINDOW_SELLITEM, DestWindow = WindowClass.WINDOW_ITEMS,
        SourId = type, DestId = npc ?? Npc(10002), Count = count,
    }.WithCommand());

    private List<ReceivedPacket> Sell(int slot, int count) => Send(new tagNC_DragDrop
    {
        SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_SELLITEM,
        DestId = Npc(10002), Sourkey = (byte)slot, Count = count,
    }.WithCommand());

    /// <summary>
    /// The option chooses what to mend; key is a slot for the single-item options, and the tests
    /// pass 0 for the others.
    /// </summary>
    private List<ReceivedPacket> Repair(byte opt, int key) => Send(new tagNC_DBLClick
    {
        Window = WindowClass.WINDOW_REPAIREQUIP, ClickedId = Npc(10002), OptType = opt, Key = key,
    }.WithCommand());

    /// <summary>
    /// Starts a move between bag and warehouse. No NPC is named in the request, so whether the
    /// keeper is near has to come from where the role stands.
    /// </summary>
    private List<ReceivedPacket> Ware(WindowClass from, WindowClass to, OwnedItem item, int dest, int count) => Send(new tagNC_DragDrop
    {
        SourWindow = from, DestWindow = to, SourId = item.Serial, Sourkey = (byte)item.Slot, Destkey = (byte)dest, Count = count,
    }.WithCommand());

    /// <summary>
    /// Answers the server's question of how many. It repeats the source slot but not the
    /// destination, which the server has to remember from the move that Ware started.
    /// </summary>
    private List<ReceivedPacket> Count(int action, int slot, int count) =>
        Send(new tagNC_SelectItemCount { ResultState = true, TypeID = action, SourKey = (byte)slot, Count = count }.WithCommand());

    /// <summary>
    /// The balance last told to the client; throws if the request brought no SM_ATTRIB_BASE.
    /// </summary>
    private static long Cash(List<ReceivedPacket> got) => got.Last(p => p.Command == (ushort)ServerMessage.SM_ATTRIB_BASE).Read<tagNS_BaseAttrib>().Cash;

    /// <summary>
    /// Null means that no error was sent, which is how the tests recognise a trade that went
    /// through.
    /// </summary>
    private static EShopState? ShopError(List<ReceivedPacket> got) =>
        got.LastOrDefault(p => p.Command == (ushort)ServerMessage.SM_SHOPERROR)?.Read<tagNS_ShopError>().dwErrorCode;

    /// <summary>
    /// Single insists on exactly one repair answer per request.
    /// </summary>
    private static int RepairCode(List<ReceivedPacket> got) =>
        got.Single(p => p.Command == (ushort)ServerMessage.SM_REPAIREQUIP).Read<tagNS_RepairEquip>().dwErrorCode;

    private void MoveTo(Vector3 at) => _h.World.Call(w => w.Map(1)!.Move(w.Player(_role)!, at));

    /// <summary>
    /// Silver and the contents as text, sorted so that the order of storage does not matter.
    /// Durability and serials are not part of it.
    /// </summary>
    private string Snapshot() =>
        Items.Silver + ": " + string.Join(", ", Items.All.Select(i => (i.Container, i.Slot, i.TypeId, i.Count)).Order());

    [Fact]
    public void A_purchase_costs_the_shelfs_price_times_the_count_and_fills_the_bags_stacks_first()
    {
        // The first shelf shows (and charges) the item's price; the second its buy price.
        var got = Buy(Potion, 2);
        Assert.Null(ShopError(got));
        // Two potions at their price of 10 leave 980 of 1000; at the buy price of 20 it would be
        // 960.
        Assert.Equal(980, Cash(got));
        Assert.Equal(22, Items.At(EItemConType.Bag, 0)!.Count);
        Assert.Contains(got, p => p.Command == (ushort)ServerMessage.SM_HAVEITEM && p.Read<tagNS_ItemAdd>().Item is { Index: 0, Count: 22 });
        // The sword is charged its buy price: 980 - 240 = 740.
        got = Buy(Sword, 1);
        Assert.Equal(740, Cash(got));
        // Swords do not stack, so the new one takes the first place after the six of the kit.
        var bought = Assert.Single(Items.In(EItemConType.Bag), i => i.TypeId == Sword && i.Slot == 6);
        Assert.Equal(100, bought.Durability);
        Assert.Equal(740, Items.Silver);
    }

    [Fact]
    public void A_sale_pays_the_shops_share_of_the_price_and_the_item_is_gone()
    {
        // Half of the ring's price of 200 is paid, giving 1100; one gem of price 500 then adds 250
        // for 1350.
        var got = Sell(3, 1);
        Assert.Null(ShopError(got));
        Assert.Equal(1100, Cash(got));
        Assert.Null(Items.At(EItemConType.Bag, 3));
        // Part of a stack: the rest stays.
        Assert.Equal(1350, Cash(Sell(4, 1)));
        Assert.Equal(2, Items.At(EItemConType.Bag, 4)!.Count);
    }

    [Theory]
    [InlineData(Potion, 2)]  // first shelf: its price 10 each, paid back 5
    [InlineData(Sword, 1)]   // second shelf: its buy price 240, paid back 60
    [InlineData(Armour, 1)]
    public void Buying_and_selling_back_always_costs_silver(int type, int count)
    {
        long before = Items.Silver;
        Assert.Null(ShopError(Buy(type, count)));
        // The kit already holds one of each type. A bought sword or armour lies in a higher slot
        // than the kit's, so MaxBy finds the new one; bought potions have joined the stack in slot
        // 0.
        var bought = Items.In(EItemConType.Bag).Where(i => i.TypeId == type).MaxBy(i => i.Slot)!;
        Assert.Null(ShopError(Sell(bought.Slot, count)));
        // For the potions this is 1000 - 20 + 10 = 990, for the sword 1000 - 240 + 60 = 820.
        Assert.True(Items.Silver < before, $"{count} of {type}: {before} before, {Items.Silver} after the round trip");
    }

    [Fact]
    public void A_drug_used_at_full_life_is_kept_and_the_player_is_told_why()
    {
        // Key 0 is the potions' slot. The role has just entered and has taken no harm, so there is
        // nothing to heal.
        var got = Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_ITEMS, Key = 0 }.WithCommand());
        var alert = Assert.Single(got, p => p.Command == (ushort)ServerMessage.SM_ALERTMESSAGE).Read<tagNS_AlertMessage>();
        Assert.Equal((SkillsArea.FullLifeAlert, Potion), (alert.ID, alert.Param1));
        Assert.Equal(20, Items.At(EItemConType.Bag, 0)!.Count);
    }

    [Fact]
    public void Refused_trades_answer_their_shop_error_and_change_nothing()
    {
        var before = Snapshot();
        // Five swords cost 1200, more than the 1000 at hand.
        Assert.Equal(EShopState.E_Shop_NotEnough_SilverInBag, ShopError(Buy(Sword, 5)));
        // 64-bit: a count that would wrap a 32-bit sum round to a small price is still too dear.
        Assert.Equal(EShopState.E_Shop_ItemNotEnough, ShopError(Buy(Potion, int.MaxValue)));
        Assert.Equal(EShopState.E_Shop_ItemNotFind, ShopError(Buy(Ring, 1)));
        // In turn: the scroll has no price, four gems are asked of a stack of three, and slot 30
        // is empty.
        Assert.Equal(EShopState.E_Shop_ItemCannotSell, ShopError(Sell(5, 1)));
        Assert.Equal(EShopState.E_Shop_ItemNotEnough, ShopError(Sell(4, 4)));
        Assert.Equal(EShopState.E_Shop_ItemNotFind, ShopError(Sell(30, 1)));
        // An NPC that keeps no shop, and the smith out of reach.
        Assert.Equal(EShopState.E_Shop_NPCNotValid, ShopError(Buy(Potion, 1, Npc(10001))));
        MoveTo(new Vector3(40, 0, 16));
        Assert.Equal(EShopState.E_Shop_NPCNotValid, ShopError(Buy(Potion, 1)));
        // One comparison covers all the refusals above, so none of them may have moved silver or
        // items.
        Assert.Equal(before, Snapshot());

        // A full bag: fifty-four swords fill it, the fifty-fifth has no place.
        MoveTo(new Vector3(16, 0, 16));
        // With a million in silver, only the lack of space can stop the purchases that follow.
        _h.World.Call(w => w.Items.Of(_role).Silver = 1_000_000);
        // The kit fills 6 places and the swords 54 more, which makes the bag's 60.
        Assert.Null(ShopError(Buy(Sword, 54)));
        Assert.Equal(EShopState.E_Shop_NotEnough_SpaceInBag, ShopError(Buy(Sword, 1)));
        // The refused sword cost nothing: 1,000,000 - 12,960 = 987,040.
        Assert.Equal(1_000_000 - 54 * 240, Items.Silver);
    }

    [Fact]
    public void A_repair_costs_what_the_window_shows_and_is_refused_without_the_silver()
    {
        _h.World.Call(w =>
        {
            var items = w.Items.Of(_role);
            items.At(EItemConType.Bag, 1)!.Durability = 5;
            var armour = items.At(EItemConType.Bag, 2)!;
            // Equip slot 6 is the armour's wear="6". The durability is set on the same object
            // after the move, which the later read from the worn slot relies on.
            items.MoveAll([(armour, EItemConType.Equip, 6)]);
            armour.Durability = 0;
        });
        // The sword (quality 2, level 5, missing 95): (2 + 5) x 2 + 9 + 1 = 24.
        Assert.Equal(24, RepairArea.Cost(_h.World.Items.Table.Find(Sword)!, new OwnedItem { TypeId = Sword, Durability = 5 }));
        var got = Repair(RepairArea.OneBagItem, 1);
        // 11 is the answer to a repair that was done, and 1000 - 24 leaves 976. The refusals below
        // answer 12 for nothing to mend, 27 for too little silver and 1 for a smith out of reach.
        Assert.Equal((11, 976L), (RepairCode(got), Cash(got)));
        Assert.Equal(100, Items.At(EItemConType.Bag, 1)!.Durability);
        // Nothing left to mend in the bag: failed, free.
        Assert.Equal(12, RepairCode(Repair(RepairArea.OneBagItem, 1)));
        // The armour (quality 5, level 10, missing 80): (5 + 10) x 12 + 8 + 1 = 189, more than 100 silver.
        _h.World.Call(w => w.Items.Of(_role).Silver = 100);
        Assert.Equal(27, RepairCode(Repair(RepairArea.AllWorn, 0)));
        // The refusal took no part payment and mended nothing.
        Assert.Equal((100L, (ushort)0), (Items.Silver, Items.At(EItemConType.Equip, 6)!.Durability));
        _h.World.Call(w => w.Items.Of(_role).Silver = 189);
        // The sword is whole again by now, so worn items and bag together cost just the armour's
        // 189, which empties the purse exactly.
        got = Repair(RepairArea.AllWornAndBag, 0);
        Assert.Equal((11, 0L), (RepairCode(got), Cash(got)));
        Assert.Equal(80, Items.At(EItemConType.Equip, 6)!.Durability);
        MoveTo(new Vector3(40, 0, 16));
        // The armour is whole as well; the answer is still 1 and not 12, so distance is judged
        // before the need for repair.
        Assert.Equal(1, RepairCode(Repair(RepairArea.OneWornItem, 6)));
    }

    [Fact]
    public void The_warehouse_takes_items_in_and_gives_them_back_beside_its_keeper_only()
    {
        // Kept for the whole test: the object stays the bag's stack, so gem.Count follows it from
        // 3 down to 1 and back to 3.
        var gem = Items.At(EItemConType.Bag, 4)!;
        // One of the three gems asked for: the server asks how many first, and moves nothing yet.
        var got = Ware(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_ITEMLOG, gem, 61, 1);
        var ask = got.Single(p => p.Command == (ushort)ServerMessage.SM_SHOWCOUNT).Read<tagNS_GetItemCount>();
        // The question offers the whole stack of 3 as the most, although the request named 1.
        Assert.Equal((DragAction.DRAGACTION_FROMITEMTOLOG, 4, 61, 3u), (ask.TypeID, (int)ask.SourKey, (int)ask.DestKey, ask.CountMax));
        Assert.Empty(Items.In(EItemConType.RoleWare));
        // More than the stack is refused; a cancel moves nothing.
        Assert.Contains(Count(DragAction.DRAGACTION_FROMITEMTOLOG, 4, 4), p => p.Command == (ushort)ServerMessage.SM_ALERTMESSAGE);
        Ware(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_ITEMLOG, gem, 61, 1);
        // A default answer has ResultState false, which is the cancel.
        Send(new tagNC_SelectItemCount().WithCommand());
        Assert.Empty(Items.In(EItemConType.RoleWare));
        // One (a new item), then a second onto it.
        Ware(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_ITEMLOG, gem, 61, 1);
        got = Count(DragAction.DRAGACTION_FROMITEMTOLOG, 4, 1);
        Assert.Contains(got, p => p.Command == (ushort)ServerMessage.SM_LOGITEM && p.Read<tagNS_ItemAdd>().Item is { Index: 61, Count: 1, TypeID: Gem });
        Ware(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_ITEMLOG, gem, 61, 1);
        Count(DragAction.DRAGACTION_FROMITEMTOLOG, 4, 1);
        // Both gems ended in one warehouse stack at slot 61, leaving one in the bag.
        var stored = Items.At(EItemConType.RoleWare, 61)!;
        Assert.Equal((2, 1), (stored.Count, gem.Count));
        // Out again, the whole stack after its count: onto the bag's stack of its type.
        got = Ware(WindowClass.WINDOW_ITEMLOG, WindowClass.WINDOW_ITEMS, stored, 0, 1);
        Assert.Equal(DragAction.DRAGACTION_FROMLOGTOITEM, got.Single(p => p.Command == (ushort)ServerMessage.SM_SHOWCOUNT).Read<tagNS_GetItemCount>().TypeID);
        // The move named bag slot 0, which holds potions, yet the gems join their own stack in
        // slot 4. For the emptied warehouse place the client gets an item with serial 0.
        got = Count(DragAction.DRAGACTION_FROMLOGTOITEM, 61, 2);
        Assert.Contains(got, p => p.Command == (ushort)ServerMessage.SM_LOGITEM && p.Read<tagNS_ItemAdd>().Item is { Index: 61, Serial: 0 });
        Assert.Equal(3, gem.Count);
        Assert.Empty(Items.In(EItemConType.RoleWare));
        // The ring onto a place that holds a gem is refused; so is any move away from the keeper.
        var ring = Items.At(EItemConType.Bag, 3)!;
        // The whole stack is moved, so no question follows and no Count is needed. It now occupies
        // warehouse slot 0, the place the ring is sent to next.
        Ware(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_ITEMLOG, gem, 0, 3);
        var before = Snapshot();
        got = Ware(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_ITEMLOG, ring, 0, 1);
        Assert.Contains(got, p => p.Command == (ushort)ServerMessage.SM_ALERTMESSAGE);
        MoveTo(new Vector3(40, 0, 16));
        // Slot 5 of the warehouse is free, so only the distance to the keeper can be the reason
        // for this refusal.
        got = Ware(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_ITEMLOG, ring, 5, 1);
        Assert.Contains(got, p => p.Command == (ushort)ServerMessage.SM_ALERTMESSAGE);
        Assert.Equal(before, Snapshot());
    }
}
