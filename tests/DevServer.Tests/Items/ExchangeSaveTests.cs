using DevServer.Store;
using DevServer.World.Items;

namespace DevServer.Tests.Items;

/// <summary>An exchange's save: both roles' items and silver in one operation of the realm database, all or nothing.</summary>
public sealed class ExchangeSaveTests : ServerTest, IDisposable
{
    private const int A = 70, B = 80, Missing = 90;
    private readonly List<string> _log = [];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "xchg-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private Inventory New(RealmStore realm) => new(InventoryTests.Table(), [(1001, 20), (1101, 1)], new RealmInventoryStore(realm), _log.Add, kitSilver: 500);

    /// <summary>Moves the sword of <paramref name="from"/> into the first free bag place of <paramref name="to"/> with 200 silver the other way, saved as one
    /// exchange.</summary>
    private static void Swap(Inventory inv, int from, int to)
    {
        var (f, t) = (inv.Of(from), inv.Of(to));
        var sword = f.In(EItemConType.Bag).First(i => i.TypeId == 1101);
        f.Take(sword);
        sword.Slot = t.FreeSlot(EItemConType.Bag, Inventory.BagSlots);
        t.Put(sword);
        (f.Silver, t.Silver) = (f.Silver + 200, t.Silver - 200);
        inv.Store.Save("exchange", [new RoleHoldings(from, f.All.ToList(), f.Silver), new RoleHoldings(to, t.All.ToList(), t.Silver)]);
    }

    private static List<(long Serial, int Owner)> Swords(RealmStore realm)
    {
        var rows = new List<(long, int)>();
        realm.Read("SELECT serial, owner FROM items WHERE type_id = 1101 ORDER BY serial", r => rows.Add((r.GetInt64(0), r.GetInt32(1))));
        return rows;
    }

    private static long SilverOf(RealmStore realm, int role)
    {
        long silver = -1;
        realm.Read($"SELECT silver FROM roles WHERE id = {role}", r => silver = r.GetInt64(0));
        return silver;
    }

    [Fact]
    public void The_item_changes_owner_keeping_its_serial_and_the_money_moves_or_neither_happens()
    {
        long swordA, swordB;
        using (var realm = RealmStore.Open(_dir, _log.Add))
        {
            realm.Submit(InventoryTests.RoleRow(A));
            realm.Submit(InventoryTests.RoleRow(B));
            var inv = New(realm);
            inv.Enter(A, ERoleSex.ERS_Man);
            inv.Enter(B, ERoleSex.ERS_Man);
            realm.Flush();
            (swordA, swordB) = (Swords(realm)[0].Serial, Swords(realm)[1].Serial);
            Swap(inv, A, B);
            // To a role the database does not know: the whole operation is refused, A's side included.
            Swap(inv, B, Missing);
            realm.Flush();
        }
        using (var realm = RealmStore.Open(_dir, _log.Add))
        {
            Assert.Equal([(swordA, B), (swordB, B)], Swords(realm));
            Assert.Equal((700L, 300L), (SilverOf(realm, A), SilverOf(realm, B)));
            var inv = New(realm);
            Assert.Equal(2, inv.Of(B).All.Count(i => i.TypeId == 1101));
            Assert.DoesNotContain(inv.Of(A).All, i => i.TypeId == 1101);
        }
        Assert.Contains(_log, l => l.Contains("exchange"));
    }
}
