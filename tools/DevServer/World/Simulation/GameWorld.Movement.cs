using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Realm;
using Engine.Scene3D.Navigation;

namespace DevServer.World.Simulation;

/// <summary>
/// Player movement: every claimed position must lie on the walkable ground and within the distance the
/// player's budget allows; a refused one is answered with the server's position. The moves of one tick
/// go out as one relayed move, before any turn or stop that followed them.
/// </summary>
public sealed partial class GameWorld
{
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Takes the claimed position when it is allowed; false (and the correction sent) when not.</summary>
    private bool Accept(PlayerEntity p, Vector3 claimed, string what)
    {
        var map = p.Map!;
        if (!Finite(claimed) || !map.Def.OnGround(claimed, Rules.GroundTolerance, out var ground))
        {
            Refuse(p, $"{what} to {claimed} is off the walkable ground");
            return false;
        }
        float d = Vector2.Distance(new Vector2(p.Pos.X, p.Pos.Z), new Vector2(ground.X, ground.Z));
        // The tolerance is an overdraft of the budget (which may fall below zero by it), so many short
        // moves in one tick cannot each claim it; and a tick carries at most its refill plus the slack.
        float tickCap = Rules.PlayerSpeed * Rules.SpeedSlack / WorldRules.TicksPerSecond + Rules.TickSlack;
        if (d > p.Budget + Rules.Tolerance || p.TickDistance + d > tickCap)
        {
            Refuse(p, $"{what} of {d:0.##} units exceeds the {MathF.Min(p.Budget + Rules.Tolerance, tickCap - p.TickDistance):0.##} allowed");
            return false;
        }
        if (d > 0 && Blocked(p.Map!, p.Pos, ground, d) is { } wall)
        {
            Refuse(p, $"{what} of {d:0.##} units passes {wall}");
            return false;
        }
        p.Budget -= d;
        p.TickDistance += d;
        if (!p.MovePending)
        {
            p.MovePending = true;
            p.MoveFrom = p.Pos;
        }
        map.Move(p, ground);
        return true;
    }

    /// <summary>
    /// What stands between two points on the ground, or null: the edge of the walkable ground along the
    /// straight line (unless a path about as short goes round a corner) or a door that is not fully open.
    /// </summary>
    private string? Blocked(MapInstance map, Vector3 from, Vector3 to, float d)
    {
        var nav = map.Def.Nav;
        if (nav != null && nav.Raycast(from, to, NavMesh.AllAreas, out _))
        {
            _path.Clear();
            if (nav.CalculatePath(from, to, NavMesh.AllAreas, _path) != NavPathStatus.Complete || PathLength(from, _path) > d * 1.5f + Rules.Tolerance)
                return "a wall";
        }
        foreach (var door in map.Doors)
            if (door.State != 2 && door.Def.BlockHalfSize.X > 0 && SegmentHitsBox(from, to, door.Def, Rules.PlayerRadius))
                return $"door {door.Id}, which is shut";
        return null;
    }

    private readonly List<Vector3> _path = [];

    private static float PathLength(Vector3 from, List<Vector3> corners)
    {
        float len = 0;
        var at = from;
        foreach (var c in corners) { len += Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(c.X, c.Z)); at = c; }
        return len;
    }

    /// <summary>True when the ground-plane segment passes through the door's box grown by the body's radius.</summary>
    private static bool SegmentHitsBox(Vector3 from, Vector3 to, RealmDoor door, float radius)
    {
        float cs = MathF.Cos(door.BlockYaw), sn = MathF.Sin(door.BlockYaw);
        Vector2 ToBox(Vector3 v) { float dx = v.X - door.BlockCenter.X, dz = v.Z - door.BlockCenter.Z; return new Vector2(dx * cs - dz * sn, dx * sn + dz * cs); }
        var a = ToBox(from);
        var b = ToBox(to);
        var half = new Vector2(door.BlockHalfSize.X + radius, door.BlockHalfSize.Z + radius);
        // A body already inside may step out (a door that shut on it); only entering the box is refused.
        if (MathF.Abs(a.X) < half.X && MathF.Abs(a.Y) < half.Y) return false;
        float t0 = 0, t1 = 1;
        var dir = b - a;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? a.X : a.Y, v = axis == 0 ? dir.X : dir.Y, h = axis == 0 ? half.X : half.Y;
            if (MathF.Abs(v) < 1e-9f) { if (MathF.Abs(o) >= h) return false; continue; }
            float e0 = (-h - o) / v, e1 = (h - o) / v;
            if (e0 > e1) (e0, e1) = (e1, e0);
            t0 = MathF.Max(t0, e0);
            t1 = MathF.Min(t1, e1);
            if (t0 > t1) return false;
        }
        return true;
    }

    private void Refuse(PlayerEntity p, string why)
    {
        // One correction a tick is enough: the client's next moves start from it.
        if (p.LastCorrectionTick == Tick) return;
        p.LastCorrectionTick = Tick;
        Log($"role {p.Id}: {why}; sent back to {p.Pos}");
        p.MovePending = false;
        SendTo(p, SetPositionRecord(p));
    }

    private void Move(PlayerEntity p, Vector3 src, Vector3 dst)
    {
        if (p.State != PlayerState.InWorld) return;
        if (p.Dead) { Refuse(p, "a dead role moved"); return; }
        if (!Accept(p, src, "move")) return;
        StandUp(p);
        // The destination only steers the others' view of the walk; one off the ground shows no walk beyond here.
        p.MoveTo = Finite(dst) && Vector3.DistanceSquared(dst, src) <= 100f * 100f && p.Map!.Def.OnGround(dst, Rules.GroundTolerance, out var g) ? g : p.Pos;
    }

    private void Turn(PlayerEntity p, Vector3 dir)
    {
        if (p.State != PlayerState.InWorld) return;
        if (!Finite(dir) || dir.LengthSquared() < 1e-8f) { Log($"role {p.Id} turned to no direction {dir}; ignored"); return; }
        FlushMove(p);
        p.Face = Vector3.Normalize(dir);
        Relay(p, TurnRecord(p));
    }

    private void Stop(PlayerEntity p, Vector3 at)
    {
        if (p.State != PlayerState.InWorld) return;
        if (p.Dead) { Refuse(p, "a dead role stopped"); return; }
        if (!Accept(p, at, "stop")) return;
        p.MovePending = false;
        Relay(p, StopRecord(p));
    }

    /// <summary>A fall or slide starts where the role is: the start is checked like a stop, and the walk it cut short ends there.</summary>
    private void Fall(PlayerEntity p, Vector3 from)
    {
        if (p.State != PlayerState.InWorld) return;
        if (p.Dead) { Refuse(p, "a dead role fell"); return; }
        if (!Accept(p, from, "fall")) return;
        p.MovePending = false;
    }

    /// <summary>Relays the tick's accepted moves as one walk from where the player stood to where it heads.</summary>
    private void FlushMove(PlayerEntity p)
    {
        if (!p.MovePending) return;
        p.MovePending = false;
        Relay(p, WalkRecord(p, p.MoveFrom, p.MoveTo, Rules.PlayerXZSpeed));
    }

    // ------------------------------------------------------------------ triggers

    private void UseTrigger(PlayerEntity p, int triggerId)
    {
        if (p.State != PlayerState.InWorld) return;
        if (p.Dead) { Log($"role {p.Id} used trigger {triggerId} while dead; ignored"); return; }
        var map = p.Map!;
        var t = map.Def.Triggers.Find(x => x.ObjID == triggerId);
        if (t == null) { Log($"role {p.Id} used trigger {triggerId}, which map {map.Def.Id} does not have; ignored"); return; }
        float reach = Rules.TriggerReach;
        if (RealmMap.DistanceTo(t.Outline, p.Pos.X, p.Pos.Z) > reach || p.Pos.Y < t.MinY - reach || p.Pos.Y > t.MaxY + reach)
        {
            Log($"role {p.Id} used trigger {triggerId} from {p.Pos}, away from it; ignored");
            return;
        }
        TriggerReached?.Invoke(p, t);
        if (t.TriggerType != 1 || t.DestMap == 0) { Log($"role {p.Id} stands in trigger {triggerId}, which leads to no map"); return; }
        var dest = Map(t.DestMap);
        if (dest == null) { Log($"trigger {triggerId} of map {map.Def.Id} leads to map {t.DestMap}, which the realm lacks"); return; }
        FlushMove(p);
        var pos = FreeSpot(dest, dest.Def.OnGround(t.DestPos, 50f, out var ground) ? ground : t.DestPos, p);
        p.Face = t.DestFace;
        if (dest == map)
        {
            // A move within the map: the client keeps its roles; the others see the player put down there.
            map.Move(p, pos);
            SendTo(p, NewMap(p));
            Relay(p, SetPositionRecord(p));
            RefreshView(p);
            return;
        }
        LeaveMap(p);
        p.State = PlayerState.Loading;
        p.Info.MapId = dest.Def.Id;
        p.Pos = pos;
        SendTo(p, NewMap(p));
    }

    private void AnswerNames(PlayerEntity p, byte type, List<int>? ids)
    {
        if (ids != null && type == ProtocolConstants.OutputStringGuildName)
        {
            foreach (var id in ids.Take(50))
                if (Realm.Guilds.TryGetValue(id, out var guild))
                    SendTo(p, new tagNS_GetGuildName { PacketCommand = (short)ServerMessage.SM_GETGUILDNAME, SerialID = id, GuildName = guild });
            return;
        }
        if (ids == null || (type != 2 && type != 3)) return;
        var answer = new tagNS_RoleGetSomeName { PacketCommand = (short)ServerMessage.SM_GETROLESOMENAME };
        foreach (var id in ids.Take(50))
        {
            int role = type == 2 ? id : id * 10;
            if (_names.TryGetValue(role, out var name)) answer.IdName.Add(new tagRoleIDName { ID = role, SerialID = role / 10, Name = name });
        }
        if (answer.IdName.Count > 0) SendTo(p, answer);
    }
}
