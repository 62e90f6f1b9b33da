using System.Text;
using DevServer.Store;
using DevServer.World.Entities;
using DevServer.World.Items;
using DevServer.World.Realm;
using DevServer.World.Realm.Rules;
using DevServer.World.Simulation;
using DevServer.World.Skills;
using DevServer.World.Wire;

namespace DevServer.Tests.World.Skills;

/// <summary>The skills area: starting skills, casts from the used-skill array with their cooldowns, bag items used by kind, all kept in the realm.</summary>
public sealed class SkillsAreaTests : ServerTest, IDisposable
{
    // Role ids of the realm database are multiples of 10.
    private const int Role = 70;
    private const int Drug = 1001, Tonic = 1002, Book = 1501, Vigour = 4, Dash = 4;
    private readonly List<string> _log = [];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skills-" + Guid.NewGuid().ToString("N"));

    private sealed class Link : IWorldLink
    {
        public bool IsClosed { get; private set; }
        public void Send(ReadOnlySpan<byte> frames) { }
        public void Close() => IsClosed = true;
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private RealmData Realm()
    {
        var realm = WorldFixtures.Realm();
        realm.Items.Add(new ItemFact { TypeId = Drug, Kind = 13, Stacks = true, MaxStack = 99 });
        realm.Items.Add(new ItemFact { TypeId = Tonic, Kind = 23, Stacks = true, MaxStack = 20 });
        realm.Items.Add(new ItemFact { TypeId = Book, Kind = 2, NoDrop = true });
        realm.Items.Add(new ItemFact { TypeId = 1701, Kind = 11, Stacks = true, MaxStack = 99 });
        realm.StarterKit = [(Drug, 3), (Tonic, 2), (Book, 1), (1701, 4)];
        var uses = $"""<root><use type="{Drug}" heal="100"/><use type="{Tonic}" buff="{Vigour}" time="20000"/><use type="{Book}" skill="{Dash}"/></root>""";
        ContentSource source = (bundle, name, kind) => name == RealmRules.ItemUsesAsset ? Encoding.UTF8.GetBytes(uses) : null;
        realm.Rules = RealmRules.Load(source, realm, _ => { });
        return realm;
    }

    private static RealmOp RoleRow(int id) => new("role",
        RowChange.Upsert("role_accounts", ["name", "safe_salt", "safe_hash", "safe_iterations", "last_choose", "pay_code", "pay_days"], "a", new byte[1],
            new byte[1], 1, 0, 0, 0),
        RowChange.Insert("roles", ["id", "account", "name", "sex", "face", "hair", "level", "map", "has_place", "x", "y", "z", "minutes", "last_date"], id,
            "a", "r" + id, 1, 1, 1, 1, 1, 0, 0.0, 0.0, 0.0, 0, 0));

    private (GameWorld World, Link Link, PlayerEntity P, SkillsArea Area, List<int> Cooled) Enter(RealmStore store)
    {
        var world = new GameWorld(Realm(), new WorldRules { WeatherEveryTicks = 0, EffectEveryTicks = 0 }, store: store) { Log = _log.Add };
        var cooled = new List<int>();
        var send = world.Rules.SkillCast!;
        world.Rules.SkillCast = (p, s) => { cooled.Add(s.Id); send(p, s); };
        var link = new Link();
        world.PostAdmit(link, new RoleInfo { RoleId = Role, Name = "Skilled", MapId = 1 });
        world.Post(link, new tagNS_EnterScene());
        world.Step();
        var p = world.Player(Role)!;
        Assert.Equal(PlayerState.InWorld, p.State);
        return (world, link, p, world.Areas.OfType<SkillsArea>().Single(), cooled);
    }

    private static int Count(GameWorld world, int type) => world.Items.Of(Role).In(EItemConType.Bag).Where(i => i.TypeId == type).Sum(i => i.Count);

    [Fact]
    public void A_role_starts_with_the_skills_no_book_teaches_and_casts_what_its_array_holds_with_the_cooldown()
    {
        using var store = RealmStore.Open(_dir, _log.Add);
        store.Submit(RoleRow(Role));
        var (world, link, p, area, cooled) = Enter(store);
        var r = area.Of(Role);
        Assert.Equal([-1, 1, 2, 3], r.Skills.Select(s => s.SkillId));
        // Each active skill in its kind's place (kind k is place k - 1): Cleave, a second attack, waits in the list.
        Assert.Equal([-1, 2, 3, 0, 0, 0, 0, 0, 0, 0], r.Used);
        Assert.Equal(10, ((tagNC_MagicArray)SkillsArea.ArrayRecord(r)).MagicArray.Count);

        // Key 3 is the guard kind's place: Iron Skin on the caster, once; again at once is refused.
        world.Post(link, new tagNC_Hit { MagicKey = 3 });
        world.Step();
        world.Post(link, new tagNC_Hit { MagicKey = 3 });
        world.Step();
        Assert.Equal([3], cooled);
        Assert.Single(p.Buffs, b => b.BuffId == 1);
        // An empty place and a key beyond the array cast nothing.
        world.Post(link, new tagNC_Hit { MagicKey = 4 });
        world.Post(link, new tagNC_Hit { MagicKey = 9 });
        world.Step();
        Assert.Equal([3], cooled);
    }

    [Fact]
    public void Bag_items_are_used_by_kind_one_at_a_time_and_what_they_did_outlives_a_restart()
    {
        using (var store = RealmStore.Open(_dir, _log.Add))
        {
            store.Submit(RoleRow(Role));
            var (world, link, p, area, _) = Enter(store);
            var bag = world.Items.Of(Role);
            int Slot(int type) => bag.In(EItemConType.Bag).First(i => i.TypeId == type).Slot;
            void Use(int slot) { world.Post(link, new tagNC_DBLClick { Window = WindowClass.WINDOW_ITEMS, Key = slot }); world.Step(); }

            // A drug at full life is kept; hurt, it heals and one goes.
            Use(Slot(Drug));
            Assert.Equal(3, Count(world, Drug));
            p.Life = 10;
            Use(Slot(Drug));
            Assert.Equal((MathF.Min(p.MaxLife, 110), 2), (p.Life, Count(world, Drug)));

            // Two tonics: one buff of two stacks, and the stack is gone.
            int tonic = Slot(Tonic);
            Use(tonic);
            Use(tonic);
            Assert.Equal(2, Assert.Single(p.Buffs, b => b.BuffId == Vigour).Stacks);
            Assert.Null(bag.At(EItemConType.Bag, tonic));
            Use(tonic);
            Assert.Equal(2, p.Buffs.Single(b => b.BuffId == Vigour).Stacks);

            // The book teaches Dash into the running kind's place and goes; a plain item does nothing.
            Use(Slot(Book));
            Assert.Equal(Dash, area.Of(Role).Used[3]);
            Assert.Equal(0, Count(world, Book));
            Use(Slot(1701));
            Assert.Equal(4, Count(world, 1701));
            Use(55);

            // The bar's drug is set and then used when the bar's own stack is gone.
            world.Post(link, new tagNC_DBLClick { Window = WindowClass.WINDOW_SHORTCUT, OptType = SkillsArea.SetDrug, ClickedId = 1701 });
            world.Post(link, new tagNC_DBLClick { Window = WindowClass.WINDOW_SHORTCUT, OptType = SkillsArea.SetDrug, ClickedId = Drug });
            world.Step();
            p.Life = 10;
            world.Post(link, new tagNC_DBLClick { Window = WindowClass.WINDOW_SHORTCUT, OptType = SkillsArea.UseDrug });
            world.Step();
            Assert.Equal((Drug, 1), (area.Of(Role).DrugId, Count(world, Drug)));

            // The dead use nothing.
            p.Dead = true;
            Use(Slot(Drug));
            Assert.Equal(1, Count(world, Drug));
            store.Flush();
        }
        using (var store = RealmStore.Open(_dir, _log.Add))
        {
            var (world, _, _, area, _) = Enter(store);
            var r = area.Of(Role);
            Assert.Equal([-1, 1, 2, 3, Dash], r.Skills.Select(s => s.SkillId));
            Assert.Equal([-1, 2, 3, Dash, 0, 0, 0, 0, 0, 0], r.Used);
            Assert.Equal((Drug, 1, 0, 0), (r.DrugId, Count(world, Drug), Count(world, Tonic), Count(world, Book)));
        }
        Assert.DoesNotContain(_log, l => l.Contains("rolled back") || l.Contains("failed"));
        Assert.Contains(_log, l => l.Contains("is not needed at full life"));
        Assert.Contains(_log, l => l.Contains("item type 1701 is no drug for the bar"));
    }

    [Fact]
    public void A_dropped_stack_asks_how_many_and_only_the_answer_to_that_question_drops_them()
    {
        using var store = RealmStore.Open(_dir, _log.Add);
        store.Submit(RoleRow(Role));
        var (world, link, p, _, _) = Enter(store);
        var bag = world.Items.Of(Role);
        var ore = bag.In(EItemConType.Bag).First(i => i.TypeId == 1701);
        var book = bag.In(EItemConType.Bag).First(i => i.TypeId == Book);
        void Drop(OwnedItem i) => world.Post(link,
            new tagNC_DragDrop { SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_SCREEN, SourId = i.Serial, Sourkey = (byte)i.Slot });
        void Answer(bool ok, int slot, int count) =>
            world.Post(link, new tagNC_SelectItemCount { ResultState = ok, SourKey = (byte)slot, TypeID = ok ? BagDrops.DropAction : 0, Count = count });

        // Asked, then cancelled (every field zero): nothing goes. A count unasked is refused.
        Drop(ore);
        Answer(false, 0, 0);
        Answer(true, ore.Slot, 1);
        world.Step();
        Assert.Equal(4, Count(world, 1701));
        // Asked again: more than the stack is refused, and so is the answer after it (the question is spent).
        Drop(ore);
        Answer(true, ore.Slot, 9);
        Answer(true, ore.Slot, 2);
        world.Step();
        Assert.Equal(4, Count(world, 1701));
        Drop(ore);
        Answer(true, ore.Slot, 3);
        world.Step();
        Assert.Equal(1, Count(world, 1701));
        // One left goes without a question; the book may not be dropped.
        Drop(ore);
        Drop(book);
        world.Step();
        Assert.Equal((0, 1), (Count(world, 1701), Count(world, Book)));
        Assert.Contains(_log, l => l.Contains("a count of 9 for a stack of 4"));
        Assert.Contains(_log, l => l.Contains($"item type {Book} may not be dropped"));
    }
}
