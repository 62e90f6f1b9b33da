using System.Collections.Concurrent;
using System.Numerics;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Realm;
using DevServer.World.Wire;

namespace DevServer.World.Simulation;

/// <summary>
/// The authoritative simulation of the realm. Sessions post commands from their own threads
/// (<see cref="Post"/>, as the records <see cref="Commands"/> decodes); everything else happens inside
/// <see cref="Step"/>, one tick at a time, on whichever thread steps it: the <see cref="WorldRunner"/>
/// ten times a second, or a test. Time is the tick count, never the wall clock, so a held world stands
/// still. The frames of each tick reach the players' links when the tick ends.
/// </summary>
public sealed partial class GameWorld
{
    private readonly ConcurrentQueue<WorldInput> _inbox = new();
    private readonly Dictionary<int, MapInstance> _maps = [];
    private readonly Dictionary<IWorldLink, PlayerEntity> _byLink = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, PlayerEntity> _byRole = [];
    private readonly Dictionary<int, KeptRole> _lastPlace = [];

    /// <summary>What a role that left the world takes back on its next entry: its place and its state, so leaving heals nothing and resets no cooldown.</summary>
    private sealed record KeptRole(int Map, Vector3 Pos, Vector3 Face, float Life, bool Dead, long ReviveTick, float Mana,
        KeyValuePair<int, long>[] ReadyAt, BuffState[] Buffs, long LastCombatTick);
    private readonly Dictionary<int, string> _names = [];
    private readonly List<PlayerEntity> _gone = [];
    private readonly object _stepGate = new();
    private readonly WorldWire _wire = new();
    private readonly IdAllocator _ids = new();
    private readonly Random _random;
    private long _inputsPosted;

    public Realm.Realm Realm { get; }
    public WorldRules Rules { get; }
    public long Tick { get; private set; }
    /// <summary>Simulated milliseconds since the world began.</summary>
    public long NowMs => Tick * WorldRules.TickMs;
    /// <summary>Where the world writes what it refuses or drops; the console unless a test listens.</summary>
    public Action<string> Log { get; set; } = line => Logging.LimitedLog.Shared.Write("DevServer world: " + line);

    /// <summary>Raised (on the stepping thread) with the role id and the map id when a player leaves the world.</summary>
    public event Action<int, int>? RoleLeft;

    /// <summary>Raised (on the stepping thread) with the role id and the word when a player changes its personal switches.</summary>
    public event Action<int, uint>? PersonalSetChanged;
    /// <summary>Raised (on the stepping thread) with the role id, map id and position of each player in the world every few seconds and when it leaves.</summary>
    public event Action<int, int, Vector3>? RolePlaced;

    /// <summary>Commands posted so far (by any thread); a test waits for its command to arrive before stepping.</summary>
    public long InputsPosted => Interlocked.Read(ref _inputsPosted);

    /// <summary>The roles' items.</summary>
    public Items.Inventory Items { get; }

    /// <param name="areas">The service areas; by default every area of the server (<see cref="ServiceAreas"/>).</param>
    public GameWorld(Realm.Realm realm, WorldRules? rules = null, int seed = 1, Items.IInventoryStore? itemStore = null, IEnumerable<IServiceArea>? areas = null)
    {
        Realm = realm;
        Rules = rules ?? new WorldRules();
        _random = new Random(seed);
        Items = new Items.Inventory(realm.Items, realm.StarterKit, itemStore ?? new Items.MemoryInventoryStore(), line => Log(line), realm.StarterSilver);
        Commands = RegisterCommands(areas ?? ServiceAreas.In(typeof(GameWorld).Assembly));
        foreach (var def in realm.Maps.Values)
        {
            var map = new MapInstance(def, MathF.Max(Rules.LeaveRadius, 8f));
            _maps[def.Id] = map;
            Populate(map);
        }
    }

    public MapInstance? Map(int id) => _maps.TryGetValue(id, out var m) ? m : null;

    /// <summary>The connected player of a role, whether loading or in the world; for tests and tools (call between steps).</summary>
    public PlayerEntity? Player(int roleId) { lock (_stepGate) return _byRole.TryGetValue(roleId, out var p) ? p : null; }

    public int PlayerCount { get { lock (_stepGate) return _byLink.Count; } }

    /// <summary>The connected players, whether loading or in the world; for tests and tools (a copy, taken between steps).</summary>
    public PlayerEntity[] Players() { lock (_stepGate) return [.. _byLink.Values]; }

    /// <summary>
    /// For tests and tools: sends any record to a role's client with the frames of the next tick, in
    /// order with what the world itself sends it. Safe from any thread.
    /// </summary>
    public void SendScripted(int roleId, tagNetCmd record) => _inbox.Enqueue(WorldInput.Own(NoLink.Instance, () =>
    {
        if (_byRole.TryGetValue(roleId, out var target)) SendTo(target, record);
    }));

    /// <summary>Runs <paramref name="action"/> on the simulation thread at the next tick, in order with the commands. Safe from any thread.</summary>
    public void Call(Action<GameWorld> action) => _inbox.Enqueue(WorldInput.Own(NoLink.Instance, () => action(this)));

    private sealed class NoLink : IWorldLink
    {
        public static readonly NoLink Instance = new();
        public void Send(ReadOnlySpan<byte> frames) { }
        public void Close() { }
        public bool IsClosed => false;
    }

    /// <summary>Runs one tick: the queued commands, the creatures and doors, the views; then hands each player its frames.</summary>
    public void Step()
    {
        lock (_stepGate)
        {
            Tick++;
            float refill = Rules.PlayerSpeed * Rules.SpeedSlack / WorldRules.TicksPerSecond;
            float cap = Rules.PlayerSpeed * Rules.SpeedSlack * Rules.BurstSeconds;
            foreach (var p in _byLink.Values)
            {
                p.InputsThisTick = 0;
                p.AttacksThisTick = 0;
                p.Budget = MathF.Min(cap, p.Budget + refill);
                p.TickDistance = 0;
            }
            // Only what was queued before the tick began: a flood cannot keep one tick running.
            for (int n = _inbox.Count; n > 0 && _inbox.TryDequeue(out var input); n--)
            {
                try { Handle(input); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log($"command {input.Name} failed ({e.GetType().Name}: {e.Message}); the session is closed");
                    input.Link.Close();
                }
            }
            foreach (var p in _byLink.Values) FlushMove(p);
            UpdateHits();
            foreach (var map in _maps.Values)
            {
                UpdateCreatures(map);
                UpdateCorpses(map);
                UpdateDoors(map);
                UpdateTraps(map);
                AreaMapTick?.Invoke(map);
            }
            UpdateRespawns();
            UpdatePlayers();
            if (Tick % Rules.PlaceSaveTicks == 0 && RolePlaced != null)
                foreach (var p in _byLink.Values)
                    if (p.State == PlayerState.InWorld) RolePlaced(p.Id, p.Info.MapId, p.Pos);
            RefreshViews();
            // Dropped links first, so those who saw them get the hide in this tick's frames.
            foreach (var p in _byLink.Values)
                if (p.Link.IsClosed || p.Out.Overflowed || Silent(p)) _gone.Add(p);
            foreach (var p in _gone)
            {
                if (p.Out.Overflowed)
                {
                    Log($"role {p.Id} was sent more than one tick can hold; closing its session");
                    p.Link.Close();
                }
                else if (!p.Link.IsClosed)
                {
                    // A frozen client keeps its connection open but sends nothing, not even its heartbeat.
                    Log($"role {p.Id} sent nothing for {p.Link.SilentMs / 1000.0:0.#} s; closing its session");
                    p.Link.Close();
                    RemovePlayer(p, "its client fell silent");
                    continue;
                }
                RemovePlayer(p, "its link closed");
            }
            _gone.Clear();
            foreach (var p in _byLink.Values) p.Out.FlushTo(p.Link);
        }
    }

    private bool Silent(PlayerEntity p) => Rules.SilentMs > 0 && p.Link.SilentMs > Rules.SilentMs;

    // ------------------------------------------------------------------ entering and leaving

    private void Admit(IWorldLink link, RoleInfo role)
    {
        if (_byLink.TryGetValue(link, out var old))
        {
            // A client in the world chooses no role: only one back at role selection (which left the world) does.
            Log($"role {old.Id} chose role {role.RoleId} while in the world; ignored");
            return;
        }
        if (_byRole.TryGetValue(role.RoleId, out old)) { RemovePlayer(old, "its role entered again elsewhere"); old.Link.Close(); }
        _names[role.RoleId] = role.Name;
        var p = new PlayerEntity
        {
            Id = role.RoleId,
            Kind = EntityKind.Player,
            Link = link,
            Info = role,
            SerialId = role.RoleId / 10,
            State = PlayerState.Loading,
            Radius = Rules.PlayerRadius,
            ViewSlot = _nextViewSlot++ % Math.Max(1, Rules.ViewRefreshTicks),
        };
        p.MaxLife = p.Life = MaxLife(role.Level);
        p.Mana = p.MaxMana;
        RealmMap? map;
        if (_lastPlace.TryGetValue(role.RoleId, out var place) && (map = Realm.Find(place.Map)) != null)
        {
            p.Info.MapId = place.Map;
            p.Pos = place.Pos;
            p.Face = place.Face;
            p.Life = Math.Min(place.Life, p.MaxLife);
            p.Dead = place.Dead;
            p.ReviveTick = place.ReviveTick;
            p.Mana = Math.Min(place.Mana, p.MaxMana);
            p.LastCombatTick = place.LastCombatTick;
            foreach (var (skill, at) in place.ReadyAt) if (at > Tick) p.ReadyAt[skill] = at;
            foreach (var b in place.Buffs) if (b.EndTick > Tick) p.Buffs.Add(b);
        }
        else if (role.HasPlace && (map = Realm.Find(role.MapId)) != null && map.OnGround(role.Pos, Rules.GroundTolerance, out var stored))
        {
            // Where the role stood when it was last saved, if that is still ground of the map.
            p.Pos = stored;
            p.Face = map.EntryFace;
        }
        else
        {
            map = Realm.Find(role.MapId) ?? Realm.Find(Realm.StartMap) ?? Realm.Maps.Values.FirstOrDefault();
            if (map == null) { Log("the realm has no map; role " + role.RoleId + " cannot enter"); return; }
            p.Info.MapId = map.Id;
            p.Pos = map.Entry;
            p.Face = map.EntryFace;
        }
        // Not inside someone who already stands (or is about to stand) there.
        p.Pos = FreeSpot(Map(map.Id)!, p.Pos, p);
        _byLink[link] = p;
        _byRole[p.Id] = p;
        SendTo(p, NewMap(p));
    }

    private void EnterScene(PlayerEntity p)
    {
        if (p.State != PlayerState.Loading)
        {
            Log($"role {p.Id} entered a scene it is already in; ignored");
            return;
        }
        var map = Map(p.Info.MapId)!;
        if (map.Def.OnGround(p.Pos, 50f, out var ground)) p.Pos = ground;
        p.State = PlayerState.InWorld;
        p.LastActiveTick = Tick;
        p.AfkAsked = false;
        p.Budget = Rules.PlayerSpeed * Rules.SpeedSlack * Rules.BurstSeconds;
        p.MovePending = false;
        map.Add(p);
        SendTo(p, AvatarRecord(p));
        SendTo(p, BaseAttribRecord(p));
        SendTo(p, AttribValuesRecord(p));
        SendTo(p, ShowRecord(p));
        AreaEntered?.Invoke(p);
        // A role that left the world dead comes back dead, its revive still counting.
        if (p.Dead) SendTo(p, FeatureRecord(p, TFeatureState.wfs_die, 0, 0));
        RefreshView(p);
        foreach (var r in Items.Enter(p.Id, p.Info.Sex)) SendTo(p, r);
        // The others near by see the newcomer at once, not at their next view check.
        map.PlayersNear(p.Pos, _near);
        float r2 = Rules.ViewRadius * Rules.ViewRadius;
        foreach (var q in _near)
            if (q != p && q.State == PlayerState.InWorld && !q.Seen.ContainsKey(p.Id) && Vector3.DistanceSquared(q.Pos, p.Pos) <= r2)
                Show(q, p);
    }

    /// <summary>Takes a player out of the world: those who saw it are told, its place is kept for its next entry.</summary>
    private void RemovePlayer(PlayerEntity p, string why)
    {
        if (!_byLink.Remove(p.Link)) return;
        _sitting.Remove(p.Id);
        if (_byRole.TryGetValue(p.Id, out var cur) && cur == p) _byRole.Remove(p.Id);
        _lastPlace[p.Id] = new KeptRole(p.Info.MapId, p.Pos, p.Face, p.Life, p.Dead, p.ReviveTick, p.Mana,
            [.. p.ReadyAt], [.. p.Buffs], p.LastCombatTick);
        var map = p.Map;
        if (map != null)
        {
            HideFromViewers(p);
            map.Remove(p);
        }
        UnwatchAll(p);
        p.State = PlayerState.Loading;
        p.Buffs.Clear();
        Items.Leave(p.Id);
        Windows.Forget(p);
        AreaLeft?.Invoke(p);
        Log($"role {p.Id} left the world: {why}");
        RolePlaced?.Invoke(p.Id, p.Info.MapId, p.Pos);
        RoleLeft?.Invoke(p.Id, p.Info.MapId);
    }

    private readonly List<PlayerEntity> _near = [];
}
