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
    public WorldHost(Realm.RealmData realm, DevListener gate, Roles.RoleService roles, bool held = false, WorldRules? rules = null,
        Items.IInventoryStore? itemStore = null,
        Store.IRealmStore? realmStore = null)
    {
        World = new GameWorld(realm, rules, itemStore: itemStore, store: realmStore);
        Service = new WorldService(World);
        Service.Register(gate, roles);
        if (!held) Runner = new WorldRunner(World);
    }

    /// <summary>The world read from the options' built content (the data/ folder under the update server's root unless named).</summary>
    public static WorldHost Start(ServerOptions options, DevListener gate, Roles.RoleService roles, Store.IRealmStore? realmStore = null)
    {
        string data = options.WorldDataFolder;
        var realm = RealmLoader.Load(RealmLoader.FromDataFolder(data));
        Logging.ServerLog.Info(realm.Maps.Count == 0
            ? $"DevServer world: no maps in {Path.GetFullPath(data)} (build the content first); roles cannot enter the world"
            : $"DevServer world: maps {string.Join(", ", realm.Maps.Values.Select(m => $"{m.Id} {m.Name}"))} from {Path.GetFullPath(data)}, "
                + $"{WorldRules.TicksPerSecond} ticks a second");
        // The roles' items, and what every area keeps, live in the realm database beside the roles.
        return new WorldHost(realm, gate, roles, realmStore: realmStore);
    }

    public void Dispose()
    {
        Runner?.Dispose();
        // The places of the roles still in the world, as a leave would keep them.
        World.SavePlaces();
        // Every item change the world made is on the disk before the database closes.
        World.Items.Store.Flush();
        World.Store.Flush();
    }
}
