using DevServer.Protocol;
using DevServer.World.Realm;
using DevServer.World.Simulation;

namespace DevServer.World.Service;

/// <summary>The world of a running DevServer: the realm read from the built data, its simulation, its runner and its gate side.</summary>
public sealed class WorldHost : IDisposable
{
    public GameWorld World { get; }
    public WorldService Service { get; }
    public WorldRunner? Runner { get; }

    /// <param name="held">true: no runner; the caller steps the world (tests).</param>
    /// <param name="realmStore">The realm database the world and its areas write to; null: one in memory (the roles' items with it).</param>
    public WorldHost(Realm.Realm realm, DevListener gate, Roles.RoleService roles, bool held = false, WorldRules? rules = null, Items.IInventoryStore? itemStore = null,
        Store.IRealmStore? realmStore = null)
    {
        World = new GameWorld(realm, rules, itemStore: itemStore, store: realmStore);
        Service = new WorldService(World);
        Service.Register(gate, roles);
        if (!held) Runner = new WorldRunner(World);
    }

    /// <summary>"--world-data DIR" (default: the data/ folder under the update server's root, "--update-root", else under the working directory) is the built content the realm is read from.</summary>
    public static WorldHost Start(string[] args, DevListener gate, Roles.RoleService roles, Store.IRealmStore? realmStore = null)
    {
        string data = Arg(args, "--world-data") ?? Path.Combine(Arg(args, "--update-root") ?? ".", "data");
        var realm = RealmLoader.Load(RealmLoader.FromDataFolder(data));
        Console.WriteLine(realm.Maps.Count == 0
            ? $"DevServer world: no maps in {Path.GetFullPath(data)} (build the content first); roles cannot enter the world"
            : $"DevServer world: maps {string.Join(", ", realm.Maps.Values.Select(m => $"{m.Id} {m.Name}"))} from {Path.GetFullPath(data)}, {WorldRules.TicksPerSecond} ticks a second");
        // The roles' items, and what every area keeps, live in the realm database beside the roles.
        return new WorldHost(realm, gate, roles, realmStore: realmStore);
    }

    private static string? Arg(string[] args, string name)
    {
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == name) return args[i + 1];
        return null;
    }

    public void Dispose()
    {
        Runner?.Dispose();
        // Every item change the world made is on the disk before the database closes.
        World.Items.Store.Flush();
        World.Store.Flush();
    }
}
