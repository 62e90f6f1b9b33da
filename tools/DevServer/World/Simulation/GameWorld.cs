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
/// The world itself keeps who is connected, their entry and leaving, and the sending; the rules live
/// in its systems (<see cref="MovementSystem"/>, <see cref="CombatSystem"/>, <see cref="CreatureSystem"/>,
/// <see cref="ViewSystem"/>, <see cref="EventSystem"/>), which the tick runs in turn, and in the
/// service areas (<c>World/&lt;Area&gt;/</c>).
/// </summary>
public sealed partial class GameWorld
{
    private readonly ConcurrentQueue<InboxItem> _inbox = new();
    private readonly Dictionary<int, MapInstance> _maps = [];
    private readonly Dictionary<IWorldLink, PlayerEntity> _byLink = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, PlayerEntity> _byRole = [];
    private readonly Dictionary<int, KeptRole> _lastPlace = [];

    /// <summary>What a role that left the world takes back on its next entry: its place and its state, so leaving heals nothing and resets no
    /// cooldown.</summary>
    private sealed record KeptRole(int Map, Vector3 Pos, Vector3 Face, float Life, bool Dead, long ReviveTick, float Mana,
        KeyValuePair<int, long>[] ReadyAt, BuffState[] Buffs, long LastCombatTick);
    private readonly Dictionary<int, string> _names = [];
    private readonly List<PlayerEntity> _gone = [];
    private readonly object _stepGate = new();
    private readonly WorldWire _wire = new();
    private readonly Random _random;
    private long _inputsPosted;

    public Realm.RealmData Realm { get; }
    public WorldRules Rules { get; }
    public long Tick { get; private set; }
    /// <summary>Simulated milliseconds since the world began.</summary>
    public long NowMs => Tick * WorldRules.TickMs;

    /// <summary>
    /// The local calendar time the world's first tick stands for: when the world was made (the one
    /// reading of the wall clock, outside any tick), or what a test sets before it steps.
    /// </summary>
#pragma warning disable RS0030 // the calendar's one wall-clock read, when the world is made
    public DateTime Began { get; set; } = DateTime.Now;
#pragma warning restore RS0030

    /// <summary>The world's calendar time: <see cref="Began"/> and the ticks since. Dates, days and ends go by this, so a held world's calendar stands
    /// still.</summary>
    public DateTime Now => Began.AddMilliseconds(NowMs);

    /// <summary>The world's day, counted from 2000-01-01: what a daily count resets by.</summary>
    public int Today => (int)(Now.Date - new DateTime(2000, 1, 1)).TotalDays;
    /// <summary>Where the world writes what it refuses or drops; the console unless a test listens. Setting it takes every line as a string
    /// (<see cref="LogText"/> is then none).</summary>
    public Action<string> Log
    {
        get => _log;
        set { _log = value; LogText = null; }
    }
    private Action<string> _log = line => Logging.LimitedLog.Shared.Write(LogPrefix + line);
    private const string LogPrefix = "DevServer world: ";

    /// <summary>
    /// Where the systems' lines go as characters made in a rented buffer (a fall, a level reached: lines of a steady fight), when set;
    /// by default the console's log, which counts a repeat in its interval without making its text.
    /// </summary>
    public Action<ReadOnlySpan<char>>? LogText { get; set; } = line => Logging.LimitedLog.Shared.Write(LogPrefix, line);

    /// <summary>Writes a line made by the caller's interpolation: to <see cref="LogText"/> as it is, else to <see cref="Log"/> as a string.</summary>
    internal void WriteLog(ref System.Runtime.CompilerServices.DefaultInterpolatedStringHandler line)
    {
        try
        {
            if (LogText is { } text) text(line.Text);
            else _log(line.ToString());
        }
        finally { line.Clear(); }
    }

    /// <summary>What happened that the areas and the host act on (<see cref="WorldEvents"/>), on the stepping thread.</summary>
    public WorldEvents Bus { get; } = new();

    /// <summary>Commands posted so far (by any thread); a test waits for its command to arrive before stepping.</summary>
    public long InputsPosted => Interlocked.Read(ref _inputsPosted);

    /// <summary>The roles' items.</summary>
    public Items.Inventory Items { get; }

    /// <summary>The realm database the world and its areas submit their operations to (one in memory when the world was made without one).</summary>
    public Store.IRealmStore Store { get; }

    /// <param name="areas">The service areas; by default every area of the server (<see cref="ServiceAreas"/>).</param>
    /// <param name="store">The realm database; by default one in memory that keeps nothing.</param>
    /// <param name="itemStore">Where the roles' items are kept; by default in the realm database.</param>
    public GameWorld(Realm.RealmData realm, WorldRules? rules = null, int seed = 1, Items.IInventoryStore? itemStore = null,
        IEnumerable<IServiceArea>? areas = null,
        Store.IRealmStore? store = null)
    {
        Realm = realm;
        Rules = rules ?? new WorldRules();
        Store = store ?? new Store.MemoryRealmStore();
        itemStore ??= store is null ? new Items.MemoryInventoryStore() : new Items.RealmInventoryStore(store);
        _random = new Random(seed);
        Msg = new WorldMessages(this);
        Views = new ViewSystem(this);
        Movement = new MovementSystem(this);
        Combat = new CombatSystem(this);
        Creatures = new CreatureSystem(this);
        Events = new EventSystem(this);
        Items = new Items.Inventory(realm.Items, realm.StarterKit, itemStore, line => Log(line), realm.StarterSilver);
        Commands = RegisterCommands(areas ?? ServiceAreas.In(typeof(GameWorld).Assembly));
        foreach (var def in realm.Maps.Values)
        {
            var map = new MapInstance(def, Rules.CellSize);
            _maps[def.Id] = map;
            _ticking.Add(map);
            Creatures.Populate(map);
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
    public void SendScripted(int roleId, tagNetCmd record) => Enqueue(new InboxItem.Scripted(roleId, record));

    /// <summary>Runs <paramref name="action"/> on the simulation thread at the next tick, in order with the commands. Safe from any thread.</summary>
    public void Call(Action<GameWorld> action) => Enqueue(new InboxItem.Call(action));

    /// <summary>Runs one tick: the queued commands, the creatures and doors, the views; then hands each player its frames.</summary>
    public void Step() => Step(sendAside: false);

    /// <summary>
    /// One tick. With <paramref name="sendAside"/> the tick's frames are written to the links on the
    /// world's send thread while the next tick runs (the runner's way); without it they are handed to
    /// the links before this returns (a test's or a benchmark's way).
    /// </summary>
    public void Step(bool sendAside)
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
                    if (input.Link is { } link)
                    {
                        Log($"command {input.Name} failed ({e.GetType().Name}: {e.Message}); the session is closed");
                        link.Close();
                    }
                    else Log($"{input.Name} failed ({e.GetType().Name}: {e.Message})");
                }
            }
            foreach (var p in _byLink.Values) Movement.FlushMove(p);
            Combat.UpdateHits();
            foreach (var map in _ticking)
            {
                Creatures.UpdateCreatures(map);
                Creatures.UpdateCorpses(map);
                Creatures.UpdateDoors(map);
                Combat.UpdateTraps(map);
                AreaMapTick?.Invoke(map);
            }
            Creatures.UpdateRespawns();
            Combat.UpdatePlayers();
            if (Tick % Rules.PlaceSaveTicks == 0 && Bus.Heard<RolePlaced>())
            {
                Bus.Publish(new PlaceRound(true));
                try
                {
                    // A role still loading is saved too, on the map it is going to: it never stands on the old one again.
                    foreach (var p in _byLink.Values) Bus.Publish(new RolePlaced(p.Id, p.Info.MapId, p.Pos));
                }
                finally { Bus.Publish(new PlaceRound(false)); }
            }
            Views.RefreshViews();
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
            if (sendAside)
            {
                var sends = _sends ??= new TickFlusher();
                sends.WaitIdle();
                foreach (var p in _byLink.Values) sends.Add(p.Link, p.Out);
                sends.Commit();
            }
            else foreach (var p in _byLink.Values) FlushNow(p);
            // The send thread reads this tick's arena while the next tick fills the other, whose last
            // batch went out before this one was handed over.
            (Arena, _otherArena) = (_otherArena, Arena);
            Arena.Reset();
        }
    }

    private TickFlusher? _sends;

    /// <summary>Where this tick's frames for many players are kept once.</summary>
    internal FrameArena Arena { get; private set; } = new();
    private FrameArena _otherArena = new();

    /// <summary>Sends what the send thread still holds and ends that thread (the runner has stopped).</summary>
    internal void StopSends()
    {
        lock (_stepGate)
        {
            _sends?.Dispose();
            _sends = null;
        }
    }

    /// <summary>Hands the player's frames to its link now, after whatever the send thread still holds.</summary>
    private void FlushNow(PlayerEntity p)
    {
        _sends?.WaitIdle();
        p.Out.FlushTo(p.Link);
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
            ViewSlot = Views.NextSlot(),
        };
        p.MaxLife = p.Life = WorldMessages.MaxLife(role.Level);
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
        p.Pos = Movement.FreeSpot(Map(map.Id)!, p.Pos, p);
        _byLink[link] = p;
        _byRole[p.Id] = p;
        SendTo(p, Msg.NewMap(p));
    }

    private void EnterScene(PlayerEntity p)
    {
        if (p.State != PlayerState.Loading)
        {
            Log($"role {p.Id} entered a scene it is already in; ignored");
            return;
        }
        var map = MapOf(p);
        if (map.Def.OnGround(p.Pos, 50f, out var ground)) p.Pos = ground;
        p.State = PlayerState.InWorld;
        p.ScenesEntered++;
        p.LastActiveTick = Tick;
        p.AfkAsked = false;
        p.Budget = Rules.PlayerSpeed * Rules.SpeedSlack * Rules.BurstSeconds;
        p.MovePending = false;
        map.Add(p);
        SendTo(p, WorldMessages.AvatarRecord(p));
        SendTo(p, Msg.BaseAttribRecord(p));
        SendTo(p, Msg.AttribValuesRecord(p));
        SendTo(p, Msg.ShowRecord(p));
        AreaEntered?.Invoke(p);
        // A role that left the world dead comes back dead, its revive still counting.
        if (p.Dead) SendTo(p, Msg.FeatureRecord(p, TFeatureState.wfs_die, 0, 0));
        Views.RefreshView(p);
        foreach (var r in Items.Enter(p.Id, p.Info.Sex)) SendTo(p, r);
        // The others near by see the newcomer at once, not at their next view check.
        map.PlayersNear(p.Pos, Rules.ViewRadius, _near);
        float r2 = Rules.ViewRadius * Rules.ViewRadius;
        bool shared = Views.BeginShared();
        try
        {
            foreach (var q in _near)
                if (q != p && q.State == PlayerState.InWorld && !q.Seen.ContainsKey(p.Id) && Vector3.DistanceSquared(q.Pos, p.Pos) <= r2)
                    Views.Show(q, p);
        }
        finally { Views.EndShared(shared); }
    }

    /// <summary>
    /// Publishes the place of every role in the world (<see cref="RolePlaced"/>; at shutdown, once the
    /// ticks have stopped), a role loading another map with the place it is going to.
    /// </summary>
    public void SavePlaces()
    {
        lock (_stepGate)
            foreach (var p in _byLink.Values) Bus.Publish(new RolePlaced(p.Id, p.Info.MapId, p.Pos));
    }

    /// <summary>Takes a player out of the world: those who saw it are told, its place is kept for its next entry.</summary>
    private void RemovePlayer(PlayerEntity p, string why)
    {
        if (!_byLink.Remove(p.Link)) return;
        Movement.ForgetSitting(p.Id);
        if (_byRole.TryGetValue(p.Id, out var cur) && cur == p) _byRole.Remove(p.Id);
        _lastPlace[p.Id] = new KeptRole(p.Info.MapId, p.Pos, p.Face, p.Life, p.Dead, p.ReviveTick, p.Mana,
            [.. p.ReadyAt], [.. p.Buffs], p.LastCombatTick);
        var map = p.Map;
        if (map != null)
        {
            Views.HideFromViewers(p);
            map.Remove(p);
        }
        ViewSystem.UnwatchAll(p);
        p.State = PlayerState.Loading;
        p.Buffs.Clear();
        Items.Leave(p.Id);
        Windows.Forget(p);
        AreaLeft?.Invoke(p);
        Log($"role {p.Id} left the world: {why}");
        Bus.Publish(new RolePlaced(p.Id, p.Info.MapId, p.Pos));
        Bus.Publish(new RoleLeft(p.Id, p.Info.MapId));
    }

    private readonly List<PlayerEntity> _near = [];

    // ------------------------------------------------------------------ the systems and what they share

    internal WorldMessages Msg { get; }
    internal ViewSystem Views { get; }
    internal MovementSystem Movement { get; }
    internal CombatSystem Combat { get; }
    internal CreatureSystem Creatures { get; }
    internal EventSystem Events { get; }
    internal Random Random => _random;
    internal WorldWire Wire => _wire;

    /// <summary>The connected player of a role (on the simulation thread; no lock).</summary>
    internal PlayerEntity? PlayerOf(int roleId) => _byRole.GetValueOrDefault(roleId);

    /// <summary>Files a role's name for the clients' name questions.</summary>
    internal void KnowName(int roleId, string name) => _names[roleId] = name;

    internal string? NameOf(int roleId) => _names.GetValueOrDefault(roleId);

    internal void SendTo(PlayerEntity p, tagNetCmd record) => p.Out.Append(_wire.Frame(record));

    /// <summary>Sends a record about <paramref name="source"/> to every player in the world who is shown it.</summary>
    internal void Relay(Entity source, tagNetCmd record)
    {
        var viewers = source.Viewers;
        if (viewers.Count == 0) return;
        var frame = _wire.Frame(record);
        int at = -1;
        // Appending to an outbox never changes who sees the source.
        foreach (var q in viewers.Items)
        {
            if (q.State != PlayerState.InWorld) continue;
            if (at < 0) at = Arena.Add(frame);
            q.Out.AppendShared(Arena, at, frame.Length);
        }
    }

    /// <summary>Sends a record about an entity to everyone who sees it, and to the entity itself when it is a player.</summary>
    internal void Tell(Entity about, tagNetCmd record)
    {
        if (about is PlayerEntity self && self.State == PlayerState.InWorld) SendTo(self, record);
        Relay(about, record);
    }

    /// <summary>Sends a record to every player standing in the map.</summary>
    private void ToMap(MapInstance map, tagNetCmd record)
    {
        int at = -1, length = 0;
        foreach (var q in map.Players)
        {
            if (q.State != PlayerState.InWorld) continue;
            if (at < 0)
            {
                var frame = _wire.Frame(record);
                at = Arena.Add(frame);
                length = frame.Length;
            }
            q.Out.AppendShared(Arena, at, length);
        }
    }

    // ------------------------------------------------------------------ what tests and tools read of the systems

    /// <summary>The texts ("Att_Info" + id) a refused or missed attack shows the attacker.</summary>
    public enum AttackAnswer : uint { Miss = 1, Dodge = 2, OutOfRange = 3, NotReady = 4, NoTarget = 5, Dead = 6, NoMana = 7, NotATarget = 8, UnknownSkill = 9 }

    /// <summary>The style action that sits a standing player down and stands a seated one up.</summary>
    public const int SitAction = 114;
    /// <summary>The style action of the combat stance: a seated player stands up, a standing one takes or leaves the stance.</summary>
    public const int StanceAction = 113;
    /// <summary>Role ids of the scripted residents count up from here, far above the roles file's.</summary>
    public const int ResidentIdBase = 900_000_000;

    public CombatTables Tables => Realm.Tables;

    /// <summary>Serials of attacks so far; the last one given out.</summary>
    public int LastSerial => Combat.LastSerial;

    public bool IsSitting(int roleId) => Movement.IsSitting(roleId);

    /// <summary>Renames a role in the world: those who see it and the role itself are told. Safe from any thread.</summary>
    public void RenameRole(int roleId, string name) => Enqueue(new InboxItem.Rename(roleId, name));
}
