/*
 * Drives a GameWorld directly, without a network, to test how items drop, are picked up, expire
 * and persist. Each test opens a RealmStore in its own temporary folder, submits role rows, builds
 * a world over a small realm and lets players enter through stub links. Messages are only posted,
 * and take effect when Step runs, so each check comes after a Step. Outcomes are read from the
 * ground area, the inventories, the log lines that name a refusal and the row count in the
 * database.
 */
using System.Numerics;
using System.Text;
using DevServer.Store;
using DevServer.World.Entities;
using DevServer.World.Ground;
using DevServer.World.Items;
using DevServer.World.Realm;
using DevServer.World.Realm.Rules;
using DevServer.World.Simulation;
using DevServer.World.Wire;

namespace DevServer.Tests.World.Ground;

/// <summary>
/// The ground: a kill drops the drop table's items around the corpse, the killer's for a while; a
/// pick-up is checked for distance, owner and room and moves the item from the ground table into
/// the bag in one operation; a bag drop lands in front of its player; what is left vanishes; what
/// lies there survives a restart.
/// </summary>
public sealed class GroundAreaTests : ServerTest, IDisposable
{
    private const int Killer = 70, Other = 80, Money = 1401, Ore = 1701, Sword = 1101;
    private readonly List<string> _log = [];
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and log. The third
    /// test opens this folder twice to play a restart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ground-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Discards what the world sends: these tests look at world state and the log, not at frames.
    /// </summary>
    private sealed class Link : IWorldLink
    {
        public bool IsClosed { get; private set; }
        public void Send(ReadOnlySpan<byte> frames) { }
        public void Close() => IsClosed = true;
    }

    /// <summary>Rolls that always hit (0) and always land the same way: every drop falls.</summary>
    private sealed class Sure : Random
    {
        public override int Next(int maxValue) => 0;
        /// <summary>
        /// The largest value under the exclusive upper bound, which is why the kill test expects 20
        /// money of 5 to 20 and 2 ore of 1 to 2.
        /// </summary>
        public override int Next(int minValue, int maxValue) => maxValue - 1;
        public override float NextSingle() => 0.5f;
    }

    /// <summary>
    /// Runs after the test's using blocks have closed the store, so its files are no longer held
    /// open when the folder goes.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static RealmData Realm()
    {
        var realm = WorldFixtures.Realm();
        realm.Items.Add(new ItemFact { TypeId = Money, Kind = GroundArea.MoneyKind, Stacks = true, MaxStack = 9999 });
        realm.Items.Add(new ItemFact { TypeId = Ore, Kind = 11, Stacks = true, MaxStack = 99 });
        realm.Items.Add(new ItemFact { TypeId = Sword, Kind = ItemFact.WornKind, Wear = 9, Durability = 100, Quality = 2 });
        // Later bag counts build on these 5 ore: 5 + 2 picked up = 7, and 5 - 3 dropped = 2, then
        // 2 + 3 = 5 again.
        realm.StarterKit = [(Ore, 5)];
        // The field's wolves leave the players be while the clock runs.
        realm.Tables.Monsters[20001].Aggro = 0;
        realm.Tables.Monsters[20001].Attack = 0;
        // The percents add up to 110 and the kill test expects all three items from one kill, so
        // each entry is a roll of its own and not a share of one.
        var drops = $"""<root><monster type="20001"><item type="{Money}" percent="60" min="5" max="20"/>"""
            + $"""<item type="{Ore}" percent="40" min="1" max="2"/><item type="{Sword}" percent="10"/></monster></root>""";
        // Only the drop table has content; every other asset the loader asks for is answered with
        // null.
        ContentSource source = (bundle, name, kind) => name == RealmRules.DropsAsset ? Encoding.UTF8.GetBytes(drops) : null;
        realm.Rules = RealmRules.Load(source, realm, _ => { });
        return realm;
    }

    /// <summary>
    /// The account is an upsert because all roles here share account "a"; the role itself is a
    /// plain insert, so submit each id once per database.
    /// </summary>
    private static RealmOp RoleRow(int id) => new("role",
        RowChange.Upsert("role_accounts", ["name", "safe_salt", "safe_hash", "safe_iterations", "last_choose", "pay_code", "pay_days"], "a", new byte[1],
            new byte[1], 1, 0, 0, 0),
        RowChange.Insert("roles", ["id", "account", "name", "sex", "face", "hair", "level", "map", "has_place", "x", "y", "z", "minutes", "last_date"], id,
            "a", "r" + id, 1, 1, 1, 2, 1, 0, 0.0, 0.0, 0.0, 0, 0));

    /// <summary>
    /// The long respawn time keeps a killed creature from returning during the thousands of steps a
    /// test may take, and the log is kept because refusals are checked by their text.
    /// </summary>
    private GameWorld World(RealmStore store) =>
        new(Realm(), new WorldRules { WeatherEveryTicks = 0, EffectEveryTicks = 0, RespawnTicks = 1_000_000 }, store: store) { Log = _log.Add };

    /// <summary>
    /// Admission is posted before the scene entry, and one Step handles both; only then can the
    /// player be looked up.
    /// </summary>
    private static (Link, PlayerEntity) Enter(GameWorld world, int role)
    {
        var link = new Link();
        world.PostAdmit(link, new RoleInfo { RoleId = role, Name = "r" + role, MapId = 2 });
        world.Post(link, new tagNS_EnterScene());
        world.Step();
        return (link, world.Player(role)!);
    }

    private static GroundArea Ground(GameWorld world) => world.Areas.OfType<GroundArea>().Single();

    private static void Click(GameWorld world, Link link, int id) =>
        world.Post(link, new tagNC_Click { Window = WindowClass.WINDOW_SCREEN, Key = 0, ClickedId = id });

    private static int Rows(RealmStore store)
    {
        // Flushing first makes sure that submitted changes are written before the rows are
        // counted.
        store.Flush();
        int n = 0;
        store.Read("SELECT count(*) FROM ground_items", r => n = r.GetInt32(0));
        return n;
    }

    [Fact]
    public void A_kill_drops_around_the_corpse_the_killers_alone_then_anyones_and_a_pick_up_moves_it_into_the_bag_in_one_operation()
    {
        using var store = RealmStore.Open(_dir, _log.Add);
        store.Submit(RoleRow(Killer));
        store.Submit(RoleRow(Other));
        var world = World(store);
        var ground = Ground(world);
        ground.Rolls = new Sure();
        var (link, killer) = Enter(world, Killer);
        var (otherLink, other) = Enter(world, Other);
        var wolf = world.Map(2)!.Creatures.First();
        // Reports the kill straight to the world, so no fight has to be played out.
        world.OnCreatureKilled(killer, wolf);

        // Every roll hits: the most money and ore, and the sword, each 1.05 from the corpse, all ids of the ground-item kind.
        var items = ground.Items.Values.OrderBy(g => g.TypeId).ToList();
        Assert.Equal([(Sword, 1), (Money, 20), (Ore, 2)], items.Select(g => (g.TypeId, g.Count)));
        Assert.All(items, g => Assert.True(
            SubUtil.isObjectItemId(g.Id) && MathF.Abs(Vector3.Distance(g.Pos, wolf.Pos) - 1.05f) < 0.01f && g.Owner == Killer && g.DroppedBy == wolf.Id));
        Assert.Equal(3, Rows(store));

        // Standing by it, the other player may not take the killer's item yet; too far, nobody may.
        var ore = items.Single(g => g.TypeId == Ore);
        // Both stand 1 from the ore, so distance cannot be the reason when the other player is
        // refused.
        other.Pos = killer.Pos = ore.Pos + new Vector3(1, 0, 0);
        Click(world, otherLink, ore.Id);
        world.Step();
        Assert.Contains(_log, l => l.Contains($"pick-up of ground item {ore.Id} refused: it is role {Killer}'s for now"));
        // The killer owns the ore, so only the distance of 20 can refuse this click.
        killer.Pos = ore.Pos + new Vector3(20, 0, 0);
        Click(world, link, ore.Id);
        world.Step();
        Assert.Contains(_log, l => l.Contains($"pick-up of ground item {ore.Id} refused: it lies 20.0 away"));
        Assert.True(ground.Items.ContainsKey(ore.Id));

        // Close by, the killer takes the ore into its bag and the money into its silver.
        killer.Pos = ore.Pos + new Vector3(1, 0, 0);
        var money = items.Single(g => g.TypeId == Money);
        // Read beforehand because the starting silver is not set here; only the gain of 20 is
        // checked.
        long silver = world.Items.SilverOf(Killer);
        Click(world, link, ore.Id);
        Click(world, link, money.Id);
        world.Step();
        Assert.Equal(7, world.Items.BagCount(Killer, Ore));
        Assert.Equal(silver + 20, world.Items.SilverOf(Killer));
        Assert.Equal([Sword], ground.Items.Values.Select(g => g.TypeId));
        Assert.Equal(1, Rows(store));

        // Once the killer's time is over, the other player may take the sword.
        for (long t = 0; t < GroundArea.OwnedMs / WorldRules.TickMs; t++) world.Step();
        var sword = items.Single(g => g.TypeId == Sword);
        other.Pos = sword.Pos;
        Click(world, otherLink, sword.Id);
        world.Step();
        Assert.Equal(1, world.Items.BagCount(Other, Sword));
        Assert.Empty(ground.Items);
        Assert.Equal(0, Rows(store));

        // The bag rows of both players, as the database holds them.
        var reopened = new RealmInventoryStore(store);
        // The Rows call just above has flushed the store, so this load sees the finished pick-ups.
        // The sum holds however many stacks the ore takes.
        Assert.Equal(7, reopened.Load(Killer)!.Where(i => i.TypeId == Ore).Sum(i => i.Count));
        Assert.Contains(reopened.Load(Other)!, i => i.TypeId == Sword && i.Durability == 100);
    }

    [Fact]
    public void A_full_bag_refuses_the_pick_up_and_keeps_the_item_on_the_ground_and_what_is_left_vanishes()
    {
        using var store = RealmStore.Open(_dir, _log.Add);
        store.Submit(RoleRow(Killer));
        var world = World(store);
        var ground = Ground(world);
        ground.Rolls = new Sure();
        var (link, killer) = Enter(world, Killer);
        var bag = world.Items.Of(Killer);
        // Starts at 1 because the starter ore already fills slot 0; together they leave no free
        // slot.
        for (int slot = 1; slot < Inventory.BagSlots; slot++)
            bag.Put(new OwnedItem { Serial = world.Items.NewSerial(), Container = EItemConType.Bag, Slot = slot, TypeId = Sword, Count = 1 });
        world.OnCreatureKilled(killer, world.Map(2)!.Creatures.First());
        // The sword does not stack and so needs a free slot, whereas ore could still fit on the
        // starter stack of 5, whose limit is 99.
        var sword = ground.Items.Values.Single(g => g.TypeId == Sword);
        killer.Pos = sword.Pos;
        Click(world, link, sword.Id);
        world.Step();
        Assert.Contains(_log, l => l.Contains($"pick-up of ground item {sword.Id} refused: the bag has no room"));
        Assert.True(ground.Items.ContainsKey(sword.Id));

        // Nobody takes anything here, so money, ore and sword must all expire, from memory and
        // from the table.
        for (long t = 0; t < GroundArea.LifeMs / WorldRules.TickMs; t++) world.Step();
        Assert.Empty(ground.Items);
        Assert.Equal(0, Rows(store));
    }

    [Fact]
    public void A_bag_drop_lands_in_front_of_its_player_and_what_lies_there_is_there_again_after_a_restart()
    {
        int id;
        using (var store = RealmStore.Open(_dir, _log.Add))
        {
            store.Submit(RoleRow(Killer));
            var world = World(store);
            var (link, p) = Enter(world, Killer);
            // A known facing makes the landing spot exact: DropAhead along X from the player.
            p.Face = Vector3.UnitX;
            var ore = world.Items.Of(Killer).In(EItemConType.Bag).Single(i => i.TypeId == Ore);
            world.Post(link, new tagNC_DragDrop
            {
                SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_SCREEN, SourId = ore.Serial,
                Sourkey = (byte)ore.Slot
            });
            // Second half of the drop: the drag names the item and its slot, this gives the count
            // for the same slot. TypeID carries the drop action here, not an item type.
            world.Post(link, new tagNC_SelectItemCount
            {
                ResultState = true, SourKey = (byte)ore.Slot, TypeID = DevServer.World.Skills.BagDrops.DropAction,
                Count = 3
            });
            world.Step();
            var g = Ground(world).Items.Values.Single();
            // Owner 0 means a bag drop is reserved for nobody, unlike a kill's drop, while
            // DroppedBy still records the player.
            Assert.Equal((Ore, 3, Killer, 0), (g.TypeId, g.Count, g.DroppedBy, g.Owner));
            Assert.True(Vector3.Distance(g.Pos, p.Pos + Vector3.UnitX * GroundArea.DropAhead) < 0.01f);
            Assert.Equal(2, world.Items.BagCount(Killer, Ore));
            id = g.Id;
            store.Flush();
        }
        using (var store = RealmStore.Open(_dir, _log.Add))
        {
            // No role row is submitted this time, as it is already in the database. The ground is
            // filled as the world is built, before any player enters.
            var world = World(store);
            var g = Assert.Single(Ground(world).Items.Values);
            Assert.Equal((id, Ore, 3), (g.Id, g.TypeId, g.Count));
            var (link, p) = Enter(world, Killer);
            // The 2 left over come from the saved bag; a starter kit handed out again would show
            // here as more ore.
            Assert.Equal(2, world.Items.BagCount(Killer, Ore));
            p.Pos = g.Pos;
            Click(world, link, id);
            world.Step();
            Assert.Equal(5, world.Items.BagCount(Killer, Ore));
            Assert.Empty(Ground(world).Items);
        }
    }
}
