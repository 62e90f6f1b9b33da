/*
 * Decides which entities each player's client is shown and sends records accordingly. A player's
 * Seen set holds the ids shown to it: RefreshView and LeaveMap change it together with the show
 * and hide records, and Relay reads it to choose receivers, so set and client must stay in step.
 * Frames are only appended to a player's Out here.
 */
using System.Numerics;
using DevServer.World.Entities;

namespace DevServer.World.Simulation;

public sealed partial class GameWorld
{
    /// <summary>
    /// Scratch lists reused by each RefreshView, so one refresh must end before another begins.
    /// </summary>
    private readonly List<Entity> _candidates = [];
    private readonly List<int> _dropped = [];

    /// <summary>Shows what came within view and hides what went beyond the leave radius, players first, then by kind.</summary>
    private void RefreshView(PlayerEntity p)
    {
        var map = p.Map;
        if (map == null) return;
        p.LastViewPos = p.Pos;
        p.NextViewTick = Tick + Rules.ViewRefreshTicks;
        // Hiding goes by LeaveRadius and showing by ViewRadius. With 50 and 40, an entity at 45
        // stays if already shown but is not newly shown, which stops flicker at the edge.
        float leave2 = Rules.LeaveRadius * Rules.LeaveRadius;
        _dropped.Clear();
        foreach (var id in p.Seen)
            if (!map.ById.TryGetValue(id, out var e) || Vector3.DistanceSquared(e.Pos, p.Pos) > leave2) _dropped.Add(id);
        foreach (var id in _dropped)
        {
            p.Seen.Remove(id);
            // An entity gone from the map leaves only its id, so its kind is worked out from that.
            SendTo(p, map.ById.TryGetValue(id, out var e) ? HideRecord(e) : HideRecord(id, KindOf(id)));
        }
        _candidates.Clear();
        var state = (World: this, Player: p, R2: Rules.ViewRadius * Rules.ViewRadius);
        // The static lambda captures nothing and takes its state by reference, which spares an
        // allocation per refresh.
        map.ForEachNear(p.Pos, ref state, static (Entity e, ref (GameWorld World, PlayerEntity Player, float R2) s) =>
        {
            if (e == s.Player || s.Player.Seen.Contains(e.Id)) return;
            if (e is PlayerEntity q && q.State != PlayerState.InWorld) return;
            if (Vector3.DistanceSquared(e.Pos, s.Player.Pos) <= s.R2) s.World._candidates.Add(e);
        });
        // Ties within a kind go by id, so the order does not depend on how the map's cells are
        // walked.
        if (_candidates.Count > 1) _candidates.Sort(static (a, b) => a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : a.Id.CompareTo(b.Id));
        foreach (var e in _candidates) Show(p, e);
    }

    private static EntityKind KindOf(int id) =>
        SubUtil.isUserId(id) ? EntityKind.Player
        : SubUtil.isDynamicObjectId(id) ? EntityKind.Door
        : SubUtil.isStaticItemId(id) ? EntityKind.Stone
        : EntityKind.Monster;

    private void Show(PlayerEntity p, Entity e)
    {
        // From here on Relay counts the player as a viewer of this entity.
        p.Seen.Add(e.Id);
        SendTo(p, ShowRecord(e));
        if (e is StoneEntity { GuildName.Length: > 0 } st) SendTo(p, StoneNameRecord(st));
    }

    private void SendTo(PlayerEntity p, tagNetCmd record) => p.Out.Append(_wire.Frame(record));

    /// <summary>Sends a record about <paramref name="source"/> to every player in the world who is shown it.</summary>
    private void Relay(Entity source, tagNetCmd record)
    {
        var map = source.Map;
        if (map == null) return;
        map.PlayersNear(source.Pos, _relayNear);
        if (_relayNear.Count == 0) return;
        // The record is framed once, and only when a first receiver turns up; the others get the
        // same bytes.
        ReadOnlySpan<byte> frame = default;
        bool framed = false;
        foreach (var q in _relayNear)
        {
            // The source itself is skipped, so a player must be sent its own records separately.
            if (q == source || q.State != PlayerState.InWorld || !q.Seen.Contains(source.Id)) continue;
            if (!framed) { frame = _wire.Frame(record); framed = true; }
            q.Out.Append(frame);
        }
    }

    private readonly List<PlayerEntity> _relayNear = [];

    /// <summary>Hides everything the player is shown (it is leaving the map), and hides it from everyone.</summary>
    private void LeaveMap(PlayerEntity p)
    {
        var map = p.Map;
        if (map == null) return;
        // The hides go out before Seen is cleared, since that set is the only list of what the
        // client still shows.
        foreach (var id in p.Seen)
            SendTo(p, map.ById.TryGetValue(id, out var e) ? HideRecord(e) : HideRecord(id, KindOf(id)));
        p.Seen.Clear();
        // Remove is true only for players who were shown the leaver, so nobody is told to hide a
        // stranger.
        foreach (var q in map.Players)
            if (q != p && q.Seen.Remove(p.Id)) SendTo(q, HideRecord(p));
        map.Remove(p);
    }
}
