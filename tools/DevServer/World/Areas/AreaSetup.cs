using DevServer.Protocol;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Areas;

/// <summary>
/// What an area registers with, once, before the first tick: its own commands on the world's
/// registry, the window classes it claims, and what it does when a player enters or leaves the world.
/// </summary>
public sealed class AreaSetup
{
    private readonly CommandRegistry<PlayerEntity> _commands;
    private readonly WindowDispatcher _windows;
    private readonly Func<PlayerEntity, bool> _counted;
    private readonly AreaWiring.Entry _wiring;

    internal AreaSetup(GameWorld world, string area, AreaWiring.Entry wiring, CommandRegistry<PlayerEntity> commands, WindowDispatcher windows,
        Func<PlayerEntity, bool> counted)
    {
        World = world;
        Area = area;
        _wiring = wiring;
        _commands = commands;
        _windows = windows;
        _counted = counted;
    }

    /// <summary>The world the area serves (its players, its sending and its log), on the simulation thread.</summary>
    public GameWorld World { get; }

    /// <summary>
    /// The realm database: what the area keeps goes there as one <see cref="Store.RealmOp"/> per logical
    /// operation (<see cref="Store.IRealmStore.Submit"/>, which never waits on the disk), checked in memory
    /// first; its rows are read here, at registration, before the first tick.
    /// </summary>
    public Store.IRealmStore Store => World.Store;

    /// <summary>
    /// The area's own rules data: read from the realm's content the first time any world asks
    /// (here, before the first tick; what is missing or damaged is logged as the realm logs), then kept with the realm.
    /// </summary>
    public T Tables<T>() where T : class, Realm.IAreaTables<T> => World.Realm.Of<T>();

    /// <summary>The area's name in the log.</summary>
    public string Area { get; }

    /// <summary>
    /// Reads the command record <typeparamref name="T"/> (its id from the catalogue), run inside the
    /// tick with the player that sent it; counted against the player's tick unless it has a bound of its own.
    /// A window command is not registered here but on the claim of its window class.
    /// </summary>
    public void Command<T>(Action<PlayerEntity, T> handler, bool ownBound = false) where T : tagNetCmd
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (WindowDispatcher.IsWindowCommand(typeof(T)))
            throw new ArgumentException($"{typeof(T).Name} is a window command: the {Area} area takes it on the claim of its window class", nameof(handler));
        _commands.On<T>(ownBound ? handler : (p, cmd) => { if (_counted(p)) handler(p, cmd); });
    }

    /// <summary>Claims a window class for this area; fails when another area holds it.</summary>
    public WindowClaim Window(WindowClass window) => _windows.Claim(window, Area);

    /// <summary>Refuses window commands of any area before they reach it (true: refused; the guard answers).</summary>
    public void Guard(Func<PlayerEntity, WindowClass, tagNetCmd, bool> refuses) => _windows.Guard(refuses);

    /// <summary>Runs when a player has entered a scene, after its own role's records and before it sees the others.</summary>
    public void OnEnter(Action<PlayerEntity> entered) => World.AreaEntered += entered;

    /// <summary>
    /// Runs when a player enters the world: at the first scene of its stay only, where <see cref="OnEnter"/>
    /// runs, not at a map change. What belongs to a login (its lists, its friends' notice) goes here.
    /// </summary>
    public void OnEnterWorld(Action<PlayerEntity> entered) => World.AreaEntered += p => { if (p.ScenesEntered == 1) entered(p); };

    /// <summary>Runs once a tick for each map, after its creatures, doors and traps and before the views.</summary>
    public void OnMapTick(Action<MapInstance> tick) => World.AreaMapTick += tick;

    /// <summary>Adds to the figures the player is sent (its equipment's, its points'), each time they are sent.</summary>
    public void OnAttributes(Action<PlayerEntity, tagNS_AttribValues> fill) => World.AreaAttributes += fill;

    /// <summary>Adds to a player's attack power in a fight.</summary>
    public void Power(Func<PlayerEntity, float> add) => World.AreaPower.Add(add);

    /// <summary>Adds to a player's toughness, which softens the blows it takes.</summary>
    public void Toughness(Func<PlayerEntity, float> add) => World.AreaToughness.Add(add);

    /// <summary>Runs after a blow landed (attacker, target, missed), before a death it caused.</summary>
    public void OnHit(Action<Entity, Entity, bool> landed) => World.AreaHitLanded += landed;

    /// <summary>Takes the clicks on the world's screen window that the world leaves (true: taken).</summary>
    public void OnScreenClick(Func<PlayerEntity, tagNC_Click, bool> take) => World.AreaScreenClicks.Add(take);

    /// <summary>Answers the name questions of one kind (<c>tagNC_OutputString.byType</c>) that the world does not answer itself.</summary>
    public void OnNames(byte kind, Action<PlayerEntity, List<int>> answer) => World.AreaNames[kind] = answer;

    /// <summary>Runs when a player leaves the world (its session closed, back to role selection).</summary>
    public void OnLeave(Action<PlayerEntity> left) => World.AreaLeft += left;

    /// <summary>
    /// Offers a service to the other areas: an interface this area answers (its own, or one of the
    /// world's). The other areas ask for it by its type, never for the area itself.
    /// </summary>
    public void Provide<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _wiring.Provides.Add((typeof(T), service));
    }

    /// <summary>A service of another area this area cannot do without; the world does not start without its provider.</summary>
    public Need<T> Need<T>() where T : class => Add(new Need<T>());

    /// <summary>A service of another area this area uses when the world has one.</summary>
    public OptionalNeed<T> Optional<T>() where T : class => Add(new OptionalNeed<T>());

    /// <summary>Every area's provider of a service (those that take their turn at something).</summary>
    public AllNeed<T> All<T>() where T : class => Add(new AllNeed<T>());

    /// <summary>Runs once every area has registered and its needs are filled, after the start of the areas it needs.</summary>
    public void OnStart(Action start) => World.AreaStarts.Add((_wiring, start));

    private TNeed Add<TNeed>(TNeed need) where TNeed : AreaNeed
    {
        _wiring.Needs.Add(need);
        return need;
    }
}
