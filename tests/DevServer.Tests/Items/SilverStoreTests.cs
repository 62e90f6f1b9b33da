using DevServer.Store;
using DevServer.World.Items;

namespace DevServer.Tests.Items;

/// <summary>A role's silver in the realm database: written with the items it paid for, in the same operation, and read back after a restart.</summary>
public sealed class SilverStoreTests : ServerTest, IDisposable
{
    private const int Role = 70;
    private readonly List<string> _log = [];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "silver-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private Inventory New(IRealmStore realm) =>
        new(InventoryTests.Table(), [(1001, 20), (1101, 1)], new RealmInventoryStore(realm), _log.Add, kitSilver: 500);

    [Fact]
    public void Silver_rides_in_the_items_operation_and_survives_a_restart()
    {
        using (var realm = RealmStore.Open(_dir, _log.Add))
        {
            realm.Submit(new RealmOp("role",
                RowChange.Upsert("role_accounts", ["name", "safe_salt", "safe_hash", "safe_iterations", "last_choose", "pay_code", "pay_days"], "a",
                    new byte[1], new byte[1], 1, 0, 0, 0),
                RowChange.Insert("roles", ["id", "account", "name", "sex", "face", "hair", "level", "map", "has_place", "x", "y", "z", "minutes",
                    "last_date"], Role, "a", "r", 1, 1, 1, 1, 1, 0, 0.0, 0.0, 0.0, 0, 0)));
            var inv = New(realm);
            var items = inv.Of(Role);
            Assert.Equal(500, items.Silver);
            // A sale: the sword gone and its price added, as one save.
            items.Take(items.At(EItemConType.Bag, 1)!);
            items.Silver += 120;
            inv.Save("sell to shop", items);
            realm.Flush();
        }
        using (var realm = RealmStore.Open(_dir, _log.Add))
        {
            var inv = New(realm);
            var items = inv.Of(Role);
            Assert.Equal((620L, 1), (items.Silver, items.All.Count()));
            // A silver below zero breaks the table's check: the whole operation is refused, the items too.
            items.Silver = -1;
            items.Take(items.At(EItemConType.Bag, 0)!);
            inv.Save("bad", items);
            realm.Flush();
            long rows = 0, silver = 0;
            realm.Read("SELECT count(*) FROM items", r => rows = r.GetInt64(0));
            realm.Read("SELECT silver FROM roles", r => silver = r.GetInt64(0));
            Assert.Equal((1L, 620L), (rows, silver));
        }
        Assert.Single(_log, l => l.Contains("bad"));
    }
}
