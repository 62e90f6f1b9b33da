/*
 * Fills a map with its NPCs, monsters, doors, stones, residents and traps, then drives the
 * monsters, NPCs and doors tick by tick. UpdateCreatures sends each spawned monster through Think,
 * which picks one course: lie dead, fight, walk home, or roam and look for prey. Think only lists
 * expired corpses; UpdateCorpses takes them off the map and queues them, and UpdateRespawns puts
 * the same objects back later. UpdateCorpses applies its map to the whole list, so it must follow
 * UpdateCreatures for that map before another map is updated. Times are absolute ticks compared
 * with Tick.
 */
using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Realm;

namespace DevServer.World.Simulation;

/// <summary>
/// Monsters that roam their spawn areas, look for prey, fight, walk home, die and come back; NPCs that
/// stand, turn and greet; doors that open by stages; and the scripted residents each map starts with.
/// </summary>
internal sealed class CreatureSystem(GameWorld world) : WorldSystem(world)
{
    /// <summary>
    /// Counts residents over all maps, not per map, so that their ids do not collide.
    /// </summary>
    private int _residents;
    private readonly IdAllocator _ids = new();
    /// <summary>
    /// Scratch list shared by Greet, Nearest and UpdateRespawns; its content counts only until the
    /// next PlayersNear call, so none of them may run inside another's loop over it.
    /// </summary>
    private readonly List<PlayerEntity> _near = [];
    /// <summary>
    /// Filled while map.Creatures is being walked and emptied by UpdateCorpses, so that map.Remove
    /// does not change the collection under that loop.
    /// </summary>
    private readonly List<CreatureEntity> _toHide = [];
    /// <summary>
    /// The map is kept beside the creature because the creature is out of it while it waits.
    /// </summary>
    private readonly List<(CreatureEntity C, MapInstance Map)> _respawns = [];

    /// <summary>The blow of a monster whose tables name no skill it can use.</summary>
    private static readonly CombatSkill Claw = new() { Id = CombatTables.NormalAttack, Kind = 1, Damage = 100, Radius = 2, CooldownMs = 1000, Active = true };

    private CombatTables Tables => World.Realm.Tables;
    /// <summary>
    /// One record reused for each heal on coming home, so GoHome must set its changing fields again
    /// before each Relay.
    /// </summary>
    private readonly tagNS_RoleHPChange _lifeChange = new tagNS_RoleHPChange().With(ServerMessage.SM_STRUCTED);

    /// <summary>
    /// Each call adds a full new set with new ids, so a second call for the same map would double
    /// its population.
    /// </summary>
    internal void Populate(MapInstance map)
    {
        var def = map.Def;
        foreach (var n in def.Npcs)
            map.Add(new CreatureEntity
            {
                Id = _ids.Next(EntityKind.Npc), Kind = EntityKind.Npc, TypeID = n.TypeID, Level = n.Level, Npc = n,
                Pos = Grounded(def, n.Pos), Face = Dir(n.Face), NextActTick = Random.Next(1, Rules.NpcIdleTurnTicks), Greeted = [],
            });
        foreach (var s in def.Spawns)
            for (int i = 0; i < s.Count; i++)
            {
                // When no random point is found, the monster starts at the centre of its area.
                var at = RandomPointIn(def, s) ?? Grounded(def, s.Center);
                var c = new CreatureEntity
                {
                    Id = _ids.Next(EntityKind.Monster), Kind = EntityKind.Monster, TypeID = s.TypeID, Level = s.Level, Spawn = s,
                    Pos = at, Face = Dir(new Vector3(Random.NextSingle() - 0.5f, 0, Random.NextSingle() - 0.5f)),
                    NextActTick = Random.Next(1, Rules.MonsterRestMaxTicks),
                };
                // Must come before the monster is added: Think relies on Fight being set, and life
                // and radius come from it too.
                InitFight(c);
                map.Add(c);
            }
        // State 0 is closed, 1 opening and 2 open. The first due tick is the bare duration,
        // counted from tick 0.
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
            // Ids go up in tens because a serial is the id divided by ten, and AnswerNames turns a
            // serial back into a role by multiplying by ten.
            int id = GameWorld.ResidentIdBase + 10 * ++_residents;
            var p = new PlayerEntity
            {
                Id = id, Kind = EntityKind.Player, Link = new NoClientLink(), SerialId = id / 10, State = PlayerState.InWorld,
                Info = new RoleInfo { RoleId = id, Name = r.Name, Level = r.Level, Sex = r.Sex, MapId = def.Id },
                Resident = r, Pos = Grounded(def, r.Pos), Face = Dir(r.Face), Radius = Rules.PlayerRadius,
                GuildID = r.GuildID, GuildPos = r.GuildPos, TitleID = r.TitleID, TeamID = r.TeamID, NameColor = r.NameColor,
            };
            foreach (var (slot, item) in r.Equip) p.Equip[slot] = item;
            p.MaxLife = p.Life = WorldMessages.MaxLife(r.Level);
            World.KnowName(id, r.Name);
            map.Add(p);
        }
        foreach (var t in def.Traps)
        {
            int id = _ids.Next(EntityKind.Trap);
            map.Add(new TrapEntity { Id = id, Kind = EntityKind.Trap, Def = t, Pos = Grounded(def, t.Pos), SerialId = id });
        }
    }

    /// <summary>
    /// Draws up to eight points in the spawn circle and returns the first that lies on the ground,
    /// at the height OnGround gives; null when all eight miss, so callers need a fallback.
    /// </summary>
    internal Vector3? RandomPointIn(RealmMap def, RealmSpawn s)
    {
        for (int tries = 0; tries < 8; tries++)
        {
            // The square root spreads points evenly over the area; a plain random radius would
            // crowd the centre. A draw of 0.25 gives half the radius, and the circle inside that
            // is a quarter of the area.
            float a = Random.NextSingle() * MathF.Tau, r = s.Radius * MathF.Sqrt(Random.NextSingle());
            var p = s.Center + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            p.Y = def.GroundY(p.X, p.Z, s.Center.Y);
            if (def.OnGround(p, Rules.GroundTolerance, out var g)) return g;
        }
        return null;
    }

    internal void UpdateCreatures(MapInstance map)
    {
        float step = Rules.MonsterSpeed / WorldRules.TicksPerSecond;
        foreach (var c in map.Creatures)
        {
            // Monsters run every tick because their walks advance a step at a time; NPCs stand
            // still and wait for NextActTick.
            if (c.Spawn != null) Think(map, c, step);
            else if (Tick >= c.NextActTick) Greet(map, c);
        }
    }

    /// <summary>
    /// Alternates between walking to a random point of the spawn area and resting there. The client
    /// gets one record for the whole walk, while the server moves the monster step by step.
    /// </summary>
    private void Wander(MapInstance map, CreatureEntity c, float step)
    {
        if (c.Walking)
        {
            var to = c.Dest - c.Pos;
            float left = to.Length();
            // Snapping to the end also covers a distance of zero, which would otherwise divide by
            // zero below.
            if (left <= step)
            {
                map.Move(c, c.Dest);
                c.Walking = false;
                c.NextActTick = Tick + Random.Next(Rules.MonsterRestMinTicks, Rules.MonsterRestMaxTicks + 1);
            }
            else map.Move(c, c.Pos + to / left * step);
            return;
        }
        if (Tick < c.NextActTick) return;
        var dest = RandomPointIn(map.Def, c.Spawn!);
        // A map without a navigation mesh skips the line check, so there any point on the ground
        // will do.
        if (dest == null || (map.Def.Nav != null && map.Def.Nav.Raycast(c.Pos, dest.Value, Engine.Scene3D.Navigation.NavMesh.AllAreas, out _)))
        {
            // No straight walk there: rest and try another point later.
            c.NextActTick = Tick + Rules.MonsterRestMinTicks;
            return;
        }
        c.Dest = dest.Value;
        c.Walking = true;
        c.Face = Dir(new Vector3(c.Dest.X - c.Pos.X, 0, c.Dest.Z - c.Pos.Z));
        Relay(c, Msg.TurnRecord(c));
        // For creatures the client reads XZSpeed as the walk's duration in units of 15 ms.
        float seconds = Vector3.Distance(c.Pos, c.Dest) / Rules.MonsterSpeed;
        // A walk of 3 seconds is sent as 3 / 0.015 = 200; the minimum of 1 keeps a very short walk
        // from being sent as 0.
        Relay(c, Msg.WalkRecord(c, c.Pos, c.Dest, Math.Max(1, (int)MathF.Round(seconds / 0.015f))));
    }

    private void Greet(MapInstance map, CreatureEntity c)
    {
        // NPCs scan every ten ticks; the idle turn's odds below are divided by the same ten and
        // must change with it.
        c.NextActTick = Tick + 10;
        PlayerEntity? nearest = null;
        float best = Rules.GreetRadius * Rules.GreetRadius;
        map.PlayersNear(c.Pos, Rules.GreetRadius, _near);
        // Greeted[id] is the last scan that found the player near: a player who stays is greeted once,
        // one who comes back after a while away again (a line each time would flood their chat).
        bool greet = false;
        foreach (var q in _near)
        {
            if (q.State != PlayerState.InWorld) continue;
            float d = Vector3.DistanceSquared(q.Pos, c.Pos);
            if (d > best) continue;
            // Read before the stamp is renewed on the next line. Every player in range is stamped,
            // not just the nearest, so one who arrived behind another is not greeted on becoming
            // nearest later.
            bool fresh = !c.Greeted!.TryGetValue(q.Id, out var last) || Tick - last >= Rules.GreetAgainTicks;
            c.Greeted[q.Id] = Tick;
            if (nearest == null || d <= Vector3.DistanceSquared(nearest.Pos, c.Pos)) { nearest = q; greet = fresh; }
        }
        if (nearest != null && greet)
        {
            c.Face = Dir(new Vector3(nearest.Pos.X - c.Pos.X, 0, nearest.Pos.Z - c.Pos.Z));
            Relay(c, Msg.TurnRecord(c));
            var says = c.Npc!.Says;
            // The index runs on and wraps by remainder: three lines are said in the order 0, 1, 2,
            // 0.
            if (says.Length > 0) Relay(c, Msg.SayRecord(c, says[c.SayIndex++ % says.Length]));
            return;
        }
        // One chance per scan: with NpcIdleTurnTicks at 300 it is 1 in 30, so a turn comes about
        // every 300 ticks on average.
        if (nearest == null && Random.Next(Math.Max(1, Rules.NpcIdleTurnTicks / 10)) == 0)
        {
            // Now and then an idle NPC looks around, back toward where it was placed to face.
            float a = (Random.NextSingle() - 0.5f) * 1.2f;
            // Turning from the placed facing, by at most 0.6 radians (about 34 degrees) either
            // way, keeps repeated turns from drifting.
            var f = c.Npc!.Face;
            c.Face = Dir(new Vector3(f.X * MathF.Cos(a) - f.Z * MathF.Sin(a), 0, f.X * MathF.Sin(a) + f.Z * MathF.Cos(a)));
            Relay(c, Msg.TurnRecord(c));
        }
    }

    internal void UpdateDoors(MapInstance map)
    {
        foreach (var d in map.Doors)
        {
            if (Tick < d.NextTick) continue;
            switch (d.State)
            {
                case 0: d.State = 1; d.Step = 1; d.NextTick = Tick + Rules.DoorStageTicks; break;
                // With three stages a door shows steps 1, 2 and 3, each for DoorStageTicks, and
                // then counts as open. This guarded case must stay above the plain one, which ends
                // the opening. Closing has no stages.
                case 1 when d.Step < Rules.DoorStages: d.Step++; d.NextTick = Tick + Rules.DoorStageTicks; break;
                case 1: d.State = 2; d.NextTick = Tick + Rules.DoorOpenTicks; break;
                default: d.State = 0; d.Step = 0; d.NextTick = Tick + Rules.DoorClosedTicks; break;
            }
            Relay(d, Msg.StateRecord(d));
        }
    }

    // ------------------------------------------------------------------ monsters' fights

    private void InitFight(CreatureEntity c)
    {
        c.Fight = Tables.Monster(c.TypeID, c.Level);
        c.Radius = c.Fight.Radius;
        c.MaxLife = c.Life = c.Fight.Life;
    }

    /// <summary>One tick of a monster: corpse, fight, the way home, or its roaming and a look around for players.</summary>
    private void Think(MapInstance map, CreatureEntity c, float step)
    {
        if (c.Dead)
        {
            // UpdateCorpses must run before this monster's next turn, or the corpse would be
            // listed, and later respawned, twice.
            if (Tick >= c.HideTick) _toHide.Add(c);
            return;
        }
        // Tested before Returning, so a monster that gains a target on its way home turns to
        // fight.
        if (c.Target != 0) { Fight(map, c); return; }
        if (c.Returning) { GoHome(map, c); return; }
        var fight = c.Fight!;
        // Adding the id spreads the scans over the ticks: with an interval of 10, monster 3 looks
        // at ticks 7, 17 and 27. An Aggro of 0 never starts a fight here.
        if (fight.Aggro > 0 && (Tick + c.Id) % Rules.AggroScanTicks == 0 && Nearest(map, c.Pos, fight.Aggro) is { } prey)
        {
            c.Target = prey.Id;
            // Zero tells PursuitSpot that no side of this prey has been chosen yet.
            c.NextPursueTick = 0;
            // The first blow waits at least one tick, and a cooldown still running from an earlier
            // fight is not cut short.
            c.NextAttackTick = Math.Max(c.NextAttackTick, Tick + 1);
            Fight(map, c);
            return;
        }
        Wander(map, c, step);
    }

    private PlayerEntity? Nearest(MapInstance map, Vector3 at, float radius)
    {
        PlayerEntity? best = null;
        float r2 = radius * radius;
        map.PlayersNear(at, radius, _near);
        foreach (var q in _near)
        {
            if (q.State != PlayerState.InWorld || q.Dead) continue;
            float d = Vector3.DistanceSquared(q.Pos, at);
            // The limit shrinks to the closest player so far, so one pass finds the nearest; at
            // equal distance the later one wins.
            if (d <= r2) { r2 = d; best = q; }
        }
        return best;
    }

    private void Fight(MapInstance map, CreatureEntity c)
    {
        var home = c.Spawn!.Center;
        // The leash measures how far the prey, not the monster, is from the spawn centre, ignoring
        // height. With a leash of 30 and a spawn radius of 10, the chase ends once the player is
        // beyond 40.
        if (!map.ById.TryGetValue(c.Target, out var e) || e is not PlayerEntity t || t.Dead || t.State != PlayerState.InWorld
            || Vector2.Distance(new Vector2(t.Pos.X, t.Pos.Z), new Vector2(home.X, home.Z)) > Rules.LeashRadius + c.Spawn.Radius)
        {
            c.Target = 0;
            c.Returning = true;
            // Needed because GoHome sets its destination and announces the walk only for a monster
            // that is not walking; otherwise it would go on to the old pursuit spot.
            c.Walking = false;
            c.NextPursueTick = 0;
            GoHome(map, c);
            return;
        }
        var skill = Tables.Skill(c.Fight!.SkillId) ?? Tables.Skill(CombatTables.NormalAttack) ?? Claw;
        float reach = skill.Radius + c.Radius + Rules.PlayerRadius * 0.5f;
        float d = Vector2.Distance(new Vector2(t.Pos.X, t.Pos.Z), new Vector2(c.Pos.X, c.Pos.Z));
        // One in reach but on top of another pursuer walks on to its own spot first.
        if (d <= reach && !(c.Walking && Crowded(map, c, c.Pos)))
        {
            c.Walking = false;
            if (Tick < c.NextAttackTick) return;
            // The longer of the general attack pause and the skill's own cooldown, turned from
            // milliseconds into whole ticks, rounded down.
            c.NextAttackTick = Tick + Math.Max(Rules.MonsterAttackTicks, skill.CooldownMs / WorldRules.TickMs);
            var face = Dir(new Vector3(t.Pos.X - c.Pos.X, 0, t.Pos.Z - c.Pos.Z));
            // The limit is a squared difference: for unit vectors, turns under about 0.1 radians
            // (6 degrees) are not sent.
            if (Vector3.DistanceSquared(face, c.Face) > 0.01f) { c.Face = face; Relay(c, Msg.TurnRecord(c)); }
            int serial = Combat.Motion(c, t, skill, c.Level);
            // The blow is only queued here, to fall due after the skill's delay; the serial from
            // Motion goes with it.
            Combat.AddHit(new CombatSystem.PendingHit
            {
                Due = Tick + Combat.HitDelay(t, skill), On = map, SrcId = c.Id, TargetId = t.Id, Serial = serial,
                Skill = skill
            });
            return;
        }
        // Pursuit: head for a point just within reach of the player, walked at the chase speed; each
        // pursuer takes its own side of the player, so that they do not end on one spot.
        float stepLen = Rules.MonsterChaseSpeed / WorldRules.TicksPerSecond;
        // Plans again when it has no walk, when five ticks have passed, or when the prey is more
        // than twice the reach from the destination; the factor 4 is that 2 squared.
        if (!c.Walking || Tick >= c.NextPursueTick || Vector3.DistanceSquared(c.Dest, t.Pos) > reach * reach * 4)
        {
            // The lower bound avoids dividing by zero when both stand on the same spot.
            var dir = new Vector3(t.Pos.X - c.Pos.X, 0, t.Pos.Z - c.Pos.Z) / MathF.Max(d, 1e-4f);
            // Aiming at 80 percent of the reach leaves a margin, so a small step by the prey does
            // not put it out of reach.
            var dest = PursuitSpot(map, c, t, dir, reach * 0.8f);
            if (!map.Def.OnGround(dest, Rules.GroundTolerance, out var g)) g = t.Pos;
            c.Dest = g;
            c.Walking = true;
            c.NextPursueTick = Tick + 5;
            c.Face = dir;
            float seconds = Vector3.Distance(c.Pos, c.Dest) / Rules.MonsterChaseSpeed;
            Relay(c, Msg.WalkRecord(c, c.Pos, c.Dest, Math.Max(1, (int)MathF.Round(seconds / 0.015f))));
        }
        Advance(map, c, stepLen);
    }

    /// <summary>Whether another living monster stands (or is heading) within a body's gap of the point.</summary>
    private bool Crowded(MapInstance map, CreatureEntity c, Vector3 at)
    {
        foreach (var o in map.Creatures)
        {
            if (o == c || o.Dead || o.Spawn == null) continue;
            float gap = c.Radius + o.Radius + Rules.PursuerGap;
            // A pursuer on the move counts where it is going, so monsters planning in the same
            // tick do not pick the same spot.
            var other = o.Walking && o.Target != 0 ? o.Dest : o.Pos;
            if (Vector2.DistanceSquared(new Vector2(other.X, other.Z), new Vector2(at.X, at.Z)) < gap * gap) return true;
        }
        return false;
    }

    /// <summary>
    /// The spot near the prey a pursuer heads for: on its own side of the prey, turned from the
    /// straight approach by the least angle that keeps it clear of the other pursuers.
    /// </summary>
    private Vector3 PursuitSpot(MapInstance map, CreatureEntity c, PlayerEntity t, Vector3 dir, float dist)
    {
        // The direction is negated to get the angle from the prey to the pursuer: a monster on the
        // prey's +X side has angle 0.
        float baseAngle = MathF.Atan2(-dir.Z, -dir.X);
        // Keep the side it took last time while it is still free: the spot does not jump about.
        if (c.NextPursueTick != 0)
        {
            var kept = t.Pos + new Vector3(MathF.Cos(c.PursueAngle), 0, MathF.Sin(c.PursueAngle)) * dist;
            // The old side is dropped once it lies 90 degrees or more from the present approach,
            // so the monster does not walk around its prey. Ground is not tested here; Fight does
            // that for whatever spot is returned.
            if (!Crowded(map, c, kept) && MathF.Abs(WrapAngle(c.PursueAngle - baseAngle)) < MathF.PI / 2) return kept;
        }
        for (int i = 0; i < 12; i++)
        {
            // Tries 0, -30, +30, -60, +60 degrees and so on to -180, so twelve tries cover the
            // circle once, nearest angles first.
            float a = baseAngle + (i % 2 == 0 ? 1 : -1) * ((i + 1) / 2) * (MathF.PI / 6);
            var spot = t.Pos + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * dist;
            if (Crowded(map, c, spot) || !map.Def.OnGround(spot, Rules.GroundTolerance, out _)) continue;
            c.PursueAngle = a;
            return spot;
        }
        // No free spot on the ground: take the straight approach and accept the crowding.
        c.PursueAngle = baseAngle;
        return t.Pos + new Vector3(MathF.Cos(baseAngle), 0, MathF.Sin(baseAngle)) * dist;
    }

    /// <summary>
    /// Brings an angle difference into -180 to 180 degrees: 170 and -170 differ by 340, which
    /// becomes -20, so they count as neighbours.
    /// </summary>
    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    private void GoHome(MapInstance map, CreatureEntity c)
    {
        var home = Grounded(map.Def, c.Spawn!.Center);
        // The walk is planned and announced once; later ticks only advance it.
        if (!c.Walking)
        {
            c.Dest = home;
            c.Walking = true;
            c.Face = Dir(new Vector3(home.X - c.Pos.X, 0, home.Z - c.Pos.Z));
            float seconds = Vector3.Distance(c.Pos, home) / Rules.MonsterChaseSpeed;
            Relay(c, Msg.WalkRecord(c, c.Pos, home, Math.Max(1, (int)MathF.Round(seconds / 0.015f))));
        }
        if (Advance(map, c, Rules.MonsterChaseSpeed / WorldRules.TicksPerSecond))
        {
            // Home again: whole, and back to roaming after a rest.
            c.Returning = false;
            c.NextActTick = Tick + Rules.MonsterRestMinTicks;
            if (c.Life < c.MaxLife)
            {
                // Taken before Life is overwritten, since the record carries the amount gained. An
                // unhurt monster sends nothing.
                float gain = c.MaxLife - c.Life;
                c.Life = c.MaxLife;
                _lifeChange.PacketSerial = 0;
                _lifeChange.RoleID = c.Id;
                _lifeChange.SrcRoleID = c.Id;
                _lifeChange.Percent = 100;
                _lifeChange.HPChange = gain;
                _lifeChange.bMiss = _lifeChange.bCrit = _lifeChange.bPowerEffect = false;
                _lifeChange.eCause = ERoleHPChangeCause.Other;
                Relay(c, _lifeChange);
            }
        }
    }

    /// <summary>Walks toward the destination; true when it got there.</summary>
    private static bool Advance(MapInstance map, CreatureEntity c, float step)
    {
        var to = c.Dest - c.Pos;
        float left = to.Length();
        // Arriving within one step ends exactly on the destination and also keeps a zero distance
        // out of the division below.
        if (left <= step)
        {
            map.Move(c, c.Dest);
            c.Walking = false;
            return true;
        }
        map.Move(c, c.Pos + to / left * step);
        return false;
    }

    /// <summary>Corpses whose time is up leave the view; hidden monsters whose time is up come back at their spawn.</summary>
    internal void UpdateCorpses(MapInstance map)
    {
        foreach (var c in _toHide)
        {
            // Viewers are handled while the creature is still on the map; the respawn wait starts
            // now, not at its death.
            Views.HideFromViewers(c);
            map.Remove(c);
            c.RespawnTick = Tick + Rules.RespawnTicks;
            _respawns.Add((c, map));
        }
        _toHide.Clear();
    }

    /// <summary>
    /// Takes no map, as the queue holds those of all maps; each entry brings its own.
    /// </summary>
    internal void UpdateRespawns()
    {
        // Walks backward so that RemoveAt shifts only entries already checked.
        for (int i = _respawns.Count - 1; i >= 0; i--)
        {
            var (c, map) = _respawns[i];
            if (Tick < c.RespawnTick) continue;
            _respawns.RemoveAt(i);
            c.Pos = RandomPointIn(map.Def, c.Spawn!) ?? Grounded(map.Def, c.Spawn!.Center);
            // The same object returns with its id, Fight and MaxLife, so only what life and combat
            // changed is reset, and before it is added to the map again.
            c.Dead = false;
            c.Life = c.MaxLife;
            c.Walking = false;
            c.Returning = false;
            c.Target = 0;
            c.NextActTick = Tick + Rules.MonsterRestMinTicks;
            map.Add(c);
            // Those near by see it at once, not at their next view check.
            float r2 = Rules.ViewRadius * Rules.ViewRadius;
            map.PlayersNear(c.Pos, Rules.ViewRadius, _near);
            bool shared = Views.BeginShared();
            try
            {
                // Players who already have the creature in Seen are skipped, so it is not shown to
                // them twice.
                foreach (var q in _near)
                    if (q.State == PlayerState.InWorld && !q.Seen.ContainsKey(c.Id) && Vector3.DistanceSquared(q.Pos, c.Pos) <= r2) Views.Show(q, c);
            }
            finally { Views.EndShared(shared); }
        }
    }
}
