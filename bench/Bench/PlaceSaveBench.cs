using System.Numerics;
using DevServer.Roles;
using DevServer.Store;

namespace Bench;

/// <summary>
/// What a walking player's place saves cost the realm database's write-ahead log: one role of a realm
/// of 200 roles moves and its place is saved, each save committed on its own (as the saves three
/// seconds apart are), and the log's growth is counted in pages; then rounds of all 200 roles' place
/// saves, each round one operation as the world's periodic save makes it. Goal: at most one page a place save.
/// Run: dotnet run -c Release --project bench/Bench -- place-saves [saves]
/// </summary>
public static class PlaceSaveBench
{
    public static void Run(string[] args)
    {
        int saves = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Clamp(n, 10, 500) : 100;
        var dir = RealmStoreBench.MakeRealm(200);
        try
        {
            using var realm = RealmStore.Open(dir, Console.WriteLine);
            var roles = new RoleStore(realm, "123456", safeCodeIterations: 1);
            var wal = new FileInfo(Path.Combine(dir, RealmStore.FileName) + "-wal");
            long page = 0;
            realm.Read("PRAGMA page_size", r => page = r.GetInt64(0));
            realm.Read("PRAGMA wal_checkpoint(TRUNCATE)", _ => { });
            wal.Refresh();
            long before = wal.Exists ? wal.Length : 0;
            for (int k = 0; k < saves; k++)
            {
                roles.SetPlace(100000, 1, new Vector3(10 + k * 0.5f, 0, 20));
                realm.Flush();
            }
            wal.Refresh();
            double frames = (wal.Length - before) / (double)(page + 24);
            Console.WriteLine($"place saves: {saves} saves of one walking role, each its own commit: "
                + $"{frames / saves:0.00} pages of write-ahead log a save ({page} B pages; goal <= 1)");
            realm.Read("PRAGMA wal_checkpoint(TRUNCATE)", _ => { });
            wal.Refresh();
            before = wal.Exists ? wal.Length : 0;
            const int Rounds = 4;
            for (int k = 0; k < Rounds; k++)
            {
                roles.PlaceSaves(true);
                for (int i = 0; i < 200; i++) roles.SetPlace(100000 + i * 10, 1, new Vector3(10 + k * 0.5f, 0, i));
                roles.PlaceSaves(false);
                realm.Flush();
            }
            wal.Refresh();
            frames = (wal.Length - before) / (double)(page + 24);
            Console.WriteLine($"  rounds of 200 roles' place saves, each one operation: {frames / (Rounds * 200):0.00} pages a save");
        }
        finally { Directory.Delete(dir, true); }
    }
}
