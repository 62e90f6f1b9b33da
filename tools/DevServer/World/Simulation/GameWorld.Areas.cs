using DevServer.Protocol;
using DevServer.World.Areas;
using DevServer.World.Entities;

namespace DevServer.World.Simulation;

/// <summary>What the service areas (<c>World/&lt;Area&gt;/</c>) reach of the world, and how they are registered.</summary>
public sealed partial class GameWorld
{
    /// <summary>The reader of the window commands, by window class.</summary>
    public WindowDispatcher Windows { get; private set; } = null!;

    /// <summary>The areas the world was made with.</summary>
    public IReadOnlyList<IServiceArea> Areas { get; private set; } = [];

    internal event Action<PlayerEntity>? AreaEntered;
    internal event Action<PlayerEntity>? AreaLeft;
    internal event Action<MapInstance>? AreaMapTick;
    internal event Action<PlayerEntity, tagNS_AttribValues>? AreaAttributes;
    internal event Action<Entity, Entity, bool>? AreaHitLanded;
    internal readonly List<Func<PlayerEntity, float>> AreaPower = [];
    internal readonly List<Func<PlayerEntity, float>> AreaToughness = [];

    internal void AreaFill(PlayerEntity p, tagNS_AttribValues v) => AreaAttributes?.Invoke(p, v);

    internal void AreaHit(Entity src, Entity target, bool miss) => AreaHitLanded?.Invoke(src, target, miss);
    internal readonly List<Func<PlayerEntity, tagNC_Click, bool>> AreaScreenClicks = [];
    internal readonly Dictionary<byte, Action<PlayerEntity, List<int>>> AreaNames = [];

    /// <summary>Sends a record about a player to it and to everyone who sees it (on the simulation thread).</summary>
    public void SendAbout(PlayerEntity p, tagNetCmd record) => Tell(p, record);

    /// <summary>Sends the player its figures again, as the areas now make them (after a change of equipment or points).</summary>
    public void SendAttributes(PlayerEntity p)
    {
        if (p.State != PlayerState.InWorld) return;
        SendTo(p, Msg.AttribValuesRecord(p));
        SendTo(p, Msg.BaseAttribRecord(p));
    }

    /// <summary>The player's attack power: its level's, and what the areas add (its weapon, its points).</summary>
    internal float PlayerPower(PlayerEntity p)
    {
        float power = Rules.PlayerPowerBase + Rules.PlayerPowerPerLevel * p.Info.Level;
        foreach (var add in AreaPower) power += add(p);
        return power;
    }

    /// <summary>The player's toughness: what the areas give it (its armour, its points); 0 without them.</summary>
    internal float PlayerToughness(PlayerEntity p)
    {
        float toughness = 0;
        foreach (var add in AreaToughness) toughness += add(p);
        return MathF.Max(0, toughness);
    }

    /// <summary>A screen click the world itself does not take goes to the areas; false when none took it.</summary>
    internal bool AreaScreenClick(PlayerEntity p, tagNC_Click c)
    {
        foreach (var take in AreaScreenClicks) if (take(p, c)) return true;
        return false;
    }

    /// <summary>The connected players, whether loading or in the world (on the simulation thread; no copy).</summary>
    public Dictionary<Wire.IWorldLink, PlayerEntity>.ValueCollection Connected => _byLink.Values;

    /// <summary>Sends a record to the player with the frames of this tick (on the simulation thread).</summary>
    public void Send(PlayerEntity p, tagNetCmd record) => SendTo(p, record);

    /// <summary>Sends a record to those who are shown the entity (the player itself not included), framed once.</summary>
    public void SendToViewers(Entity source, tagNetCmd record) => Relay(source, record);

    /// <summary>Sends a record to every player in the world that <paramref name="who"/> picks, framed once.</summary>
    public void SendToEach(Func<PlayerEntity, bool> who, tagNetCmd record)
    {
        var frame = _wire.Frame(record);
        foreach (var q in _byLink.Values)
            if (q.State == PlayerState.InWorld && who(q)) q.Out.Append(frame);
    }

    /// <summary>Sends the player its life, spirit, silver and experience again (after its silver changed).</summary>
    public void SendBaseAttrib(PlayerEntity p) => SendTo(p, Msg.BaseAttribRecord(p));

    /// <summary>Sends a record to every player standing in the map, framed once.</summary>
    public void SendToMap(MapInstance map, tagNetCmd record) => ToMap(map, record);

    /// <summary>Gives the player experience that is no kill's (a quest's reward), with the levels it reaches.</summary>
    public void GrantExp(PlayerEntity p, int exp) => Combat.Reward(p, exp, kill: false);

    /// <summary>A player killed a creature (its blow was the last): the quests, achievements, points and drops count it.</summary>
    internal void OnCreatureKilled(PlayerEntity p, CreatureEntity c) => Bus.Publish(new CreatureKilled(p, c));

    /// <summary>
    /// Registers the areas after the world's own commands; a window class claimed twice fails here.
    /// Then wires what they provide to what they need, and runs their starts, providers first; a
    /// need without its provider fails here too.
    /// </summary>
    private void RegisterAreas(CommandRegistry<PlayerEntity> commands, IEnumerable<IServiceArea> areas)
    {
        var list = areas.ToList();
        var wiring = new List<AreaWiring.Entry>(list.Count);
        foreach (var area in list)
        {
            var entry = new AreaWiring.Entry(area.GetType().Name);
            wiring.Add(entry);
            area.Register(new AreaSetup(this, ServiceAreas.NameOf(area), entry, commands, Windows, Counted));
        }
        var order = AreaWiring.Resolve(wiring);
        foreach (var entry in wiring) foreach (var (service, provider) in entry.Provides) _services.TryAdd(service, provider);
        Areas = list;
        Wiring = wiring;
        foreach (int i in order)
            foreach (var (entry, start) in AreaStarts)
                if (entry == wiring[i]) start();
        AreaStarts.Clear();
    }

    internal readonly List<(AreaWiring.Entry Area, Action Start)> AreaStarts = [];

    /// <summary>What each area provided and needed, as the world wired it.</summary>
    internal IReadOnlyList<AreaWiring.Entry> Wiring { get; private set; } = [];
    private readonly Dictionary<Type, object> _services = [];

    /// <summary>For the host, tools and tests: the area's service of that interface, or null when no area provides it.</summary>
    public T? Service<T>() where T : class => _services.GetValueOrDefault(typeof(T)) as T;
}
