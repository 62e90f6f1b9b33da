namespace DevServer.World.Realm;

/// <summary>The maps of the realm by id, and the map a role starts on.</summary>
public sealed class RealmData
{
    public Dictionary<int, RealmMap> Maps = [];
    public int StartMap = 1;
    /// <summary>The skills, monsters and levels the world fights by.</summary>
    public CombatTables Tables = CombatTables.Sample();
    /// <summary>Guild names by guild id, for the clients' name questions.</summary>
    public Dictionary<int, string> Guilds = [];
    /// <summary>The item types the realm accepts (the client's item table).</summary>
    public Items.ItemTable Items = new();
    /// <summary>What a new role finds in its bag.</summary>
    public List<(int TypeId, int Count)> StarterKit = [];
    /// <summary>The silver a new role starts with.</summary>
    public long StarterSilver;
    /// <summary>The realm's rules data beside the realm table: drops, shop prices, quest rewards, mall goods.</summary>
    public Rules.RealmRules Rules = new();

    /// <summary>Where the areas read their own tables from; none for a realm made by hand.</summary>
    public RealmSource Source = RealmSource.None;

    private readonly Dictionary<Type, object> _areaTables = [];

    public RealmMap? Find(int id) => Maps.TryGetValue(id, out var m) ? m : null;

    /// <summary>An area's tables: read from <see cref="Source"/> the first time they are asked for (an area asks at its registration), then kept.</summary>
    public T Of<T>() where T : class, IAreaTables<T>
    {
        lock (_areaTables)
        {
            if (!_areaTables.TryGetValue(typeof(T), out var tables)) _areaTables[typeof(T)] = tables = T.Load(this, Source);
            return (T)tables;
        }
    }

    /// <summary>Puts an area's tables in place of what would be read (a test's own).</summary>
    public void Set<T>(T tables) where T : class, IAreaTables<T>
    {
        ArgumentNullException.ThrowIfNull(tables);
        lock (_areaTables) _areaTables[typeof(T)] = tables;
    }
}
