using DevServer.Store;
using DevServer.World.Items;
using Microsoft.Data.Sqlite;

namespace Bench;

/// <summary>
/// The realm store's write path for a bag swap (two items trade places) of a role holding 8 and 60
/// items, saved through the inventory store and committed by the realm's writer (the caller's save
/// and the wait for the commit), paired with a bare Microsoft.Data.Sqlite write of the same rows on
/// a file of the same schema (one transaction: the three updates a swap takes under the table's
/// one-item-per-place key). Goal: within 2x the bare write, the same at 8 and at 60 items.
/// Run: dotnet run -c Release --project bench/Bench -- bag-swap [pairs]
/// </summary>
public static class BagSwapBench
{
    private const int Role = 100000;

    public static void Run(string[] args)
    {
        int pairs = args.Length > 0 && int.TryParse(args[0], out var p) ? p : 201;
        foreach (int held in new[] { 8, 60 })
        {
            var storeDir = RealmStoreBench.MakeRealm(1);
            var bareDir = RealmStoreBench.MakeRealm(1);
            try
            {
                using var realm = RealmStore.Open(storeDir, Console.WriteLine);
                var store = new RealmInventoryStore(realm);
                store.Load(Role);
                var items = Enumerable.Range(0, held).Select(i => new OwnedItem
                {
                    Serial = (int)realm.NextSerial(), Container = EItemConType.Bag, Slot = i, TypeId = 1000 + i, Count = 1 + i % 5, Durability = 100,
                }).ToList();
                store.Save("grant", Role, items);
                realm.Flush();
                int Swap()
                {
                    (items[0].Slot, items[1].Slot) = (items[1].Slot, items[0].Slot);
                    store.Save("swap", Role, items);
                    realm.Flush();
                    return items[0].Slot;
                }

                // The same rows in a file of the same schema, written with nothing between.
                using (var seed = RealmStore.Open(bareDir, _ => { }))
                {
                    var seedStore = new RealmInventoryStore(seed);
                    seedStore.Load(Role);
                    seedStore.Save("grant", Role, items.Select(i => i.Copy()).ToList());
                    seed.Flush();
                }
                using var bare = new SqliteConnection($"Data Source={Path.Combine(bareDir, RealmStore.FileName)};Pooling=False");
                bare.Open();
                using (var pragma = bare.CreateCommand())
                {
                    pragma.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;";
                    pragma.ExecuteNonQuery();
                }
                using var place = bare.CreateCommand();
                place.CommandText = "UPDATE items SET container = $c, slot = $s WHERE serial = $id";
                var (pc, ps, pid) = (place.Parameters.Add("$c", SqliteType.Integer), place.Parameters.Add("$s", SqliteType.Integer),
                    place.Parameters.Add("$id", SqliteType.Integer));
                place.Prepare();
                long a = items[0].Serial, b = items[1].Serial;
                int sa = 0, sb = 1;
                int Bare()
                {
                    using var tx = bare.BeginTransaction();
                    place.Transaction = tx;
                    (pc.Value, ps.Value, pid.Value) = (-1, a, a); place.ExecuteNonQuery();
                    (pc.Value, ps.Value, pid.Value) = ((int)EItemConType.Bag, sa, b); place.ExecuteNonQuery();
                    (pc.Value, ps.Value, pid.Value) = ((int)EItemConType.Bag, sb, a); place.ExecuteNonQuery();
                    tx.Commit();
                    (sa, sb) = (sb, sa);
                    return sa;
                }
                Console.WriteLine(Paired.Run($"bag swap, {held} items held", Bare, Swap, pairs));
                if (realm.Refused > 0) throw new InvalidOperationException("the store refused a swap");
            }
            finally
            {
                Directory.Delete(storeDir, true);
                Directory.Delete(bareDir, true);
            }
        }
    }
}
