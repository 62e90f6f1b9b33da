using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    private readonly List<Entity> _rebound = [];
    private int _nextViewSlot;
    private long _refreshMark;

    /// <summary>The slot of the refresh period a newcomer takes: each in turn, so a crowd's refreshes spread.</summary>
    internal int NextSlot() => _nextViewSlot++ % Math.Max(1, Rules.ViewRefreshTicks);

    // While the views refresh, nothing moves, so each show or hide is encoded once, kept in the tick's
    // arena, and every viewer's outbox names it there.
    private bool _cacheViews;
    private readonly Dictionary<Entity, (int At, int Len)> _showFrames = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (int At, int Len)> _hideFrames = [];

    /// <summary>Refreshes the views that are due: a player's own tick of the period comes round, or it walked far enough.</summary>
    internal void RefreshViews()
    {
        float far2 = Rules.ViewRefreshDistance * Rules.ViewRefreshDistance;
        _cacheViews = true;
        try
        {
            foreach (var p in World.Connected)
                if (p.State == PlayerState.InWorld && (Tick >= p.NextViewTick || Vector3.DistanceSquared(p.Pos, p.LastViewPos) > far2))
                    RefreshView(p);
        }
        finally
        {
            _cacheViews = false;
            _showFrames.Clear();
            _hideFrames.Clear();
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
        var map = p.Map;
        if (map == null) return;
        p.LastViewPos = p.Pos;
        p.NextViewTick = NextViewTick(p);
        float leave2 = Rules.LeaveRadius * Rules.LeaveRadius;
        // Whatever stays shown is marked with this refresh, so the search for newcomers below asks the
        // mark rather than the player's dictionary (the view holds hundreds in a crowd).
        long mark = ++_refreshMark;
        _dropped.Clear();
        foreach (var (id, entry) in p.Seen)
        {
            var shown = entry.Entity;
            // One still on this map is the map's entity of its id: no look-up needed for it.
            if (shown.Map == map)
            {
                if (Vector3.DistanceSquared(shown.Pos, p.Pos) > leave2) _dropped.Add(id);
                else shown.ViewMark = mark;
                continue;
            }
            if (!map.ById.TryGetValue(id, out var e) || Vector3.DistanceSquared(e.Pos, p.Pos) > leave2) _dropped.Add(id);
            else _rebound.Add(e);
        }
        // Another entity took over a shown id: the player now watches that one.
        foreach (var e in _rebound) { Unwatch(p, e.Id); Watch(p, e); e.ViewMark = mark; }
        _rebound.Clear();
        foreach (var id in _dropped) Unwatch(p, id);
        foreach (var id in _dropped)
        {
            if (map.ById.TryGetValue(id, out var e)) SendHide(p, e.Id, e.Kind);
            else SendHide(p, id, KindOf(id));
        }
        _candidates.Clear();
        var near = new NearVisitor(_candidates, p, Rules.ViewRadius * Rules.ViewRadius, mark);
        map.ForEachNear(p.Pos, ref near);
        if (_candidates.Count > 1) _candidates.Sort(static (a, b) => a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : a.Id.CompareTo(b.Id));
        foreach (var e in _candidates) Show(p, e);
    }

    /// <summary>Gathers what came within view of the player and is not shown it yet.</summary>
    private readonly struct NearVisitor(List<Entity> candidates, PlayerEntity player, float r2, long mark) : IEntityVisitor
    {
        private readonly Vector3 _at = player.Pos;

        public void Visit(Entity e)
        {
            // The distance first: most of the 3 x 3 cells lies beyond the view, and it costs less than the look-up.
            if (e.ViewMark == mark || Vector3.DistanceSquared(e.Pos, _at) > r2 || e == player) return;
            if (e is PlayerEntity q && q.State != PlayerState.InWorld) return;
            // Marked or not, one of this id may be shown as another entity (rebound above, or not on the map).
            if (!player.Seen.ContainsKey(e.Id)) candidates.Add(e);
        }
    }

    internal static EntityKind KindOf(int id) =>
        SubUtil.isUserId(id) ? EntityKind.Player
        : SubUtil.isDynamicObjectId(id) ? EntityKind.Door
        : SubUtil.isStaticItemId(id) ? EntityKind.Stone
        : EntityKind.Monster;

    /// <summary>Files the entity as shown to the player, on both sides.</summary>
    internal static void Watch(PlayerEntity p, Entity e)
    {
        p.Seen[e.Id] = new SeenEntry(e, e.Viewers.Count);
        e.Viewers.Add(p);
    }

    /// <summary>Takes the entity of that id out of what the player is shown, on both sides; false when it was not shown.</summary>
    internal static bool Unwatch(PlayerEntity p, int id)
    {
        if (!p.Seen.Remove(id, out var shown)) return false;
        RemoveViewer(shown.Entity, p, shown.Slot);
        return true;
    }

    /// <summary>
    /// Takes the player out of the entity's viewers, the last one taking its place (its slot noted on
    /// its side): the order of the viewers is nobody's concern, and a crowd's entity has hundreds of
    /// them to search or shift otherwise.
    /// </summary>
    private static void RemoveViewer(Entity e, PlayerEntity p, int slot)
    {
        var viewers = e.Viewers;
        var span = CollectionsMarshal.AsSpan(viewers);
        if ((uint)slot >= (uint)span.Length || !ReferenceEquals(span[slot], p))
        {
            // Not where it was noted: found the long way.
            for (slot = span.Length - 1; slot >= 0 && !ReferenceEquals(span[slot], p); slot--) { }
            if (slot < 0) return;
        }
        int last = span.Length - 1;
        if (slot != last)
        {
            var moved = span[last];
            span[slot] = moved;
            ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(moved.Seen, e.Id);
            if (!Unsafe.IsNullRef(ref entry) && ReferenceEquals(entry.Entity, e)) entry.Slot = slot;
        }
        viewers.RemoveAt(last);
    }

    /// <summary>Forgets everything the player was shown (without telling its client).</summary>
    internal static void UnwatchAll(PlayerEntity p)
    {
        foreach (var shown in p.Seen.Values) RemoveViewer(shown.Entity, p, shown.Slot);
        p.Seen.Clear();
    }

    /// <summary>Hides the entity from everyone it is shown to.</summary>
    internal void HideFromViewers(Entity e)
    {
        var viewers = e.Viewers;
        for (int i = viewers.Count - 1; i >= 0; i--)
        {
            var q = viewers[i];
            q.Seen.Remove(e.Id);
            SendHide(q, e.Id, e.Kind);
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

    internal void SendHide(PlayerEntity p, int id, EntityKind kind)
    {
        if (!_cacheViews) { SendTo(p, Msg.HideRecord(id, kind)); return; }
        if (!_hideFrames.TryGetValue(id, out var at))
        {
            int start = World.Arena.Add(World.Wire.Frame(Msg.HideRecord(id, kind)));
            _hideFrames[id] = at = (start, World.Arena.Length - start);
        }
        p.Out.AppendShared(World.Arena, at.At, at.Len);
    }

    /// <summary>Hides everything the player is shown (it is leaving the map), and hides it from everyone.</summary>
    internal void LeaveMap(PlayerEntity p)
    {
        var map = p.Map;
        if (map == null) return;
        foreach (var id in p.Seen.Keys)
            SendTo(p, map.ById.TryGetValue(id, out var e) ? Msg.HideRecord(e) : Msg.HideRecord(id, KindOf(id)));
        UnwatchAll(p);
        HideFromViewers(p);
        map.Remove(p);
    }
}
