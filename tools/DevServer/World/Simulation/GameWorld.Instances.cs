using System.Numerics;
using DevServer.World.Entities;

namespace DevServer.World.Simulation;

/// <summary>
/// Copies of a map (dungeon instances): each is a map of its own, with its own creatures, filed by
/// (map id, instance id) beside the maps themselves, which are instance 0. Views and relays stay
/// within one map object, so those in a copy and those outside never see each other.
/// </summary>
public sealed partial class GameWorld
{
    private readonly Dictionary<(int Map, int Instance), MapInstance> _copies = [];
    private readonly List<MapInstance> _ticking = [];
    private int _lastCopy;

    /// <summary>The map of that id (instance 0) or one of its copies; null when there is none.</summary>
    public MapInstance? MapCopy(int id, int instance) => instance == 0 ? Map(id) : _copies.GetValueOrDefault((id, instance));

    /// <summary>Makes a fresh copy of a map, with its creatures, and ticks it from now on (on the simulation thread); null for a map the realm lacks.</summary>
    public MapInstance? OpenCopy(int mapId)
    {
        if (Realm.Find(mapId) is not { } def) return null;
        var copy = new MapInstance(def, Rules.CellSize) { InstanceId = ++_lastCopy };
        _copies[(mapId, copy.InstanceId)] = copy;
        _ticking.Add(copy);
        Creatures.Populate(copy);
        return copy;
    }

    /// <summary>
    /// Drops a copy that no player stands in any more: it stops at the start of the next tick, so a
    /// copy may close itself from its own map tick.
    /// </summary>
    public void CloseCopy(MapInstance copy)
    {
        if (copy.InstanceId == 0) return;
        Call(w =>
        {
            if (!w._copies.Remove((copy.Def.Id, copy.InstanceId))) return;
            w._ticking.Remove(copy);
        });
    }

    /// <summary>The copies open now; for tests and tools (on the simulation thread).</summary>
    public int CopyCount => _copies.Count;

    /// <summary>The map object the player is in or is loading: its copy while that is open, else the map itself.</summary>
    private MapInstance MapOf(PlayerEntity p)
    {
        if (p.InstanceId != 0 && MapCopy(p.Info.MapId, p.InstanceId) is { } copy) return copy;
        p.InstanceId = 0;
        return Map(p.Info.MapId)!;
    }

    /// <summary>
    /// Sends the player to another map object (a copy or a map), as a gate does: it leaves what it
    /// sees, loads the map and enters it at <paramref name="pos"/> (on the simulation thread).
    /// </summary>
    public void PutInto(PlayerEntity p, MapInstance dest, Vector3 pos, Vector3 face)
    {
        if (p.State != PlayerState.InWorld || dest == p.Map) return;
        Movement.FlushMove(p);
        Movement.ForgetSitting(p.Id);
        Views.LeaveMap(p);
        p.State = PlayerState.Loading;
        p.Info.MapId = dest.Def.Id;
        p.InstanceId = dest.InstanceId;
        p.Face = face;
        p.Pos = Movement.FreeSpot(dest, dest.Def.OnGround(pos, 50f, out var ground) ? ground : pos, p);
        SendTo(p, Msg.NewMap(p));
    }
}
