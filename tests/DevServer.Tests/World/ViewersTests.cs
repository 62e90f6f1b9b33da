/*
 * Drives a whole GameWorld through joins, walks, departures and returns, then tests the pieces
 * under it alone: the viewer list, the map's search by radius, and the outbox with its flusher.
 * The crowd test steps the world by hand and calls AssertFiledOnBothSides after each tick of the
 * walk, so a mismatch fails on the tick that caused it. The smaller tests build their own objects
 * and share no state. Random walks and positions come from fixed seeds, which makes a failure
 * repeatable. Link only counts bytes, while Recording keeps them for tests that compare content
 * and order.
 */
using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Realm;
using DevServer.World.Simulation;
using DevServer.World.Wire;

namespace DevServer.Tests.World;

/// <summary>
/// Who is shown what is filed twice, on the player (what it sees) and on the entity (who sees it, what a
/// relay walks); the two sides must never drift apart, whatever the crowd does. The outbox gives back
/// the room a busy tick took.
/// </summary>
public sealed class ViewersTests
{
    private sealed class Link : IWorldLink
    {
        public bool Closed;
        public long Bytes;
        public void Send(ReadOnlySpan<byte> frames) => Bytes += frames.Length;
        public void Close() => Closed = true;
        public bool IsClosed => Closed;
    }

    /// <summary>
    /// Must be at least ViewRefreshTicks, or the crowd could not occupy every refresh slot as the
    /// spread check demands.
    /// </summary>
    private const int Crowd = 12;

    [Fact]
    public void Both_sides_of_what_is_shown_agree_while_a_crowd_walks_leaves_and_comes_back_and_refreshes_are_spread()
    {
        var world = new GameWorld(WorldFixtures.Realm(), new WorldRules { ViewRadius = 10, LeaveRadius = 12 }) { Log = _ => { } };
        var links = new Link[Crowd];
        // Also used for coming back: the same RoleId is admitted on a new Link. Numbers divisible
        // by three go to map 2, so 0, 3, 6 and 9 start there and the other eight on map 1.
        void Admit(int i)
        {
            links[i] = new Link();
            world.PostAdmit(links[i], new RoleInfo { RoleId = 100000 + i * 10, Name = "bot" + i, MapId = i % 3 == 0 ? 2 : 1 });
        }
        for (int i = 0; i < Crowd; i++) Admit(i);
        // Admission gets a tick of its own before the scene entry is posted; the return at ticks
        // 30 and 31 follows the same order.
        world.Step();
        for (int i = 0; i < Crowd; i++) world.Post(links[i], new tagNS_EnterScene());
        world.Step();
        // Entered in one tick, the crowd still refreshes its views over all the ticks of the period.
        var slots = world.Players().Select(p => p.NextViewTick % world.Rules.ViewRefreshTicks).Distinct().Count();
        Assert.Equal(world.Rules.ViewRefreshTicks, slots);

        var rnd = new Random(5);
        for (int tick = 0; tick < 80; tick++)
        {
            foreach (var p in world.Players())
            {
                if (p.Map == null) continue;
                // Moves up to 3 units either way on each axis. The clamp below keeps everyone one
                // unit inside the 64 x 64 ground.
                var to = p.Pos + new Vector3(rnd.NextSingle() * 6 - 3, 0, rnd.NextSingle() * 6 - 3);
                p.Map.Move(p, Vector3.Clamp(to, new Vector3(1, 0, 1), new Vector3(63, 0, 63)));
            }
            // One player leaves each map: 0 is on map 2 and 4 on map 1.
            if (tick == 20) { links[0].Close(); links[4].Close(); }
            if (tick == 30) { Admit(0); Admit(4); }
            if (tick == 31) { world.Post(links[0], new tagNS_EnterScene()); world.Post(links[4], new tagNS_EnterScene()); }
            world.Step();
            AssertFiledOnBothSides(world);
        }
        // Standing still for a period, everyone is shown exactly what lies within view.
        for (int tick = 0; tick < world.Rules.ViewRefreshTicks; tick++) world.Step();
        foreach (var p in world.Players())
        {
            // Subset takes the allowed superset first, so this demands that everything in view is
            // in Seen. Seen may hold more, such as an entity between ViewRadius 10 and LeaveRadius
            // 12.
            var inView = p.Map!.ById.Values.Where(e => e != p && Vector3.Distance(e.Pos, p.Pos) <= world.Rules.ViewRadius).Select(e => e.Id).ToHashSet();
            Assert.Subset(p.Seen.Keys.ToHashSet(), inView);
        }
    }

    /// <summary>
    /// Walks the relation from both ends, since either end alone would miss entries left over on
    /// the other. Seen to Viewers finds a missing or doubled viewer; Viewers to Seen finds one that
    /// has left the world or no longer sees the entity.
    /// </summary>
    private static void AssertFiledOnBothSides(GameWorld world)
    {
        var players = world.Players().ToHashSet();
        foreach (var p in players)
            foreach (var (id, entry) in p.Seen)
            {
                var e = entry.Entity;
                Assert.Equal(id, e.Id);
                // Entities link back to players: compare counts, not the objects, so a failure prints briefly.
                Assert.True(e.Viewers.Count(q => q == p) == 1, $"{p.Id} sees {id}, which does not list it once among its viewers");
            }
        foreach (var map in new[] { world.Map(1)!, world.Map(2)! })
            foreach (var e in map.ById.Values)
                foreach (var q in e.Viewers)
                {
                    Assert.True(players.Contains(q), $"{e.Id} lists a player that left, {q.Id}, among its viewers");
                    // The entry must hold this very entity; a matching id alone could belong to an
                    // earlier holder of the number.
                    Assert.True(q.Seen.TryGetValue(e.Id, out var shown) && shown.Entity == e, $"{q.Id} is filed as seeing {e.Id} but does not");
                }
    }

    private static PlayerEntity Player(int id) => new() { Id = id, Link = new Link(), Info = new RoleInfo { RoleId = id, Name = "p" + id } };

    [Fact]
    public void A_viewer_leaves_by_its_note_or_a_search_when_another_leaving_moved_it_and_the_rest_stay_filed_once()
    {
        var owner = new CreatureEntity { Id = 1001, Kind = EntityKind.Monster };
        var list = owner.Viewers;
        var p = Enumerable.Range(1, 16).Select(Player).ToArray();
        foreach (var q in p) ViewSystemFile(q, owner);
        Assert.Equal(Enumerable.Range(0, 16), p.Select(q => q.Seen[owner.Id].Slot));
        // The first to leave takes the last one's place: p[15]'s note is stale and a search finds it.
        Assert.True(list.Remove(p[1], p[1].Seen[owner.Id].Slot));
        // Slot 1 now holds p[15], so p[1]'s old slot must not take out its new occupant. A viewer
        // that is not in the list gives false, also for a negative slot.
        Assert.Same(p[15], list[1]);
        Assert.False(list.Remove(p[1], 1));
        Assert.False(list.Remove(p[1], -1));
        // Its note still says 15, but 15 viewers are left in slots 0 to 14 and it sits in slot 1.
        Assert.True(list.Remove(p[15], p[15].Seen[owner.Id].Slot));
        // A note past the end, or naming another, is only a hint.
        Assert.True(list.Remove(p[3], 99));
        // Slot 0 holds p[0], which must stay; p[4] has to be found by search.
        Assert.True(list.Remove(p[4], 0));
        var gone = new HashSet<PlayerEntity> { p[1], p[15], p[3], p[4] };
        Assert.Equal(p.Except(gone).ToHashSet(), list.ToHashSet());
        Assert.Equal(list.Count, list.Items.Length);
        foreach (var q in p.Except(gone)) Assert.Same(q, list[list.IndexOf(q)]);
        Assert.Equal(-1, list.IndexOf(p[1]));
        // Several notes are stale by now, for example those of p[12] to p[14], which were moved
        // into freed slots. Each removal must still succeed.
        foreach (var q in p.Except(gone)) Assert.True(list.Remove(q, q.Seen[owner.Id].Slot));
        Assert.Equal(0, list.Count);
        Assert.Empty(list);
        Assert.Equal(0, list.Add(p[1]));
    }

    /// <summary>
    /// Files both sides in one step: Add returns the slot taken, and the viewer's Seen entry keeps
    /// it as the note for a later Remove.
    /// </summary>
    private static void ViewSystemFile(PlayerEntity p, Entity e) => p.Seen[e.Id] = new SeenEntry(e, e.Viewers.Add(p));

    [Fact]
    public void A_search_around_a_point_meets_everything_within_its_radius_wherever_the_point_lies_and_the_map_numbers_stay_unique()
    {
        // The lower corner is off the origin, with a negative X, so a search that forgot to
        // subtract Min would miss entities.
        var def = new RealmMap { Id = 9, Name = "plain", Min = new Vector2(-50, 10), Max = new Vector2(150, 90) };
        var map = new MapInstance(def, 20);
        var rnd = new Random(7);
        var all = new List<Entity>();
        for (int i = 0; i < 400; i++)
        {
            Entity e = i % 4 == 0 ? Player(100000 + i) : new CreatureEntity { Id = 1000 + i, Kind = EntityKind.Monster };
            e.Pos = new Vector3(def.Min.X + rnd.NextSingle() * 200, 0, def.Min.Y + rnd.NextSingle() * 80);
            map.Add(e);
            all.Add(e);
        }
        // Some leave and others take their numbers.
        foreach (var e in all.Where((_, i) => i % 7 == 0).ToList()) { map.Remove(e); all.Remove(e); }
        for (int i = 0; i < 30; i++)
        {
            var e = new CreatureEntity { Id = 5000 + i, Kind = EntityKind.Monster, Pos = new Vector3(def.Min.X + rnd.NextSingle() * 200, 0, 50) };
            map.Add(e);
            all.Add(e);
        }
        Assert.Equal(all.Count, all.Select(e => e.MapIndex).Distinct().Count());
        Assert.All(all, e => Assert.InRange(e.MapIndex, 0, map.IndexBound - 1));
        Assert.True(map.IndexBound <= 400 + 30, $"numbers are not reused: bound {map.IndexBound}");

        var near = new List<PlayerEntity>();
        // The probes cover the middle, the lower corner, a point near the upper corner, one far
        // outside the map, a radius reaching past the edges, a zero radius and a negative one. The
        // check uses the absolute value, so -12 must reach as far as 12.
        foreach (var (at, r) in new[] { (new Vector3(50, 0, 50), 40f), (new Vector3(-50, 0, 10), 44f), (new Vector3(149, 0, 89), 6f),
            (new Vector3(-400, 0, 500), 30f), (new Vector3(60, 0, 40), 75f), (new Vector3(10, 0, 20), 0f), (new Vector3(90, 0, 60), -12f) })
        {
            var met = new Gather([]);
            map.ForEachNear(at, r, ref met);
            map.PlayersNear(at, r, near);
            foreach (var e in all.Where(e => Vector2.Distance(new Vector2(e.Pos.X, e.Pos.Z), new Vector2(at.X, at.Z)) <= MathF.Abs(r)))
            {
                // Only a missed entity fails here; the search may also hand over some beyond the
                // radius. Distance is measured on X and Z alone.
                Assert.Contains(e, met.Met);
                if (e is PlayerEntity q) Assert.Contains(q, near);
            }
            // An entity visited twice would make the list longer than its distinct count.
            Assert.Equal(met.Met.Count, met.Met.Distinct().Count());
        }
    }

    /// <summary>
    /// The struct holds a reference to the list, so what Visit adds can be read through Met after
    /// the search.
    /// </summary>
    private readonly struct Gather(List<Entity> met) : IEntityVisitor
    {
        public List<Entity> Met => met;
        public void Visit(Entity e) => met.Add(e);
    }

    [Fact]
    public void An_outbox_gives_back_the_room_of_a_peak_once_the_ticks_are_small_again_and_keeps_its_frames_whole()
    {
        var box = new Outbox();
        var link = new Link();
        box.Append(new byte[1 << 20]);
        box.FlushTo(link);
        // The room is still held right after the peak's own flush; it has to shrink during the
        // small ticks that follow.
        Assert.True(box.Capacity >= 1 << 20);
        var small = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        for (int i = 0; i < 200; i++) { box.Append(small); box.FlushTo(link); }
        Assert.True(box.Capacity <= 64 << 10, $"still holds {box.Capacity} bytes");
        // 1,048,576 bytes of the peak plus 200 times 300 make 1,108,576, so shrinking lost and
        // repeated nothing.
        Assert.Equal((1 << 20) + 200 * 300, link.Bytes);
    }

    /// <summary>
    /// Copies the bytes out because a span cannot be kept after the call, and locks because
    /// TickFlusher sends from another thread.
    /// </summary>
    private sealed class Recording : IWorldLink
    {
        public readonly List<byte> Got = [];
        public void Send(ReadOnlySpan<byte> frames) { lock (Got) Got.AddRange(frames.ToArray()); }
        public void Close() { }
        public bool IsClosed => false;
    }

    [Fact]
    public void An_outbox_sends_its_own_and_shared_frames_in_their_order_at_once_or_from_the_send_thread_and_is_cut_off_past_its_bound()
    {
        var arena = new FrameArena();
        int a = arena.Add([1, 2]), b = arena.Add([3]);
        // Mixes own and shared frames, and uses the shared frame at a twice, so a flush that
        // grouped them by kind would break the expected order.
        void Fill(Outbox o)
        {
            o.Append([9]);
            o.AppendShared(arena, a, 2);
            o.AppendShared(arena, b, 1);
            o.Append([8, 7]);
            o.AppendShared(arena, a, 2);
        }
        byte[] expected = [9, 1, 2, 3, 8, 7, 1, 2];

        var box = new Outbox();
        var now = new Recording();
        Fill(box);
        Assert.Equal(expected.Length, box.Length);
        box.FlushTo(now);
        Assert.Equal(expected, now.Got);

        // The send thread takes the tick's page; the next tick fills the other one meanwhile.
        var aside = new Recording();
        using (var sends = new TickFlusher())
        {
            for (int tick = 0; tick < 3; tick++)
            {
                Fill(box);
                // The previous tick's page must be sent before the box is handed over again. Once
                // committed, the box reads as empty and can be filled.
                sends.WaitIdle();
                sends.Add(aside, box);
                sends.Commit();
                Assert.Equal(0, box.Length);
            }
            // Appended but not committed, so it must stay out of the three ticks sent and go only
            // with the direct flush below.
            box.Append([5]);
            sends.WaitIdle();
        }
        Assert.Equal(expected.Concat(expected).Concat(expected), aside.Got);
        box.FlushTo(aside);
        Assert.Equal(5, aside.Got[^1]);

        var big = new FrameArena();
        // One byte under the bound. The shared byte then reaches MaxBytes exactly, which is still
        // allowed, and the box's own byte goes past it. Shared frames therefore count towards the
        // bound like own ones.
        int huge = big.Add(new byte[Outbox.MaxBytes - 1]);
        var cut = new Outbox();
        cut.AppendShared(big, huge, Outbox.MaxBytes - 1);
        Assert.False(cut.Overflowed);
        cut.AppendShared(arena, b, 1);
        Assert.False(cut.Overflowed);
        cut.Append([1]);
        Assert.True(cut.Overflowed);
    }
}
