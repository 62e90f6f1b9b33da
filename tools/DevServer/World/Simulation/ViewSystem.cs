using System.Numerics;
using DevServer.World.Entities;

namespace DevServer.World.Simulation;

/// <summary>
/// What each player's client is shown: entities come into view within the view radius and leave it
/// beyond the leave radius, checked for a player on its own tick of the refresh period (or at once
/// when it walked far); both sides are kept, the player's <see cref="PlayerEntity.Seen"/> and each
/// entity's <see cref="Entity.Viewers"/>, so a relay reaches exactly those who see the source.
/// </summary>
internal sealed class ViewSystem(GameWorld world) : WorldSystem(world)
{
    private readonly List<Entity> _candidates = [];
    private readonly List<int> _dropped = [];
    private readonly List<Entity> _left = [];
    private readonly List<Entity> _rebound = [];
    // By each entity's number on its map: what stays shown in the refresh under way.
    private ulong[] _kept = [];
    private int _nextViewSlot;

    /// <summary>The slot of the refresh period a newcomer takes: each in turn, so a crowd's refreshes spread.</summary>
    internal int NextSlot() => _nextViewSlot++ % Math.Max(1, Rules.ViewRefreshTicks);

    // While the views refresh, nothing moves, so each show is encoded once, kept in the tick's arena,
    // and every viewer's outbox names it there.
    private bool _cacheViews;
    private readonly Dictionary<Entity, (int At, int Len)> _showFrames = new(ReferenceEqualityComparer.Instance);

    /// <summary>Refreshes the views that are due: a player's own tick of the period comes round, or it walked far enough.</summary>
    internal void RefreshViews()
    {
        float far2 = Rules.ViewRefreshDistance * Rules.ViewRefreshDistance;
        _cacheViews = true;
        try
        {
            foreach (var p in World.Connected)
                if (p.State == PlayerState.InWorld && (Tick >= p.NextViewTick || Vector3.DistanceSquared(p.Pos, p.LastViewPos) > far2))
                    Refresh(p);
        }
        finally
        {
            _cacheViews = false;
            _showFrames.Clear();
        }
    }

    /// <summary>The first tick after this one that falls on the player's slot of the refresh period.</summary>
    private long NextViewTick(PlayerEntity p)
    {
        int n = Math.Max(1, Rules.ViewRefreshTicks);
        long next = Tick + 1;
        return next + (((p.ViewSlot - next) % n) + n) % n;
    }

    /// <summary>Shows what came within view and hides what went beyond the leave radius, players first, then by kind.</summary>
    internal void RefreshView(PlayerEntity p)
    {
        // One player's refresh outside the tick's pass (an entry, a revive, a jump) names its shows in
        // the arena too, rather than growing the player's own buffer with copies of them.
        bool began = BeginShared();
        try { Refresh(p); }
        finally { EndShared(began); }
    }

    /// <summary>
    /// From here to <see cref="EndShared"/> (while nothing moves) each show is encoded once in the
    /// tick's arena, however many it goes to; false when a pass that does so is already running.
    /// </summary>
    internal bool BeginShared()
    {
        if (_cacheViews) return false;
        _cacheViews = true;
        return true;
    }

    internal void EndShared(bool began)
    {
        if (!began) return;
        _cacheViews = false;
        _showFrames.Clear();
    }

    private void Refresh(PlayerEntity p)
    {
        var map = p.Map;
        if (map == null) return;
        p.LastViewPos = p.Pos;
        p.NextViewTick = NextViewTick(p);
        float leave2 = Rules.LeaveRadius * Rules.LeaveRadius;
        // Whatever stays shown is noted by its number on the map, so the search for newcomers below
        // asks the note rather than the player's dictionary (the view holds hundreds in a crowd).
        var kept = ClearKept(map.IndexBound);
        _dropped.Clear();
        foreach (var (id, entry) in p.Seen)
        {
            var shown = entry.Entity;
            // One still on this map is the map's entity of its id: no look-up needed for it.
            if (shown.Map == map)
            {
                if (Vector3.DistanceSquared(shown.Pos, p.Pos) > leave2)
                {
                    // Let go here, while its entry is at hand (a removal leaves the walk going).
                    p.Seen.Remove(id);
                    shown.Viewers.Remove(p, entry.Slot);
                    _left.Add(shown);
                }
                else kept[shown.MapIndex >> 6] |= 1UL << shown.MapIndex;
                continue;
            }
            if (!map.ById.TryGetValue(id, out var e) || Vector3.DistanceSquared(e.Pos, p.Pos) > leave2) _dropped.Add(id);
            else { _rebound.Add(e); kept[e.MapIndex >> 6] |= 1UL << e.MapIndex; }
        }
        // Another entity took over a shown id: the player now watches that one.
        foreach (var e in _rebound) { Unwatch(p, e.Id); Watch(p, e); }
        _rebound.Clear();
        foreach (var e in _left) SendHide(p, e);
        _left.Clear();
        foreach (var id in _dropped)
        {
            Unwatch(p, id);
            SendHide(p, map, id);
        }
        _candidates.Clear();
        var near = new NearVisitor(_candidates, p, Rules.ViewRadius * Rules.ViewRadius, kept);
        map.ForEachNear(p.Pos, Rules.ViewRadius, ref near);
        if (_candidates.Count > 1) _candidates.Sort(static (a, b) => a.Kind != b.Kind ? ((int)a.Kind).CompareTo((int)b.Kind) : a.Id.CompareTo(b.Id));
        foreach (var e in _candidates) Show(p, e);
    }

    /// <summary>The note of what stays shown, cleared for a map whose numbers lie below bound.</summary>
    private ulong[] ClearKept(int bound)
    {
        int words = (bound + 63) >> 6;
        if (_kept.Length < words) _kept = new ulong[Math.Max(words, _kept.Length * 2)];
        else Array.Clear(_kept, 0, words);
        return _kept;
    }

    /// <summary>Gathers what came within view of the player and is not shown it yet.</summary>
    private readonly struct NearVisitor(List<Entity> candidates, PlayerEntity player, float r2, ulong[] kept) : IEntityVisitor
    {
        private readonly Vector3 _at = player.Pos;

        public void Visit(Entity e)
        {
            // The distance first: some of the cells searched lies beyond the view, and it costs less than the rest.
            if (Vector3.DistanceSquared(e.Pos, _at) > r2 || e == player) return;
            int i = e.MapIndex;
            if ((kept[i >> 6] & (1UL << i)) != 0) return;
            if (e is PlayerEntity q && q.State != PlayerState.InWorld) return;
            // One of this id may still be shown as another entity (one not on the map): not shown again.
            if (!player.Seen.ContainsKey(e.Id)) candidates.Add(e);
        }
    }

    internal static EntityKind KindOf(int id) =>
        SubUtil.isUserId(id) ? EntityKind.Player
        : SubUtil.isDynamicObjectId(id) ? EntityKind.Door
        : SubUtil.isStaticItemId(id) ? EntityKind.Stone
        : EntityKind.Monster;

    /// <summary>Files the entity as shown to the player, on both sides.</summary>
    internal static void Watch(PlayerEntity p, Entity e) => p.Seen[e.Id] = new SeenEntry(e, e.Viewers.Add(p, p.Map?.Players.Count ?? 0));

    /// <summary>Takes the entity of that id out of what the player is shown, on both sides; false when it was not shown.</summary>
    internal static bool Unwatch(PlayerEntity p, int id)
    {
        if (!p.Seen.Remove(id, out var shown)) return false;
        shown.Entity.Viewers.Remove(p, shown.Slot);
        return true;
    }

    /// <summary>Forgets everything the player was shown (without telling its client).</summary>
    internal static void UnwatchAll(PlayerEntity p)
    {
        foreach (var shown in p.Seen.Values) shown.Entity.Viewers.Remove(p, shown.Slot);
        p.Seen.Clear();
    }

    /// <summary>Hides the entity from everyone it is shown to.</summary>
    internal void HideFromViewers(Entity e)
    {
        var viewers = e.Viewers;
        foreach (var q in viewers.Items)
        {
            q.Seen.Remove(e.Id);
            SendHide(q, e);
        }
        viewers.Clear();
    }

    internal void Show(PlayerEntity p, Entity e)
    {
        Watch(p, e);
        if (_cacheViews)
        {
            if (!_showFrames.TryGetValue(e, out var at))
            {
                var arena = World.Arena;
                int start = arena.Add(World.Wire.Frame(Msg.ShowRecord(e)));
                if (e is StoneEntity { GuildName.Length: > 0 } named) arena.Add(World.Wire.Frame(WorldMessages.StoneNameRecord(named)));
                _showFrames[e] = at = (start, arena.Length - start);
            }
            p.Out.AppendShared(World.Arena, at.At, at.Len);
            return;
        }
        SendTo(p, Msg.ShowRecord(e));
        if (e is StoneEntity { GuildName.Length: > 0 } st) SendTo(p, WorldMessages.StoneNameRecord(st));
    }

    /// <summary>Tells the player's client the entity is gone from its view; the frame, which only names the entity, is encoded once for its life.</summary>
    internal void SendHide(PlayerEntity p, Entity e) => p.Out.Append(e.HideFrame ??= World.Wire.Frame(Msg.HideRecord(e)).ToArray());

    /// <summary>Hides an id from the player's client: by the map's entity of that id, or by the id alone when the map has none.</summary>
    private void SendHide(PlayerEntity p, MapInstance map, int id)
    {
        if (map.ById.TryGetValue(id, out var e)) SendHide(p, e);
        else SendTo(p, Msg.HideRecord(id, KindOf(id)));
    }

    /// <summary>Hides everything the player is shown (it is leaving the map), and hides it from everyone.</summary>
    internal void LeaveMap(PlayerEntity p)
    {
        var map = p.Map;
        if (map == null) return;
        foreach (var id in p.Seen.Keys) SendHide(p, map, id);
        UnwatchAll(p);
        HideFromViewers(p);
        map.Remove(p);
    }
}
