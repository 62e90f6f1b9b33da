using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Realm;
using Engine.Scene3D.Navigation;

namespace DevServer.World.Simulation;

/// <summary>
/// Player movement: every claimed position must lie on the walkable ground and within the distance the
/// player's budget allows; a refused one is answered with the server's position. The moves of one tick
/// go out as one relayed move, before any turn or stop that followed them. Triggers that lead to
/// another map or place; sitting, the combat stance and jumps: the style action "sit" toggles a living
/// player between sitting and standing (the others see it as a feature change, and a move stands it up
/// first); a jump from a spot the player may stand on is shown to the others.
/// </summary>
internal sealed class MovementSystem(GameWorld world) : WorldSystem(world)
{
    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Takes the claimed position when it is allowed; false (and the correction sent) when not.</summary>
    internal bool Accept(PlayerEntity p, Vector3 claimed, string what)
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
        Vector2 ToBox(Vector3 v)
        {
            float dx = v.X - door.BlockCenter.X,
            dz = v.Z - door.BlockCenter.Z; return new Vector2(dx * cs - dz * sn, dx * sn + dz * cs);
        }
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

    internal void Refuse(PlayerEntity p, string why)
    {
        // One correction a tick is enough: the client's next moves start from it.
        if (p.LastCorrectionTick == Tick) return;
        p.LastCorrectionTick = Tick;
        Log($"role {p.Id}: {why}; sent back to {p.Pos}");
        p.MovePending = false;
        SendTo(p, Msg.SetPositionRecord(p));
    }

    internal void Move(PlayerEntity p, Vector3 src, Vector3 dst)
    {
        if (p.State != PlayerState.InWorld) return;
        if (p.Dead) { Refuse(p, "a dead role moved"); return; }
        if (!Accept(p, src, "move")) return;
        StandUp(p);
        // The destination only steers the others' view of the walk; one off the ground shows no walk beyond here.
        p.MoveTo = Finite(dst) && Vector3.DistanceSquared(dst, src) <= 100f * 100f && p.Map!.Def.OnGround(dst, Rules.GroundTolerance, out var g) ? g : p.Pos;
    }

    internal void Turn(PlayerEntity p, Vector3 dir)
    {
        if (p.State != PlayerState.InWorld) return;
        if (!Finite(dir) || dir.LengthSquared() < 1e-8f) { Log($"role {p.Id} turned to no direction {dir}; ignored"); return; }
        FlushMove(p);
        p.Face = Vector3.Normalize(dir);
        Relay(p, Msg.TurnRecord(p));
    }

    internal void Stop(PlayerEntity p, Vector3 at)
    {
        if (p.State != PlayerState.InWorld) return;
        if (p.Dead) { Refuse(p, "a dead role stopped"); return; }
        if (!Accept(p, at, "stop")) return;
        p.MovePending = false;
        Relay(p, Msg.StopRecord(p));
    }

    /// <summary>A fall or slide starts where the role is: the start is checked like a stop, and the walk it cut short ends there.</summary>
    internal void Fall(PlayerEntity p, Vector3 from)
    {
        if (p.State != PlayerState.InWorld) return;
        if (p.Dead) { Refuse(p, "a dead role fell"); return; }
        if (!Accept(p, from, "fall")) return;
        p.MovePending = false;
    }

    /// <summary>Relays the tick's accepted moves as one walk from where the player stood to where it heads.</summary>
    internal void FlushMove(PlayerEntity p)
    {
        if (!p.MovePending) return;
        p.MovePending = false;
        Relay(p, Msg.WalkRecord(p, p.MoveFrom, p.MoveTo, Rules.PlayerXZSpeed));
    }

    // ------------------------------------------------------------------ triggers

    internal void UseTrigger(PlayerEntity p, int triggerId)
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
        World.Bus.Publish(new TriggerReached(p, t));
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
            SendTo(p, Msg.NewMap(p));
            Relay(p, Msg.SetPositionRecord(p));
            Views.RefreshView(p);
            return;
        }
        Views.LeaveMap(p);
        p.State = PlayerState.Loading;
        p.Info.MapId = dest.Def.Id;
        p.Pos = pos;
        SendTo(p, Msg.NewMap(p));
    }

    // ------------------------------------------------------------------ sitting, the stance, jumps

    private readonly HashSet<int> _sitting = [];
    private readonly tagNS_SyncJump _jump = new tagNS_SyncJump().With(ServerMessage.SM_ROLEJUMP);

    internal bool IsSitting(int roleId) => _sitting.Contains(roleId);

    /// <summary>Forgets that the role sits (it died or left), telling no one.</summary>
    internal void ForgetSitting(int roleId) => _sitting.Remove(roleId);

    internal void StyleAction(PlayerEntity p, int actionId)
    {
        if (p.State != PlayerState.InWorld) return;
        if (actionId == GameWorld.StanceAction) { ToggleStance(p); return; }
        if (actionId != GameWorld.SitAction) { Log($"role {p.Id} played style action {actionId}, which the world does not show; ignored"); return; }
        if (_sitting.Contains(p.Id)) { StandUp(p); return; }
        if (p.Dead) { Log($"role {p.Id} tried to sit down dead; ignored"); return; }
        FlushMove(p);
        _sitting.Add(p.Id);
        p.Stance = false;
        Tell(p, Msg.FeatureRecord(p, TFeatureState.wfs_sitdown, 0, 0));
    }

    private void ToggleStance(PlayerEntity p)
    {
        if (_sitting.Contains(p.Id)) { StandUp(p); return; }
        if (p.Dead) { Log($"role {p.Id} took the combat stance dead; ignored"); return; }
        p.Stance = !p.Stance;
        Tell(p, Msg.FeatureRecord(p, p.Stance ? TFeatureState.wfs_care : TFeatureState.wfs_normal, 0, 0));
    }

    internal void StandUp(PlayerEntity p)
    {
        if (!_sitting.Remove(p.Id)) return;
        Tell(p, Msg.FeatureRecord(p, TFeatureState.wfs_normal, 0, 0));
    }

    internal void Jump(PlayerEntity p, Vector3 from, Vector3 dir)
    {
        if (p.State != PlayerState.InWorld) return;
        if (p.Dead) { Refuse(p, "a dead role jumped"); return; }
        if (!Finite(dir)) { Log($"role {p.Id} jumped in no direction {dir}; ignored"); return; }
        // A walk of this tick goes out ahead of the jump; the jump's own start is no walk.
        FlushMove(p);
        if (!Accept(p, from, "jump")) return;
        p.MovePending = false;
        StandUp(p);
        _jump.RoleID = p.Id;
        _jump.srcPos = p.Pos;
        _jump.dir = dir;
        _jump.curTime = 0;
        _jump.fXZSpeed = Rules.PlayerXZSpeed;
        _jump.fYSpeed = 0;
        Relay(p, _jump);
    }

    /// <summary>
    /// The point nearest <paramref name="at"/> on the walkable ground that no other player of the map
    /// stands on or is about to enter on: the point itself, else rings around it.
    /// </summary>
    internal Vector3 FreeSpot(MapInstance map, Vector3 at, PlayerEntity who)
    {
        float gap = Rules.EntrySpacing;
        bool Taken(Vector3 q)
        {
            foreach (var o in map.Players)
                if (o != who && Vector2.DistanceSquared(new Vector2(o.Pos.X, o.Pos.Z), new Vector2(q.X, q.Z)) < gap * gap) return true;
            foreach (var o in World.Connected)
                if (o != who && o.State == PlayerState.Loading && o.Info.MapId == map.Def.Id
                    && Vector2.DistanceSquared(new Vector2(o.Pos.X, o.Pos.Z), new Vector2(q.X, q.Z)) < gap * gap) return true;
            return false;
        }
        if (!Taken(at)) return at;
        for (int ring = 1; ring <= 4; ring++)
        {
            int n = 6 * ring;
            for (int i = 0; i < n; i++)
            {
                float a = MathF.Tau * i / n;
                var q = at + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (gap * ring);
                if (map.Def.OnGround(q, Rules.GroundTolerance * 2, out var g) && !Taken(g)) return g;
            }
        }
        return at;
    }
}
