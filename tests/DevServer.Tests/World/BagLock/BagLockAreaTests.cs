/*
 * Drives the bag password through the texts a client would send and checks the lock, the stored
 * form and what a locked bag lets out. Enter makes a world on a given store and enters one role;
 * Text then posts a text and steps the world, so the area's state can be read at once. One test
 * uses a store on disk and opens it twice to act out a restart. The other uses a memory store and
 * tries each way an item can leave the bag.
 */
using System.Xml.Linq;
using DevServer.Store;
using DevServer.World.BagLock;
using DevServer.World.Entities;
using DevServer.World.Items;
using DevServer.World.Realm;
using DevServer.World.Simulation;
using DevServer.World.Wire;

namespace DevServer.Tests.World.BagLock;

/// <summary>
/// The bag password: set locks the bag, only the right text unlocks it, a change needs the current
/// password first, an empty text is refused, the stored form is a salted hash, and a restart keeps
/// the password and enters the role with its bag locked.
/// </summary>
public sealed class BagLockAreaTests : ServerTest, IDisposable
{
    private const int Role = 70;
    /// <summary>
    /// The store, the item table and the world all log here, so the search for passwords in the log
    /// covers them together.
    /// </summary>
    private readonly List<string> _log = [];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "baglock-" + Guid.NewGuid().ToString("N"));

    private sealed class Link : IWorldLink
    {
        public bool IsClosed { get; private set; }
        /// <summary>
        /// Output is discarded because these tests read the state of the world and the area
        /// directly.
        /// </summary>
        public void Send(ReadOnlySpan<byte> frames) { }
        public void Close() => IsClosed = true;
    }

    public void Dispose()
    {
        // The directory exists only after the test with the disk store; the cases on a memory
        // store never create it.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Writes the account "a" and a role that belongs to it as one operation, so the database holds
    /// the role before the world saves anything for it.
    /// </summary>
    private static RealmOp RoleRow(int id) => new("role",
        RowChange.Upsert("role_accounts", ["name", "safe_salt", "safe_hash", "safe_iterations", "last_choose", "pay_code", "pay_days"], "a", new byte[1],
            new byte[1], 1, 0, 0, 0),
        RowChange.Insert("roles", ["id", "account", "name", "sex", "face", "hair", "level", "map", "has_place", "x", "y", "z", "minutes", "last_date"], id,
            "a", "r" + id, 1, 1, 1, 2, 1, 0, 0.0, 0.0, 0.0, 0, 0));

    private (GameWorld, Link, BagLockArea) Enter(IRealmStore store, RealmData? realm = null)
    {
        var world = new GameWorld(realm ?? WorldFixtures.Realm(), new WorldRules { WeatherEveryTicks = 0, EffectEveryTicks = 0, RespawnTicks = 1_000_000 },
            store: store)
        { Log = _log.Add };
        var area = world.Areas.OfType<BagLockArea>().Single();
        // Set before any text is handled, so each password in the test is hashed with the same
        // small count and checks stay quick.
        area.Iterations = 10;
        var link = new Link();
        world.PostAdmit(link, new RoleInfo { RoleId = Role, Name = "r" + Role, MapId = 2 });
        world.Post(link, new tagNS_EnterScene());
        world.Step();
        return (world, link, area);
    }

    /// <summary>
    /// Each text gets a step of its own. That matters for the change of password, where an unlock
    /// counts only for the command right after it.
    /// </summary>
    private static void Text(GameWorld world, Link link, TInputString kind, string text)
    {
        world.Post(link, new tagNC_InputString { dwTypeID = kind, szContent = text });
        world.Step();
    }

    [Fact]
    public void Set_unlock_change_and_restart_keep_the_password_checked_and_never_in_the_clear()
    {
        using (var store = RealmStore.Open(_dir, _log.Add))
        {
            store.Submit(RoleRow(Role));
            var (world, link, area) = Enter(store);
            Assert.False(area.IsLocked(Role));

            // Empty is refused; a real one sets and locks.
            Text(world, link, TInputString.INPUTSTRING_ITEMLOCK, "");
            // No password means no lock either, so a refused empty text leaves the role as it was.
            Assert.False(area.HasPassword(Role));
            Text(world, link, TInputString.INPUTSTRING_ITEMLOCK, "first-pass");
            Assert.True(area.HasPassword(Role) && area.IsLocked(Role));

            // A lock text over the password is refused while locked; only the right text unlocks.
            Text(world, link, TInputString.INPUTSTRING_ITEMLOCK, "sneaky");
            // Trying the same text as an unlock exposes a silent overwrite: had the lock text
            // above replaced the password, "sneaky" would now open the bag.
            Text(world, link, TInputString.INPUTSTRING_UNITEMLOCK, "sneaky");
            Assert.True(area.IsLocked(Role));
            Text(world, link, TInputString.INPUTSTRING_UNITEMLOCK, "first-pass");
            Assert.False(area.IsLocked(Role));

            // The unlock's proof lasts one command: after a wrong one, a lock text is refused (a set would lock).
            Text(world, link, TInputString.INPUTSTRING_UNITEMLOCK, "wrong");
            Text(world, link, TInputString.INPUTSTRING_ITEMLOCK, "sneaky");
            // The bag was already open and a wrong unlock does not close it, so a lock here could
            // only come from "sneaky" being accepted as a new password.
            Assert.False(area.IsLocked(Role));

            // A change: the current one, then the new one.
            Text(world, link, TInputString.INPUTSTRING_UNITEMLOCK, "first-pass");
            // Must directly follow the right unlock, which serves as the proof. Accepting the new
            // password locks the bag again at once.
            Text(world, link, TInputString.INPUTSTRING_ITEMLOCK, "second-pass");
            Assert.True(area.IsLocked(Role));
            // Pending operations have to be written before the row can be read back.
            store.Flush();
            string stored = "";
            store.Read("SELECT salt || hash FROM bag_passwords", r => stored = r.GetString(0));
            // Salt and hash together take 96 characters, while "second-pass" has 11, so the clear
            // text is not what is stored.
            Assert.Equal(96, stored.Length);
        }

        // Refused texts are searched for as well as accepted ones, since a mistyped password can
        // be close to the real one.
        Assert.DoesNotContain(_log, l => l.Contains("first-pass") || l.Contains("second-pass") || l.Contains("sneaky"));

        using (var store = RealmStore.Open(_dir, _log.Add))
        {
            var (world, link, area) = Enter(store);
            // The new world has been sent no text yet, so the lock can come only from the stored
            // password.
            Assert.True(area.IsLocked(Role));
            Text(world, link, TInputString.INPUTSTRING_UNITEMLOCK, "first-pass");
            // The old password must fail after the restart, which shows that the change was stored
            // and not just the first setting.
            Assert.True(area.IsLocked(Role));
            Text(world, link, TInputString.INPUTSTRING_UNITEMLOCK, "second-pass");
            Assert.False(area.IsLocked(Role));
        }
    }

    /// <summary>
    /// One command for each way out of the bag. They point at slot 0, where the starter item lies,
    /// or at an item id; for drags the test fills in SourId, because the serial is known only once
    /// the item exists.
    /// </summary>
    public static TheoryData<string, tagNetCmd> WaysOut() => new()
    {
        { "a sale to the shop", new tagNC_DragDrop { SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_SELLITEM, SourId = 1, Sourkey = 0,
            Count = 1 } },
        { "a deposit in the warehouse",
            new tagNC_DragDrop { SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_ITEMLOG, SourId = 1, Sourkey = 0, Destkey = 0,
            Count = 1 } },
        { "a drop onto the ground", new tagNC_DragDrop { SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_SCREEN, SourId = 1,
            Sourkey = 0, Count = 1 } },
        { "a gift to the guild storage",
            new tagNC_DragDrop { SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_GUILDSTORAGE, SourId = 1, Sourkey = 0, Count = 1 } },
        { "an offer in a trade", new tagNC_SelectItemCount { ResultState = true, TypeID = DragAction.DRAGACTION_ADDEXCHANGEITEM, SourKey = 0, Count = 1 } },
        { "an auction listing", new tagNC_DBLClick { Window = WindowClass.WINDOW_AUCTION, OptType = 0, Key = 0, Param1 = 1, Param2 = 10 } },
        { "a decomposition", new tagNC_DBLClick { Window = WindowClass.WINDOW_DECOMPOSE, ClickedId = 1 } },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_locked_bag_keeps_its_items_until_unlocked(string way, tagNetCmd command)
    {
        var realm = WorldFixtures.Realm();
        realm.Items = ItemTable.Load(XDocument.Parse(
            """<root><item id="1001" kind="13" stack="1" max="99" price="10" buy="20" level="1" quality="1"/></root>"""), _log.Add);
        // Twenty of item 1001 fit in one stack, as its max is 99, so the whole kit lies in slot 0.
        // It is set before Enter because the role gets its kit there.
        realm.StarterKit = [(1001, 20)];
        var (world, link, area) = Enter(new MemoryRealmStore(), realm);
        // The object itself is kept, so later checks can tell that the very same item is still in
        // the bag.
        var potion = world.Items.Of(Role).At(EItemConType.Bag, 0)!;
        Text(world, link, TInputString.INPUTSTRING_ITEMLOCK, "pass");
        Assert.True(area.IsLocked(Role));

        // Inside the bag it still moves.
        world.Post(link, new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_ITEMS, SourId = potion.Serial,
            Sourkey = 0, Destkey = 5
        });
        world.Step();
        Assert.Equal(5, potion.Slot);
        // Moves the item back from slot 5 to slot 0, because the ways out name slot 0 as their
        // source.
        world.Post(link, new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_ITEMS, SourId = potion.Serial,
            Sourkey = 5, Destkey = 0
        });
        world.Step();

        if (command is tagNC_DragDrop d) d.SourId = potion.Serial;
        world.Post(link, command);
        world.Step();
        // The log text proves that the lock was the reason. Without it a command refused for some
        // other cause would also leave the item in place and pass.
        Assert.True(_log.Any(l => l.Contains("out of its locked bag", StringComparison.Ordinal)), way);
        Assert.Same(potion, world.Items.Of(Role).At(EItemConType.Bag, 0));
        // Guards against a part of the stack leaving: a command with Count 1 would make it 19.
        Assert.Equal(20, potion.Count);

        // Unlocked, the same way out is the area's to judge again (a drop goes through).
        _log.Clear();
        // The log was cleared first, so a refusal from the locked phase cannot be mistaken for one
        // of the drop that follows.
        Text(world, link, TInputString.INPUTSTRING_UNITEMLOCK, "pass");
        world.Post(link, new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_SCREEN, SourId = potion.Serial,
            Sourkey = 0, Count = 1
        });
        world.Step();
        Assert.DoesNotContain(_log, l => l.Contains("refused", StringComparison.Ordinal));
    }
}
