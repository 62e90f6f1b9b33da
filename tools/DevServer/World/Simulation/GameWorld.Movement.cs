using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Realm;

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
        if (d > p.Budget + Rules.Tolerance)
        {
            Refuse(p, $"{what} of {d:0.##} units exceeds the {p.Budget + Rules.Tolerance:0.##} allowed");
            return false;
        }
        p.Budget = MathF.Max(0, p.Budget - d);
        if (!p.MovePending)
        {
            p.MovePending = true;
            p.MoveFrom = p.Pos;
        }
        map.Move(p, ground);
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
        if (!Accept(p, at, "stop")) return;
        p.MovePending = false;
        Relay(p, StopRecord(p));
    }

    /// <summary>A fall or slide starts where the role is: the start is checked like a stop, and the walk it cut short ends there.</summary>
    private void Fall(PlayerEntity p, Vector3 from)
    {
        if (p.State != PlayerState.InWorld) return;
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
        var map = p.Map!;
        var t = map.Def.Triggers.Find(x => x.ObjID == triggerId);
        if (t == null) { Log($"role {p.Id} used trigger {triggerId}, which map {map.Def.Id} does not have; ignored"); return; }
        float reach = Rules.TriggerReach;
        if (RealmMap.DistanceTo(t.Outline, p.Pos.X, p.Pos.Z) > reach || p.Pos.Y < t.MinY - reach || p.Pos.Y > t.MaxY + reach)
        {
            Log($"role {p.Id} used trigger {triggerId} from {p.Pos}, away from it; ignored");
            return;
        }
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
