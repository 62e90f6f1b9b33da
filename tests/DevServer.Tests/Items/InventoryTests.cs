/*
 * Exercises the inventory through the messages a client would send and the records it gets back,
 * then checks that the same state comes back from the store. Tests of drags, grants and sorting
 * use a memory store; the restart tests open a realm database in a temporary folder, flush,
 * dispose it and open it again. Entering a role returns its present items, which the tests also
 * use as a snapshot before and after an operation. Table, Kit and the small builders at the top
 * fix the types, slots and record shapes that the expected values rely on.
 */
using DevServer.Store;
using DevServer.World.Items;

namespace DevServer.Tests.Items;

/// <summary>The roles' items on the server: entering, drags inside the bag and onto the equipment, the sort, the store.</summary>
public sealed class InventoryTests : ServerTest, IDisposable
{
    /// <summary>
    /// Used with the memory store, which needs no role row.
    /// </summary>
    private const int Role = 7;
    // Role ids of the realm database are multiples of 10.
    private const int RealmRole = 70;
    /// <summary>
    /// Receives what the inventory and the realm store report, so tests can count refusals or show
    /// there were none.
    /// </summary>
    private readonly List<string> _log = [];
    /// <summary>
    /// Unique to each test, since xUnit builds a new instance for each one. Within a test the
    /// folder outlives each opening of the store, which is what makes a restart possible.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "inv-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Tests on the memory store never create the folder, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Five types chosen to differ in stacking, wear place and durability. Wear is the equipment
    /// slot an item fits: the sword 1101 goes to 9, the armour 1102 to 6, the ring 1201 to 11 or
    /// also 12. The exchange tests use this table too, so a change here reaches them.
    /// </summary>
    internal static ItemTable Table()
    {
        var t = new ItemTable();
        t.Add(new ItemFact { TypeId = 1001, Kind = 13, Stacks = true, MaxStack = 99, Quality = 1 });
        t.Add(new ItemFact { TypeId = 1101, Kind = 6, Wear = 9, Durability = 100, Quality = 2 });
        t.Add(new ItemFact { TypeId = 1102, Kind = 6, Wear = 6, Durability = 80, Quality = 5 });
        t.Add(new ItemFact { TypeId = 1201, Kind = 6, Wear = 11, Quality = 5 });
        t.Add(new ItemFact { TypeId = 1301, Kind = 39, Stacks = true, MaxStack = 20, Quality = 4 });
        return t;
    }

    /// <summary>
    /// The order matters: the kit fills bag slots 0 to 3 in this order, and tests pick items by kit
    /// index, so kit[1] is the sword in slot 1.
    /// </summary>
    private static readonly List<(int, int)> Kit = [(1001, 20), (1101, 1), (1102, 1), (1201, 1)];

    /// <summary>
    /// Without a store argument each call starts from an empty memory store, so nothing carries
    /// over between two inventories.
    /// </summary>
    private Inventory New(IInventoryStore? store = null) => new(Table(), Kit, store ?? new MemoryInventoryStore(), _log.Add);

    /// <summary>
    /// Keeps the item records and drops the others. The message id tells bag from equipment, and a
    /// record with serial 0 and type 0 means that the place is now empty.
    /// </summary>
    private static List<(ServerMessage Id, int Serial, int Index, int Type)> Items(IEnumerable<tagNetCmd> records) =>
        [.. records.OfType<tagNS_ItemAdd>().Select(r => ((ServerMessage)r.PacketCommand, r.Item.Serial, (int)r.Item.Index, r.Item.TypeID))];

    /// <summary>
    /// The keys are slots in the source and destination windows, sent as bytes. The serial and the
    /// source slot are both given, so the server can check one against the other.
    /// </summary>
    private static tagNC_DragDrop Drag(WindowClass from, WindowClass to, int serial, int sourKey, int destKey) =>
        new() { SourWindow = from, DestWindow = to, SourId = serial, Sourkey = (byte)sourKey, Destkey = (byte)destKey };

    [Fact]
    public void A_new_role_enters_with_the_starter_kit_once()
    {
        var inv = New();
        var first = inv.Enter(Role, ERoleSex.ERS_Woman);
        Assert.Equal(ServerMessage.SM_LOGITEMWINDOW, (ServerMessage)first[0].PacketCommand);
        var items = Items(first);
        Assert.Equal([1001, 1101, 1102, 1201], items.Select(i => i.Type));
        Assert.Equal([0, 1, 2, 3], items.Select(i => i.Index));
        Assert.All(items, i => Assert.Equal(ServerMessage.SM_HAVEITEM, i.Id));
        Assert.Equal(4, items.Select(i => i.Serial).Distinct().Count());
        // The potion's count comes from the kit, its quality from the table and its sex from the
        // role that entered.
        var potion = first.OfType<tagNS_ItemAdd>().First().Item;
        Assert.Equal((20, EItemQuality.Low, ERoleSex.ERS_Woman), (potion.Count, potion.Quality, potion.Sex));
        // Entering again must give the same serials in the same slots; a second kit would show as
        // new serials.
        inv.Leave(Role);
        Assert.Equal(items, Items(inv.Enter(Role, ERoleSex.ERS_Woman)));
    }

    [Theory]
    [InlineData(20, new[] { 20 })]
    [InlineData(21, new[] { 20, 1 })]
    [InlineData(41, new[] { 20, 20, 1 })]
    public void A_grant_fills_stacks_up_to_the_types_limit_of_20_and_no_further(int count, int[] stacks)
    {
        var inv = New();
        inv.Enter(Role, ERoleSex.ERS_Woman);
        // A result that is not null means the grant was made. 41 gems become stacks of 20, 20 and
        // 1, and BagCount adds them up again.
        Assert.NotNull(inv.Grant(Role, "grant gems", [(1301, count)], []));
        Assert.Equal(stacks, inv.Of(Role).In(EItemConType.Bag).Where(i => i.TypeId == 1301).OrderBy(i => i.Slot).Select(i => i.Count));
        Assert.Equal(count, inv.BagCount(Role, 1301));
    }

    [Fact]
    public void A_drag_inside_the_bag_moves_or_swaps_and_names_both_places()
    {
        var inv = New();
        var kit = Items(inv.Enter(Role, ERoleSex.ERS_Man));
        int sword = kit[1].Serial, potion = kit[0].Serial;
        // Slot 1 to the empty slot 10: slot 1 is emptied, slot 10 holds the sword.
        var moved = Items(inv.DragDrop(Role, Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_ITEMS, sword, 1, 10)));
        // The source place is reported first, then the destination. In the swap below the same
        // order gives slot 10 the potion and slot 0 the sword.
        Assert.Equal([(ServerMessage.SM_HAVEITEM, 0, 1, 0), (ServerMessage.SM_HAVEITEM, sword, 10, 1101)], moved);
        // Onto the potion at slot 0: the two change places.
        var swapped = Items(inv.DragDrop(Role, Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_ITEMS, sword, 10, 0)));
        Assert.Equal([(ServerMessage.SM_HAVEITEM, potion, 10, 1001), (ServerMessage.SM_HAVEITEM, sword, 0, 1101)], swapped);
    }

    [Fact]
    public void Wearing_and_taking_off_check_the_kind_and_swap_with_what_is_worn()
    {
        var inv = New();
        var kit = Items(inv.Enter(Role, ERoleSex.ERS_Man));
        int sword = kit[1].Serial, ring = kit[3].Serial;
        var on = Items(inv.DragDrop(Role, Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_WEARS, sword, 1, 9)));
        // The emptied bag slot is told by a bag record and the filled equipment slot by a wear
        // record, so one drag yields both message kinds.
        Assert.Equal([(ServerMessage.SM_HAVEITEM, 0, 1, 0), (ServerMessage.SM_WEARITEM, sword, 9, 1101)], on);
        // A ring goes on either finger.
        Assert.NotEmpty(inv.DragDrop(Role, Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_WEARS, ring, 3, 12)));
        // AnyBagSlot leaves the choice to the server, which takes the lowest free slot: 1 and 3
        // are both empty here, and the sword returns to 1.
        var off = Items(inv.DragDrop(Role, Drag(WindowClass.WINDOW_WEARS, WindowClass.WINDOW_ITEMS, sword, 9, Inventory.AnyBagSlot)));
        Assert.Equal([(ServerMessage.SM_WEARITEM, 0, 9, 0), (ServerMessage.SM_HAVEITEM, sword, 1, 1101)], off);
    }

    [Theory]
    [InlineData("unknown serial")]
    [InlineData("wrong place")]
    [InlineData("another role's item")]
    [InlineData("not worn there")]
    [InlineData("a potion worn")]
    [InlineData("outside the bag")]
    [InlineData("wear to wear")]
    [InlineData("swap into a slot it does not fit")]
    public void A_refused_drag_changes_nothing_and_is_logged(string what)
    {
        var inv = New();
        var kit = Items(inv.Enter(Role, ERoleSex.ERS_Man));
        // A second role with its own kit gives a serial that exists but belongs to someone else.
        var other = Items(inv.Enter(Role + 1, ERoleSex.ERS_Man));
        int potion = kit[0].Serial, sword = kit[1].Serial, armour = kit[2].Serial;
        // Wearing the armour first gives the wear cases something to move and empties bag slot 2.
        inv.DragDrop(Role, Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_WEARS, armour, 2, 6));
        var before = Items(inv.Enter(Role, ERoleSex.ERS_Man));
        // Setup may have logged something; after this the single expected line can come only from
        // the refused drag.
        _log.Clear();
        // Each drag is meant to break one rule. The potion lies in slot 0, so naming slot 4 is the
        // wrong place. The last case drags the worn armour onto the potion, and the swap would
        // have to put the potion into equipment slot 6.
        var d = what switch
        {
            "unknown serial" => Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_ITEMS, 99999, 0, 5),
            "wrong place" => Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_ITEMS, potion, 4, 5),
            "another role's item" => Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_ITEMS, other[0].Serial, 0, 5),
            "not worn there" => Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_WEARS, sword, 1, 6),
            "a potion worn" => Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_WEARS, potion, 0, 9),
            "outside the bag" => Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_ITEMS, potion, 0, 60),
            "wear to wear" => Drag(WindowClass.WINDOW_WEARS, WindowClass.WINDOW_WEARS, armour, 6, 9),
            _ => Drag(WindowClass.WINDOW_WEARS, WindowClass.WINDOW_ITEMS, armour, 6, 0),
        };
        Assert.Empty(inv.DragDrop(Role, d));
        Assert.Single(_log);
        // Compares the whole state with the snapshot, since an empty answer alone would not show
        // that nothing moved.
        Assert.Equal(before, Items(inv.Enter(Role, ERoleSex.ERS_Man)));
    }

    [Fact]
    public void A_sort_is_applied_whole_or_refused_whole()
    {
        var inv = New();
        var kit = Items(inv.Enter(Role, ERoleSex.ERS_Man));
        var reversed = new tagNC_ItemReorder { eContainerType = EItemConType.Bag };
        // Item k goes to position 3 - k, so the four items take positions 3, 2, 1, 0.
        for (int k = 0; k < kit.Count; k++) reversed.byData.Add(new tagItemOrder { gid = kit[k].Serial, position = (byte)(kit.Count - 1 - k) });
        // Three positions from the reversed order, 3, 2 and 1, and then 3 again: two items claim
        // one slot and slot 0 is left out. The first three are valid, so applying them before
        // noticing would show up in the check below.
        var bad = new tagNC_ItemReorder
        {
            eContainerType = EItemConType.Bag,
            byData = [.. reversed.byData.Take(3), new tagItemOrder { gid = kit[3].Serial, position = 3 }]
        };
        var refused = inv.Reorder(Role, bad);
        // A refusal sends the result alone, with no item records.
        Assert.Equal(Inventory.SortRefused, Assert.IsType<tagNS_AutoSettle>(Assert.Single(refused)).result);
        Assert.Equal(kit, Items(inv.Enter(Role, ERoleSex.ERS_Man)));
        var done = inv.Reorder(Role, reversed);
        // Result 0 comes first, followed by the items in their new slots.
        Assert.Equal(0, ((tagNS_AutoSettle)done[0]).result);
        Assert.Equal([1201, 1102, 1101, 1001], Items(done).Select(i => i.Type));
        Assert.Equal([0, 1, 2, 3], Items(done).Select(i => i.Index));
    }

    /// <summary>
    /// The account is upserted because two roles may share it, while the role is a plain insert and
    /// so must be new. Values follow the column names in order. Item saves need the owner's row, so
    /// this is submitted before a role enters an inventory kept in the realm database.
    /// </summary>
    internal static RealmOp RoleRow(int id) => new("role",
        RowChange.Upsert("role_accounts", ["name", "safe_salt", "safe_hash", "safe_iterations", "last_choose", "pay_code", "pay_days"], "a", new byte[1],
            new byte[1], 1, 0, 0, 0),
        RowChange.Insert("roles", ["id", "account", "name", "sex", "face", "hair", "level", "map", "has_place", "x", "y", "z", "minutes", "last_date"], id,
            "a", "r" + id, 1, 1, 1, 1, 1, 0, 0.0, 0.0, 0.0, 0, 0));

    [Fact]
    public void Items_survive_a_restart_once_each_and_an_emptied_bag_gets_no_second_kit()
    {
        List<(ServerMessage Id, int Serial, int Index, int Type)> kit;
        using (var realm = RealmStore.Open(_dir, _log.Add))
        {
            realm.Submit(RoleRow(RealmRole));
            var inv = New(new RealmInventoryStore(realm));
            kit = Items(inv.Enter(RealmRole, ERoleSex.ERS_Man));
            // A move and a swap: each one operation, never two items in one place on the way.
            inv.DragDrop(RealmRole, Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_ITEMS, kit[1].Serial, 1, 10));
            // The potion lands on the armour in slot 2, so the armour goes to slot 0.
            inv.DragDrop(RealmRole, Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_ITEMS, kit[0].Serial, 0, 2));
            inv.DragDrop(RealmRole, Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_WEARS, kit[3].Serial, 3, 11));
            // Waits for the submitted operations, so that the reopened database holds them all.
            realm.Flush();
        }
        using (var realm = RealmStore.Open(_dir, _log.Add))
        {
            var inv = New(new RealmInventoryStore(realm));
            var items = Items(inv.Enter(RealmRole, ERoleSex.ERS_Man));
            // Bag items come first by slot, then the worn ring. The armour is at 0 and the potion
            // at 2 after the swap, and the sword is at 10.
            Assert.Equal([(kit[2].Serial, 0), (kit[0].Serial, 2), (kit[1].Serial, 10), (kit[3].Serial, 11)], items.Select(i => (i.Serial, i.Index)));
            Assert.Equal(ServerMessage.SM_WEARITEM, items[^1].Id);
            long rows = 0;
            realm.Read("SELECT count(*) FROM items", r => rows = r.GetInt64(0));
            Assert.Equal(4, rows);
            // Serials handed out after a restart must lie above the stored ones, or a new item
            // could take the identity of an old one.
            Assert.True(realm.NextSerial() > kit.Max(k => k.Serial));
            // Everything sorted away and the rows gone: still no second kit.
            realm.Submit(new RealmOp("clear", [.. kit.Select(k => RowChange.Delete("items", "serial", (long)k.Serial))]));
            realm.Flush();
        }
        using (var realm = RealmStore.Open(_dir, _log.Add))
            Assert.Empty(Items(New(new RealmInventoryStore(realm)).Enter(RealmRole, ERoleSex.ERS_Man)));
        Assert.DoesNotContain(_log, l => l.Contains("refused"));
    }

    /// <summary>
    /// Each case gives the state after the save as serial, owner, slot and count. In the third,
    /// serial 2 disappears, 9 appears in slot 0, and 1 moves to slot 3, which 4 left for slot 5.
    /// Writing such changes row by row could put two items in one place on the way.
    /// </summary>
    public static TheoryData<string, (int Serial, int Owner, int Slot, int Count)[]> Rearrangements => new()
    {
        // Serials 1..4 start in bag slots 0..3 of the first role, counts 1.
        { "a swap", [(1, 70, 1, 1), (2, 70, 0, 1), (3, 70, 2, 1), (4, 70, 3, 1)] },
        { "a ring of three and a count", [(1, 70, 1, 1), (2, 70, 2, 1), (3, 70, 0, 5), (4, 70, 3, 1)] },
        { "one gone, one new in its place, one moved to where another left", [(1, 70, 3, 1), (3, 70, 2, 1), (4, 70, 5, 1), (9, 70, 0, 2)] },
        { "a trade: two items change owner and land where others left", [(1, 80, 0, 1), (2, 80, 1, 1), (3, 70, 0, 1), (4, 70, 1, 1)] },
        { "two swaps at once across both roles", [(1, 70, 3, 1), (4, 70, 0, 1), (2, 80, 1, 1), (3, 80, 0, 1)] },
    };

    [Theory]
    [MemberData(nameof(Rearrangements))]
    public void Items_that_take_each_others_places_are_saved_in_one_operation(string what, (int Serial, int Owner, int Slot, int Count)[] after)
    {
        using (var realm = RealmStore.Open(_dir, _log.Add))
        {
            realm.Submit(RoleRow(70));
            // The account already exists from the first role, so this operation adds just the role
            // row.
            realm.Submit(new RealmOp("role",
                RowChange.Insert("roles", ["id", "account", "name", "sex", "face", "hair", "level", "map", "has_place", "x", "y", "z", "minutes",
                "last_date"], 80, "a", "r80", 1, 1, 1, 1, 1, 0, 0.0, 0.0, 0.0, 0, 0)));
            var store = new RealmInventoryStore(realm);
            store.Load(70); store.Load(80);
            OwnedItem Item(int serial, int slot, int count) =>
                new() { Serial = serial, Container = EItemConType.Bag, Slot = slot, TypeId = 1001, Count = count, Durability = 100 };
            // The starting state: serials 1 to 4 in slots 0 to 3 with count 1, all owned by role
            // 70. Role 80 starts empty.
            store.Save("grant", 70, [.. Enumerable.Range(1, 4).Select(k => Item(k, k - 1, 1))]);
            store.Save("grant", 80, []);
            List<OwnedItem> Of(int owner) => [.. after.Where(a => a.Owner == owner).Select(a => Item(a.Serial, a.Slot, a.Count))];
            // A save names a role's whole holdings, and an item left out is removed. When items
            // end up with role 80, both roles must go into one save, so that the change of owner
            // is a single operation.
            if (after.Any(a => a.Owner == 80)) store.Save(what, [new RoleHoldings(70, Of(70), 0), new RoleHoldings(80, Of(80), 0)]);
            else store.Save(what, 70, Of(70));
            realm.Flush();
            // Checked after the flush, because a refusal is known only once the operation has been
            // carried out.
            Assert.Equal(0, realm.Refused);
        }
        using (var realm = RealmStore.Open(_dir, _log.Add))
        {
            var rows = new List<(int, int, int, int)>();
            realm.Read("SELECT serial, owner, slot, count FROM items WHERE container = 1 ORDER BY serial",
                r => rows.Add((r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3))));
            Assert.Equal(after.OrderBy(a => a.Serial).Select(a => (a.Serial, a.Owner, a.Slot, a.Count)), rows);
            // The query above looks at the bag container alone. Counting all rows also finds an
            // item left in some other container.
            long all = 0;
            realm.Read("SELECT count(*) FROM items", r => all = r.GetInt64(0));
            Assert.Equal(after.Length, all); // nothing left parked
        }
        Assert.DoesNotContain(_log, l => l.Contains("refused"));
    }

    [Fact]
    public void Worn_items_wear_every_few_blows_and_their_durability_and_the_points_survive_a_restart()
    {
        using (var realm = RealmStore.Open(_dir, _log.Add))
        {
            realm.Submit(RoleRow(RealmRole));
            var store = new RealmInventoryStore(realm);
            var inv = New(store);
            var kit = Items(inv.Enter(RealmRole, ERoleSex.ERS_Man));
            inv.DragDrop(RealmRole, Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_WEARS, kit[1].Serial, 1, 9));
            inv.DragDrop(RealmRole, Drag(WindowClass.WINDOW_ITEMS, WindowClass.WINDOW_WEARS, kit[2].Serial, 2, 6));
            // Struck blows wear the weapon, blows taken the armour; the ring has no durability to lose.
            var worn = Enumerable.Range(0, 2 * Inventory.BlowsPerWear).SelectMany(_ => inv.WearOut(RealmRole, struck: true)).ToList();
            Assert.Equal([(9, (ushort)99), (9, (ushort)98)], worn.OfType<tagNS_ItemAdd>().Select(r => ((int)r.Item.Index, r.Item.Durability)));
            // One blow short of the limit changes nothing; the next one takes the armour from 80
            // to 79.
            Assert.Empty(Enumerable.Range(0, Inventory.BlowsPerWear - 1).SelectMany(_ => inv.WearOut(RealmRole, struck: false)));
            Assert.Equal((6, (ushort)79), inv.WearOut(RealmRole, struck: false).OfType<tagNS_ItemAdd>().Select(r => ((int)r.Item.Index, r.Item.Durability))
                .Single());
            store.SavePoints(RealmRole, [1, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 3]);
            realm.Flush();
        }
        using (var realm = RealmStore.Open(_dir, _log.Add))
        {
            var store = new RealmInventoryStore(realm);
            var worn = New(store).Enter(RealmRole, ERoleSex.ERS_Man).OfType<tagNS_ItemAdd>().Where(r => r.PacketCommand == (short)ServerMessage.SM_WEARITEM);
            // Worn items come back by slot, so the armour at 6 precedes the sword at 9.
            Assert.Equal([(6, (ushort)79), (9, (ushort)98)], worn.Select(r => ((int)r.Item.Index, r.Item.Durability)));
            Assert.Equal([1, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 3], store.LoadPoints(RealmRole)!);
            // No points were saved for this role, and that is told by null rather than by a row of
            // zeros.
            Assert.Null(store.LoadPoints(RealmRole + 10));
        }
    }

    [Fact]
    public void What_equipment_work_left_on_an_item_survives_a_restart_and_reaches_its_message()
    {
        // Parts are separated by semicolons. The first gives the upgrade, 1, and each other part
        // one affix: its id, its Revise value, a third number, its value and a fifth number. The
        // assertions below read 5, 0, 12.5 and 21, 2, 10 out of it.
        const string Work = "u=1;5,0,0,12.5,0;21,2,0,10,1301";
        using (var realm = RealmStore.Open(_dir, _log.Add))
        {
            realm.Submit(RoleRow(RealmRole));
            var inv = New(new RealmInventoryStore(realm));
            inv.Enter(RealmRole, ERoleSex.ERS_Man);
            var items = inv.Of(RealmRole);
            // Slot 2 holds the armour, the third item of the kit. The text is set on the item
            // itself, so the Save that follows is what hands it to the store.
            items.At(EItemConType.Bag, 2)!.Work = Work;
            inv.Save("sagecraft", items);
            realm.Flush();
        }
        using (var realm = RealmStore.Open(_dir, _log.Add))
        {
            var armour = New(new RealmInventoryStore(realm)).Enter(RealmRole, ERoleSex.ERS_Man).OfType<tagNS_ItemAdd>().Single(r => r.Item.TypeID == 1102).Item;
            Assert.Equal((byte)1, armour.Upgrade);
            Assert.Equal([(5, (byte)0, 12.5f), (21, (byte)2, 10f)], armour.pAffix.Select(a => (a.dwID, a.Revise, a.fValue)));
            // Parsing and writing out again must give the same text, or an item would change a
            // little with each load and save.
            Assert.Equal(Work, ItemWork.Parse(Work).ToString());
        }
        // A damaged piece is dropped, the rest kept.
        Assert.Equal("5,0,0,1,0", ItemWork.Parse("u=x;5,0,0,1,0;7,zz").ToString());
    }
}
