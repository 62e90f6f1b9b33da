using System.Globalization;
using System.Numerics;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Instance;

/// <summary>
/// Dungeon instances: the instance NPC's picker asks for the best level ("qfo" alone, "qft" for a
/// team; answered with <c>SM_MAPTOPPASS</c>) and sends the choice as "class_level"; the role (with
/// its team for a team dungeon) goes into a fresh copy of the dungeon's map, told its time limit
/// with <c>SM_ENTERINSTANCE</c>, and is sent back to where it came from when the time is up. The
/// entries of a day are kept in memory, as the copies are.
/// </summary>
public sealed class InstanceArea : IServiceArea, INpcTalk
{
    /// <summary>The refusals of an entry, as its answer's code.</summary>
    public enum Refusal { None = 0, Unknown = 1, Level = 2, NoEntries = 3, NoTeam = 4, Inside = 5 }

    /// <summary>How long an open copy waits for its first player before it closes (ticks).</summary>
    public const int EmptyGraceTicks = 10 * WorldRules.TicksPerSecond;

    private sealed class Copy(InstanceDef def, MapInstance map, long deadline, long opened, int team)
    {
        public readonly InstanceDef Def = def;
        public readonly MapInstance Map = map;
        /// <summary>The tick the time runs out; long.MaxValue for none.</summary>
        public readonly long Deadline = deadline;
        public readonly long Opened = opened;
        public readonly int Team = team;
    }

    private sealed record Return(int MapId, Vector3 Pos, Vector3 Face);

    private GameWorld _world = null!;
    private readonly Dictionary<MapInstance, Copy> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Copy> _byTeam = [];
    private readonly Dictionary<int, Return> _returns = [];
    private readonly Dictionary<int, (int Day, int Used)> _entries = [];
    private readonly HashSet<int> _instanceMaps = [];
    private readonly List<PlayerEntity> _out = [];

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        foreach (var d in _world.Realm.Instances.Values) _instanceMaps.Add(d.MapId);
        setup.OnEnter(Entered);
        setup.OnLeave(p => _inCopy.Remove(p.Id));
        setup.OnMapTick(MapTick);
    }

    private void Log(PlayerEntity p, string what) => _world.Log($"role {p.Id}: {what}");

#pragma warning disable RS0030 // daily limits count calendar days
    private static int Today => (int)(DateTime.Now.Date - new DateTime(2000, 1, 1)).TotalDays;
#pragma warning restore RS0030

    private int Remain(PlayerEntity p, InstanceDef d) =>
        _entries.TryGetValue(p.Id, out var e) && e.Day == Today ? Math.Max(0, d.Daily - e.Used) : d.Daily;

    /// <summary>The highest level the role may choose: its own level, within the dungeon's.</summary>
    private static int Best(PlayerEntity p, InstanceDef d) => Math.Clamp(p.Info.Level, d.LowLevel, d.HighLevel);

    public bool Talk(PlayerEntity p, CreatureEntity npc, string text)
    {
        if (text is "qfo" or "qft")
        {
            // The NPC names one dungeon of each kind at most: the first of its kind in the table.
            var d = _world.Realm.Instances.Values.FirstOrDefault(x => x.NpcType == npc.TypeID && x.Team == (text == "qft"));
            if (d is null) { Log(p, $"asked NPC {npc.Id} for the best level of a dungeon it does not keep; ignored"); return true; }
            _world.Send(p, new tagNS_InstanceTopPass { Level = Best(p, d), NpcID = npc.Id, Remain = Remain(p, d) }.With(ServerMessage.SM_MAPTOPPASS));
            return true;
        }
        int cut = text.LastIndexOf('_');
        if (cut <= 0 || !_world.Realm.Instances.TryGetValue(text[..cut], out var def)) return false;
        if (!int.TryParse(text.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int level)) level = -1;
        var why = Enter(p, npc, def, level);
        if (why != Refusal.None)
        {
            Log(p, $"asked NPC {npc.Id} for \"{text}\": {why}; refused");
            _world.Send(p, new tagNS_EnterInstance { ErrorCode = (int)why, TimeLimit = -1 }.With(ServerMessage.SM_ENTERINSTANCE));
        }
        return true;
    }

    private Refusal Enter(PlayerEntity p, CreatureEntity npc, InstanceDef def, int level)
    {
        if (def.NpcType != npc.TypeID) return Refusal.Unknown;
        if (p.InstanceId != 0 || _instanceMaps.Contains(p.Info.MapId)) return Refusal.Inside;
        if (level < def.LowLevel || level > Best(p, def)) return Refusal.Level;
        if (Remain(p, def) <= 0) return Refusal.NoEntries;
        if (def.Team && p.TeamID == 0) return Refusal.NoTeam;
        if (!(def.Team && _byTeam.TryGetValue(p.TeamID, out var copy) && _world.Tick < copy.Deadline))
        {
            if (_world.OpenCopy(def.MapId) is not { } map) return Refusal.Unknown;
            foreach (var c in map.Creatures) if (c.Kind == EntityKind.Monster) c.Level = level;
            long deadline = def.LimitMs > 0 ? _world.Tick + (def.LimitMs + WorldRules.TickMs - 1) / WorldRules.TickMs : long.MaxValue;
            copy = new Copy(def, map, deadline, _world.Tick, def.Team ? p.TeamID : 0);
            _copies[map] = copy;
            if (def.Team) _byTeam[p.TeamID] = copy;
        }
        var used = _entries.TryGetValue(p.Id, out var e) && e.Day == Today ? e.Used : 0;
        _entries[p.Id] = (Today, used + 1);
        _returns[p.Id] = new Return(p.Info.MapId, p.Pos, p.Face);
        Log(p, $"enters dungeon \"{def.Class}\" at level {level} (copy {copy.Map.InstanceId} of map {def.MapId})");
        _world.PutInto(p, copy.Map, copy.Map.Def.Entry, copy.Map.Def.EntryFace);
        return Refusal.None;
    }

    // The roles whose last scene was a dungeon's copy.
    private readonly HashSet<int> _inCopy = [];

    private void Entered(PlayerEntity p)
    {
        if (p.Map is { } map && _copies.TryGetValue(map, out var copy))
        {
            long left = copy.Deadline == long.MaxValue ? -1 : Math.Max(0, (copy.Deadline - _world.Tick) * WorldRules.TickMs);
            _world.Send(p, new tagNS_EnterInstance { ErrorCode = 0, TimeLimit = (int)Math.Min(left, int.MaxValue) }.With(ServerMessage.SM_ENTERINSTANCE));
            _inCopy.Add(p.Id);
            return;
        }
        // Out of the dungeon: an entry without a limit takes its countdown off the client's mini-map.
        if (_inCopy.Remove(p.Id)) _world.Send(p, new tagNS_EnterInstance { ErrorCode = 0, TimeLimit = -1 }.With(ServerMessage.SM_ENTERINSTANCE));
        // A role that left inside a dungeon, or whose copy closed while it loaded, is sent back out.
        if (p.InstanceId == 0 && _instanceMaps.Contains(p.Info.MapId)) SendBack(p);
    }

    private void SendBack(PlayerEntity p)
    {
        _returns.Remove(p.Id, out var back);
        var town = back is null ? null : _world.Map(back.MapId);
        if (back is null || town is null)
        {
            town = _world.Map(_world.Realm.StartMap) ?? _world.Map(p.Info.MapId);
            if (town is null) return;
            back = new Return(town.Def.Id, town.Def.Entry, town.Def.EntryFace);
        }
        _world.PutInto(p, town, back.Pos, back.Face);
    }

    private void MapTick(MapInstance map)
    {
        if (!_copies.TryGetValue(map, out var copy)) return;
        bool timeUp = _world.Tick >= copy.Deadline;
        if (timeUp)
        {
            _out.Clear();
            _out.AddRange(map.Players);
            foreach (var p in _out)
            {
                if (p.Resident != null) continue;
                Log(p, $"ran out of time in dungeon \"{copy.Def.Class}\"; sent back");
                SendBack(p);
            }
        }
        bool loading = false;
        foreach (var p in _world.Connected)
            if (p.State == PlayerState.Loading && p.InstanceId == map.InstanceId && p.Info.MapId == map.Def.Id) { loading = true; break; }
        if (loading) return;
        if (timeUp || (map.Players.All(p => p.Resident != null) && _world.Tick - copy.Opened > EmptyGraceTicks))
        {
            _copies.Remove(map);
            if (copy.Team != 0 && _byTeam.TryGetValue(copy.Team, out var t) && t == copy) _byTeam.Remove(copy.Team);
            _world.CloseCopy(map);
        }
    }
}
