/*
 * Fills a map object with its entities and then runs its creatures and doors tick by tick.
 * Populate reads the map's definition and adds what it lists; UpdateCreatures and UpdateDoors
 * advance it from there. Timing rests on absolute tick numbers kept on each entity and compared
 * with Tick. Places and pauses come from the shared _random, so adding or reordering a draw
 * changes the later ones. Turns, walks, speech and door states go out through Relay, which reaches
 * players already shown the entity.
 */
using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Realm;

namespace DevServer.World.Simulation;

/// <summary>Monsters that roam their spawn areas, NPCs that stand, turn and greet, and doors that open by stages.</summary>
public sealed partial class GameWorld
{
    /// <summary>Role ids of the scripted residents count up from here, far above the roles file's.</summary>
    public const int ResidentIdBase = 900_000_000;
    /// <summary>
    /// Counts on over every map and copy this world fills, so no two residents get the same id.
    /// </summary>
    private int _residents;

    private void Populate(MapInstance map)
    {
        var def = map.Def;
        foreach (var n in def.Npcs)
            map.Add(new CreatureEntity
            {
                Id = _ids.Next(EntityKind.Npc), Kind = EntityKind.Npc, TypeID = n.TypeID, Level = n.Level, Npc = n,
                Pos = Grounded(def, n.Pos), Face = Dir(n.Face), NextActTick = _random.Next(1, Rules.NpcIdleTurnTicks), Greeted = [],
            });
        foreach (var s in def.Spawns)
            for (int i = 0; i < s.Count; i++)
            {
                // Eight missed draws give null; the monster then starts at the spawn's centre.
                var at = RandomPointIn(def, s) ?? Grounded(def, s.Center);
                var c = new CreatureEntity
                {
                    Id = _ids.Next(EntityKind.Monster), Kind = EntityKind.Monster, TypeID = s.TypeID, Level = s.Level, Spawn = s,
                    Pos = at, Face = Dir(new Vector3(_random.NextSingle() - 0.5f, 0, _random.NextSingle() - 0.5f)),
                    NextActTick = _random.Next(1, Rules.MonsterRestMaxTicks),
                };
                InitFight(c);
                map.Add(c);
            }
        // A door starts fully open (2) or shut (0), and its first change comes after the full time
        // of that state.
        foreach (var d in def.Doors)
            map.Add(new DoorEntity
            {
                Id = _ids.Next(EntityKind.Door), Kind = EntityKind.Door, Def = d, Pos = d.Pos,
                State = d.InitOpen ? 2 : 0, NextTick = d.InitOpen ? Rules.DoorOpenTicks : Rules.DoorClosedTicks,
            });
        foreach (var s in def.Stones)
            map.Add(new StoneEntity
            {
                Id = _ids.Next(EntityKind.Stone), Kind = EntityKind.Stone, Def = s, Pos = Grounded(def, s.Pos),
                Life = s.Durability, MaxLife = s.Durability, Radius = 1f,
            });
        foreach (var r in def.Residents)
        {
            // Ids go up in tens because a serial is the id divided by ten and name questions
            // multiply it back: the first resident is 900000010 with serial 90000001.
            int id = ResidentIdBase + 10 * ++_residents;
            // A resident is a player already InWorld, so views show it like any other, but it is
            // not filed in _byLink and the loops over connected players pass it by.
            var p = new PlayerEntity
            {
                Id = id, Kind = EntityKind.Player, Link = new NoClientLink(), SerialId = id / 10, State = PlayerState.InWorld,
                Info = new RoleInfo { RoleId = id, Name = r.Name, Level = r.Level, Sex = r.Sex, MapId = def.Id },
                Resident = r, Pos = Grounded(def, r.Pos), Face = Dir(r.Face), Radius = Rules.PlayerRadius,
                GuildID = r.GuildID, GuildPos = r.GuildPos, TitleID = r.TitleID, TeamID = r.TeamID, NameColor = r.NameColor,
            };
            foreach (var (slot, item) in r.Equip) p.Equip[slot] = item;
            p.MaxLife = p.Life = MaxLife(r.Level);
            _names[id] = r.Name;
            map.Add(p);
        }
        foreach (var t in def.Traps)
        {
            int id = _ids.Next(EntityKind.Trap);
            map.Add(new TrapEntity { Id = id, Kind = EntityKind.Trap, Def = t, Pos = Grounded(def, t.Pos), SerialId = id });
        }
    }

    /// <summary>
    /// Normalizing a zero vector would give NaN, so anything no longer than 0.0001 faces +Z
    /// instead.
    /// </summary>
    private static Vector3 Dir(Vector3 v) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;

    /// <summary>
    /// Returns the point unchanged when no ground is found within the 50 units.
    /// </summary>
    private static Vector3 Grounded(RealmMap def, Vector3 p) => def.OnGround(p, 50f, out var g) ? g : p;

    /// <summary>
    /// The point nearest <paramref name="at"/> on the walkable ground that no other player of the map
    /// stands on or is about to enter on: the point itself, else rings around it.
    /// </summary>
    private Vector3 FreeSpot(MapInstance map, Vector3 at, PlayerEntity who)
    {
        float gap = Rules.EntrySpacing;
        bool Taken(Vector3 q)
        {
            // Distance is taken on the ground plane, so height does not separate two players. The
            // second loop is needed because a loading player has a position reserved but is not
            // yet in map.Players.
            foreach (var o in map.Players)
                if (o != who && Vector2.DistanceSquared(new Vector2(o.Pos.X, o.Pos.Z), new Vector2(q.X, q.Z)) < gap * gap) return true;
            foreach (var o in _byLink.Values)
                if (o != who && o.State == PlayerState.Loading && o.Info.MapId == map.Def.Id
                    && Vector2.DistanceSquared(new Vector2(o.Pos.X, o.Pos.Z), new Vector2(q.X, q.Z)) < gap * gap) return true;
            return false;
        }
        if (!Taken(at)) return at;
        for (int ring = 1; ring <= 4; ring++)
        {
            // Ring r has 6r points at radius gap * r, which keeps neighbours at least about one
            // gap apart; four rings try up to 60 points.
            int n = 6 * ring;
            for (int i = 0; i < n; i++)
            {
                float a = MathF.Tau * i / n;
                var q = at + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (gap * ring);
                if (map.Def.OnGround(q, Rules.GroundTolerance * 2, out var g) && !Taken(g)) return g;
            }
        }
        // With every ring point taken or off the ground, the entry still goes ahead at the crowded
        // point.
        return at;
    }

    private Vector3? RandomPointIn(RealmMap def, RealmSpawn s)
    {
        for (int tries = 0; tries < 8; tries++)
        {
            // The square root spreads points evenly over the disc: a draw of 0.25 gives half the
            // radius, which encloses a quarter of the area. Without it they would crowd the
            // centre.
            float a = _random.NextSingle() * MathF.Tau, r = s.Radius * MathF.Sqrt(_random.NextSingle());
            var p = s.Center + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            p.Y = def.GroundY(p.X, p.Z, s.Center.Y);
            if (def.OnGround(p, Rules.GroundTolerance, out var g)) return g;
        }
        return null;
    }

    private void UpdateCreatures(MapInstance map)
    {
        float step = Rules.MonsterSpeed / WorldRules.TicksPerSecond;
        foreach (var c in map.Creatures)
        {
            // Only spawned monsters have a Spawn; they are run every tick, while NPCs wait for
            // NextActTick.
            if (c.Spawn != null) Think(map, c, step);
            else if (Tick >= c.NextActTick) Greet(map, c);
        }
    }

    private void Wander(MapInstance map, CreatureEntity c, float step)
    {
        if (c.Walking)
        {
            var to = c.Dest - c.Pos;
            float left = to.Length();
            // The last step lands exactly on Dest. This branch also takes a distance of zero,
            // which the division below could not.
            if (left <= step)
            {
                map.Move(c, c.Dest);
                c.Walking = false;
                // The upper bound of Next is exclusive, hence the + 1 to let the longest rest
                // occur.
                c.NextActTick = Tick + _random.Next(Rules.MonsterRestMinTicks, Rules.MonsterRestMaxTicks + 1);
            }
            else map.Move(c, c.Pos + to / left * step);
            return;
        }
        if (Tick < c.NextActTick) return;
        var dest = RandomPointIn(map.Def, c.Spawn!);
        if (dest == null || (map.Def.Nav != null && map.Def.Nav.Raycast(c.Pos, dest.Value, Engine.Scene3D.Navigation.NavMesh.AllAreas, out _)))
        {
            // No straight walk there: rest and try another point later.
            c.NextActTick = Tick + Rules.MonsterRestMinTicks;
            return;
        }
        c.Dest = dest.Value;
        c.Walking = true;
        c.Face = Dir(new Vector3(c.Dest.X - c.Pos.X, 0, c.Dest.Z - c.Pos.Z));
        Relay(c, TurnRecord(c));
        // For creatures the client reads XZSpeed as the walk's duration in units of 15 ms.
        float seconds = Vector3.Distance(c.Pos, c.Dest) / Rules.MonsterSpeed;
        // The whole walk is announced once, here, while the ticks that follow only move the
        // creature. A walk of 3 seconds is sent as 200, and a very short one as at least 1.
        Relay(c, WalkRecord(c, c.Pos, c.Dest, Math.Max(1, (int)MathF.Round(seconds / 0.015f))));
    }

    private void Greet(MapInstance map, CreatureEntity c)
    {
        // The search for players runs once in ten ticks for each NPC, not every tick.
        c.NextActTick = Tick + 10;
        PlayerEntity? nearest = null;
        // Starts at the squared radius, so a player exactly on the edge still counts.
        float best = Rules.GreetRadius * Rules.GreetRadius;
        map.PlayersNear(c.Pos, _near);
        foreach (var q in _near)
        {
            if (q.State != PlayerState.InWorld) continue;
            float d = Vector3.DistanceSquared(q.Pos, c.Pos);
            if (d <= best) { best = d; nearest = q; }
        }
        // Only the nearest player is considered; while its last greeting is younger than
        // GreetAgainTicks, the NPC neither greets nor looks around.
        if (nearest != null && (!c.Greeted!.TryGetValue(nearest.Id, out var last) || Tick - last >= Rules.GreetAgainTicks))
        {
            c.Greeted[nearest.Id] = Tick;
            c.Face = Dir(new Vector3(nearest.Pos.X - c.Pos.X, 0, nearest.Pos.Z - c.Pos.Z));
            Relay(c, TurnRecord(c));
            var says = c.Npc!.Says;
            // SayIndex belongs to the NPC, not the player: with three lines, successive greetings
            // say 0, 1, 2, then 0 again.
            if (says.Length > 0) Relay(c, SayRecord(c, says[c.SayIndex++ % says.Length]));
            return;
        }
        // With a call every ten ticks, a setting of 100 gives a chance of 1 in 10, so about one
        // turn in 100 ticks. Max keeps the bound at 1 for settings below ten.
        if (nearest == null && _random.Next(Math.Max(1, Rules.NpcIdleTurnTicks / 10)) == 0)
        {
            // Now and then an idle NPC looks around, back toward where it was placed to face.
            float a = (_random.NextSingle() - 0.5f) * 1.2f;
            // Turning from the placed facing, not the current one, keeps the NPC within 0.6
            // radians of it however often it looks around.
            var f = c.Npc!.Face;
            c.Face = Dir(new Vector3(f.X * MathF.Cos(a) - f.Z * MathF.Sin(a), 0, f.X * MathF.Sin(a) + f.Z * MathF.Cos(a)));
            Relay(c, TurnRecord(c));
        }
    }

    private void UpdateDoors(MapInstance map)
    {
        foreach (var d in map.Doors)
        {
            if (Tick < d.NextTick) continue;
            // A door opens by steps but shuts at once. With DoorStages at 3, state 1 lasts three
            // stage periods (steps 1, 2, 3) before state 2. Movement lets players through only in
            // state 2.
            switch (d.State)
            {
                case 0: d.State = 1; d.Step = 1; d.NextTick = Tick + Rules.DoorStageTicks; break;
                case 1 when d.Step < Rules.DoorStages: d.Step++; d.NextTick = Tick + Rules.DoorStageTicks; break;
                case 1: d.State = 2; d.NextTick = Tick + Rules.DoorOpenTicks; break;
                default: d.State = 0; d.Step = 0; d.NextTick = Tick + Rules.DoorClosedTicks; break;
            }
            Relay(d, StateRecord(d));
        }
    }
}
