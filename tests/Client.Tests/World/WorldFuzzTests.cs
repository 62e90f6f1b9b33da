/*
 * Feeds bad field values to a client that has really logged in and entered a world, and fails when
 * anything is logged as an exception or a role ends at a non-finite place. The constructor builds
 * the login harness, hosts a server world on its gate and subscribes to the log; each test then
 * calls Enter, which returns the session that records are sent through. One test fills random
 * records from a seed, the others send hand-written ones. Exception entries gather in a shared
 * list, which the fuzz test drains each round and the others expect to be empty at the end.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tests.MainRoad;
using Client.Tests.Net;
using Client.World;
using DevServer.Protocol;
using DevServer.Records;
using DevServer.Tests.World;
using DevServer.World.Service;
using Engine.Core;

namespace Client.Tests.World;

/// <summary>
/// Well-framed records with hostile field values, for every server message the client in the world
/// listens to, with frames run between them. Nothing a handler or a frame does may end in an exception:
/// the dispatcher's and the frame's catch-and-log is the last guard, so what they log fails the test.
/// Each run is seeded; the seed is in the test's name and in its failure message.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class WorldFuzzTests : ClientTest, IDisposable
{
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;
    /// <summary>
    /// Holds message and stack of each exception entry, parted by a newline. The fuzz test adds its
    /// own findings about positions in the same shape, so one loop can report both kinds.
    /// </summary>
    private readonly List<string> _thrown = [];
    /// <summary>
    /// Kept in a field because Dispose must hand the log the same delegate that was added.
    /// </summary>
    private readonly Log.Receiver _receiver;

    public WorldFuzzTests()
    {
        _world = new WorldHost(WorldFixtures.Realm(), _h.Login.Gate, _h.Roles, held: true);
        SkillProtoData.Instance.LoadFromFile();
        CreatureData.Instance.LoadFromFile();
        ShaderNames.Instance.LoadFromFile();
        MapLogicData.Instance.LoadFromFile();
        // The server's world is stepped from the client's frame callback, so running frames is
        // what moves both sides on.
        _h.Host.AddFrameCallback(() => _world.World.Step());
        _receiver = (level, msg, stack) =>
        {
            // Lower levels pass, since a handler may well log that it dropped a record. The first
            // line is the message and the second the top of the stack, which the fuzz test relies
            // on when it groups faults.
            if (level == LogLevel.Exception) lock (_thrown) _thrown.Add(msg + "\n" + stack);
        };
        Log.AddReceiver(_receiver);
    }

    /// <summary>
    /// The receiver goes first, so nothing logged while shutting down is collected; the world goes
    /// before the harness whose gate and roles it was given.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveReceiver(_receiver);
        _world.Dispose();
        _h.Dispose();
    }

    /// <summary>
    /// Goes through the login screens by clicks and returns the server's end of the connection.
    /// Call it once at the start of a test, before anything that reads the local player or the
    /// listened messages.
    /// </summary>
    private ServerSession Enter()
    {
        _h.LogInToRoleSelection();
        _h.Click("EnterGame_Button");
        // The frame being in its playing state is not enough: the local player must have its
        // attributes and at least one other role must be in the map, or the first records would
        // meet a half-built world.
        _h.Until(() => MainRoadHarness.Mgr.GetFrame(GameFrameType.WorldFrame) is Client.World.WorldFrame { CurState: EWorldState.EWState_Playing }
            && RoleMgr.Instance.LocalPlayer is { } lp && lp.IsAttributeInited() && RoleMgr.Instance.m_roleMap.Count > 0, "the town with its roles");
        // The gate's session of this client: the world's records to it go out there.
        return _h.Login.Gate.Sessions.Last(s => !s.IsClosed);
    }

    /// <summary>The server messages the client listens to now, with their record types.</summary>
    private static List<(ServerMessage Id, Type Record)> Listened()
    {
        // Probes the ids 1 to 1023 and keeps those whose registered handler takes a type derived
        // from tagNetCmd. The result depends on who is listening at the moment, so it is asked for
        // after entering the world.
        var list = new List<(ServerMessage, Type)>();
        for (int i = 1; i < 1024; i++)
            if (TNetMessage.GetFirstArgType((ServerMessage)i) is { } t && typeof(tagNetCmd).IsAssignableFrom(t))
                list.Add(((ServerMessage)i, t));
        return list;
    }

    /// <summary>
    /// Each round makes or repeats a record, sends it, runs some frames and collects what went
    /// wrong. Faults are asserted after the loop, so one run reports the different kinds together
    /// and not just the first.
    /// </summary>
    [Theory]
    [InlineData(20261227)]
    [InlineData(4242)]
    public void Hostile_world_records_never_end_in_an_exception(int seed)
    {
        var session = Enter();
        var listened = Listened();
        // Guards against a hollow pass: with few listeners the loop would send little variety and
        // still find nothing.
        Assert.True(listened.Count > 40, $"only {listened.Count} messages listened to in the world");
        var rnd = new Random(seed);
        // The ids come through delegates and not as a snapshot, so a value drawn late in the run
        // can still name a role that is in the map at that time.
        var values = new HostileValues(rnd, () => RoleMgr.Instance.m_roleMap.Keys, () => RoleMgr.Instance.LocalPlayerID);
        // The last four records sent, for the failure text, as a fault may come from an earlier
        // record than the latest.
        var recent = new Queue<string>();
        var faults = new Dictionary<string, string>();
        int sent = 0;
        // The record sent last, which about one round in twelve sends again unchanged to try
        // duplicates. It is null until the first send, and then a new record is made.
        tagNetCmd? last = null;
        ServerMessage lastId = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Copied before the send, so that the ids missing after the frames can be told to the
            // value generator.
            var before = RoleMgr.Instance.m_roleMap.Keys.ToHashSet();
            (ServerMessage id, tagNetCmd record) = last != null && rnd.Next(12) == 0 ? (lastId, last) : Make(values, listened[rnd.Next(listened.Count)]);
            byte[] packet;
            // A skipped record is not counted in sent, which is one reason the check at the end
            // asks for fewer than the 3000 rounds.
            try { packet = ServerWire.Encode(record.With(id)); }
            catch (InvalidOperationException) { continue; } // too long for one packet: not a well-framed record
            session.SendPacket(packet);
            sent++;
            (last, lastId) = (record, id);
            // Queued before the frames run, so the record that sets off a fault is the last one
            // listed in its report.
            recent.Enqueue($"#{i} {id} {Describe(record)}");
            if (recent.Count > 4) recent.Dequeue();
            // A draw of 0 gives 45 frames, 1 to 7 gives 0, and 8 to 19 gives 1 to 3. The loop
            // below raises 0 to 1, so a draw of 5 still runs one frame and no record goes without
            // one.
            int frames = rnd.Next(20) switch { 0 => 45, < 8 => 0, _ => rnd.Next(1, 4) };
            for (int f = 0; f < Math.Max(1, frames); f++) _h.Host.RunFrame();
            foreach (var gone in before.Except(RoleMgr.Instance.m_roleMap.Keys)) values.Removed(gone);
            // A role or the camera at a place that is not a number is lost data, and every ray cast from it goes astray.
            foreach (var r in RoleMgr.Instance.m_roleMap.Values.Append(RoleMgr.Instance.LocalPlayer))
                if (r != null && !Finite(r.Position)) lock (_thrown) _thrown.Add($"role {r.ID} ({r.GetType().Name}) stands at {r.Position}\n");
            if (Engine.Scene3D.Camera.Main is { } cam && !Finite(cam.Transform.Position))
                lock (_thrown) _thrown.Add($"the camera stands at {cam.Transform.Position}\n");
            // Drained each round, so a fault is reported with the records that came just before
            // it.
            lock (_thrown)
            {
                foreach (var t in _thrown)
                {
                    // One report per kind of fault: the numbers in it differ from record to record.
                    string firstLines = t.Split('\n')[0] + " @ " + t.Split('\n').Skip(1).FirstOrDefault()?.Trim();
                    // Numbers become # so that like faults share a key: "role 5 (NPC) stands at
                    // <NaN, 0, 81>" and "role 12 (NPC) stands at <∞, 3, 7>" both give "role #
                    // (NPC) stands at <#, #, #>". Dots and capital E in words are replaced too,
                    // which does no harm as the key is not shown.
                    string key = System.Text.RegularExpressions.Regex.Replace(firstLines, "[-0-9.E∞]+|NaN", "#");
                    // TryAdd keeps the first report of a kind and ignores its repeats.
                    faults.TryAdd(key, $"seed {seed}, after:\n  {string.Join("\n  ", recent)}\n{t}");
                }
                _thrown.Clear();
            }
            // The fuzz is of the world; a record that takes the client out of it ends the run early.
            if (MainRoadHarness.Mgr.GetFrame(GameFrameType.WorldFrame) is null) break;
        }
        Assert.True(faults.Count == 0, $"{faults.Count} fault(s) with seed {seed}:\n\n" + string.Join("\n\n", faults.Values));
        // Fails a run that left the world early or could encode too few records to mean anything.
        Assert.True(sent > 2000, $"only {sent} records sent (seed {seed})");
        // A client that had lost its connection would have ignored the later records and thrown
        // nothing.
        Assert.True(SocketInstance.Instance.Connected, "the client's connection");
    }

    /// <summary>The records in which the fuzz found places that are not numbers, each with the value that did it.</summary>
    public static TheoryData<string, ServerMessage, Func<int, tagNetCmd>> OutOfTheWorld()
    {
        // One infinite component is enough to spoil a place; the other two are ordinary.
        var inf = new Vector3(float.PositiveInfinity, 0, 81);
        // Each component is still a finite float, the largest being about 3.403e38, but the
        // squared length overflows to infinity. A check with IsFinite alone would let this one
        // through.
        var far = new Vector3(-1e30f, -3.4e38f, -3.4e38f);
        // Each record is built by a function of the local player's id, which is not known until
        // the test has logged in. The ids 900_010 and 900_003 must stay those of the player and
        // creature the test shows first; 900_020, 900_001 and 900_004 are not in view beforehand.
        return new()
        {
            { "a player shown at infinity", ServerMessage.SM_SHOWUSER,
                _ => new tagNS_GetRemoteRoleState { ID = 900_020, Pos = inf, FaceTo = Vector3.UnitZ } },
            { "a creature shown at infinity", ServerMessage.SM_SHOW,
                _ => new tagNS_GetRemoteCreatureState { ID = 900_001, TypeID = 20001, Pos = inf, FaceTo = Vector3.UnitZ, Life = 10, LifeMax = 10 } },
            { "a stone shown at infinity", ServerMessage.SM_SHOWSTATICOBJECT,
                _ => new tagNS_GetStaticObject { ID = 900_004, Postion = inf, Durability = 1, MaxDurability = 1 } },
            { "the local player put at infinity", ServerMessage.SM_SETPOSITION,
                lp => new tagNS_SyncPostion { RoleID = lp, Postion = new Vector3(63, 44, float.PositiveInfinity), FaceTo = Vector3.UnitZ } },
            { "the local player turned to minus infinity", ServerMessage.SM_TURN,
                lp => new tagNS_SyncTurn
                {
                    RoleID = lp, dir = new Vector3(float.NegativeInfinity, 76, float.NegativeInfinity), curPos = WorldFixtures.Entry1,
                } },
            { "a walk from far away", ServerMessage.SM_MOVE,
                _ => new tagNS_SyncWalk { RoleID = 900_010, srcPos = far, dstPos = new Vector3(33, 0, 6), Dir = Vector3.UnitX, XZSpeed = 5 } },
            { "a walk to minus infinity", ServerMessage.SM_MOVE,
                _ => new tagNS_SyncWalk
                {
                    RoleID = 900_003, srcPos = new Vector3(47, 0, 50), dstPos = new Vector3(4, 17, float.NegativeInfinity), Dir = Vector3.UnitX, XZSpeed = 5,
                } },
            { "a knock-back to a place that is not a number", ServerMessage.SM_HITFLY,
                _ => new tagNS_HitFly { RoleID = 900_003, destPos = new Vector3(25, float.NaN, -1), faceTo = Vector3.UnitZ } },
            { "the local player moved within its map to a place that is not a number", ServerMessage.SM_NEWMAP,
                _ => new tagNS_GotoNewMap { MapID = 1, Postion = new Vector3(float.NaN, 0, 16), FaceTo = Vector3.UnitZ } },
            { "the local player sent to another map beyond any map", ServerMessage.SM_NEWMAP,
                _ => new tagNS_GotoNewMap { MapID = 2, Postion = new Vector3(16, 0, 1e7f), FaceTo = Vector3.UnitZ } },
            { "a slide of infinite speed", ServerMessage.SM_ROLESLIDE,
                _ => new tagNS_SyncSlide { RoleID = 900_010, srcPos = new Vector3(17, 0, 17), curTime = 1, fXZSpeed = float.PositiveInfinity } },
        };
    }

    /// <summary>
    /// Shows two roles, notes where everyone stands, sends the one bad record and waits for the log
    /// to say it was dropped. Then it checks that no place became non-finite and the other roles
    /// have not moved.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfTheWorld))]
    public void A_place_that_is_not_a_number_is_dropped_where_it_comes_in(string what, ServerMessage id, Func<int, tagNetCmd> record)
    {
        var session = Enter();
        int lp = RoleMgr.Instance.LocalPlayerID;
        // A remote player and a creature in view for the records that move one.
        session.SendRecord(new tagNS_GetRemoteRoleState
        {
            ID = 900_010, Level = 3, Life = 10, LifeMax = 10, Pos = WorldFixtures.Entry1 + Vector3.UnitX, FaceTo = Vector3.UnitZ,
        }.With(ServerMessage.SM_SHOWUSER));
        session.SendRecord(new tagNS_GetRemoteCreatureState
        {
            ID = 900_003, TypeID = 10001, Level = 3, Life = 10, LifeMax = 10, Pos = WorldFixtures.Entry1 + Vector3.UnitZ, FaceTo = Vector3.UnitZ,
        }.With(ServerMessage.SM_SHOW));
        // The records that move a role need it in the map already, otherwise they would not reach
        // the role they are meant to test.
        _h.Until(() => RoleMgr.Instance.FindRole(900_010, false, false) is not null && RoleMgr.Instance.FindRole(900_003, false, false) is not null,
            "the remote player and creature");
        // ToDictionary throws on a repeated key, so this also relies on the local player not being
        // in the role map.
        var before = RoleMgr.Instance.m_roleMap.Values.Append(RoleMgr.Instance.LocalPlayer!).ToDictionary(r => r.ID, r => r.Position);
        session.SendRecord(record(lp).With(id));
        // The space after the id matters: without it, waiting for SM_SHOW would also accept a line
        // about SM_SHOWUSER.
        _h.Until(() => _h.Logs.Any(l => l.Contains($"Server message {id} ") && l.Contains("dropped")), what + " dropped");
        _h.Frames(2); // a walk or a knock-back taken would be under way by now
        foreach (var r in RoleMgr.Instance.m_roleMap.Values.Append(RoleMgr.Instance.LocalPlayer!))
        {
            Assert.True(Finite(r.Position), $"{what}: role {r.ID} at {r.Position}");
            // A role that appeared after the snapshot has nothing to be compared with, and of the
            // local player only a finite place is asked.
            if (before.TryGetValue(r.ID, out var was) && r.ID != lp) Assert.Equal(was, r.Position);
        }
        Assert.True(Finite(Engine.Scene3D.Camera.Main!.Transform.Position));
        Assert.Empty(_thrown);
    }

    /// <summary>
    /// Sends a name of 1500 letters and 100 more creatures than the client keeps, then checks the
    /// name's length and the size of the role map.
    /// </summary>
    [Fact]
    public void Thousands_of_shown_roles_and_endless_names_are_cut_to_the_clients_bounds()
    {
        var session = Enter();
        var lp = RoleMgr.Instance.LocalPlayer!;
        // The name is sent before its player is shown, so the client has to hold it by id until
        // the role exists.
        session.SendRecord(new tagNS_RoleGetSomeName { IdName = [new tagRoleIDName { ID = 900_010, SerialID = 90_001, Name = new string('W', 1500) }] }
            .With(ServerMessage.SM_GETROLESOMENAME));
        session.SendRecord(new tagNS_GetRemoteRoleState
        {
            ID = 900_010, Level = 3, Life = 10, LifeMax = 10, Pos = lp.Position + Vector3.UnitX, FaceTo = Vector3.UnitZ,
        }.With(ServerMessage.SM_SHOWUSER));
        // Far creatures first, then one close by: it is kept, the farthest gives way.
        for (int i = 0; i < RoleMgr.MaxRolesInView + 100; i++)
            session.SendRecord(new tagNS_GetRemoteCreatureState
            {
                ID = 1_000_003 + i * 10, TypeID = 10001, Level = 1, Life = 10, LifeMax = 10, Pos = lp.Position + new Vector3(30 + i * 0.01f, 0, 0),
                FaceTo = Vector3.UnitZ,
            }.With(ServerMessage.SM_SHOW));
        // Continues the row of ids 1_000_003, 1_000_013 and so on by one step, so it cannot clash
        // with a creature sent in the loop. This one stands 1 unit away, the others 30 or more.
        int near = 1_000_003 + (RoleMgr.MaxRolesInView + 100) * 10;
        session.SendRecord(new tagNS_GetRemoteCreatureState
        {
            ID = near, TypeID = 10001, Level = 1, Life = 10, LifeMax = 10, Pos = lp.Position + Vector3.UnitZ, FaceTo = Vector3.UnitZ,
        }.With(ServerMessage.SM_SHOW));
        _h.Until(() => RoleMgr.Instance.FindRole(near, false, false) is not null, "the near creature");
        // The near creature is in the map by now, so a count within the bound means that others
        // were given up for it.
        Assert.InRange(RoleMgr.Instance.m_roleMap.Count, RoleMgr.MaxRolesInView - 1, RoleMgr.MaxRolesInView);
        Assert.Contains(_h.Logs, l => l.Contains("roles in view, the most kept"));
        _h.Frames(2);
        var named = RoleMgr.Instance.FindRole(900_010, false, false)!;
        // The lower limit of 1 demands that the name was shortened and not thrown away.
        Assert.InRange(named.RoleName.Length, 1, Client.Data.PlayerNameTab.MaxNameUnits);
        Assert.Empty(_thrown);
    }

    /// <summary>
    /// False for NaN and for either infinity in any component.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Fill starts at depth 0 for the record itself; the message id travels beside the record
    /// because With needs it at encoding.
    /// </summary>
    private static (ServerMessage, tagNetCmd) Make(HostileValues values, (ServerMessage Id, Type Record) m) =>
        (m.Id, (tagNetCmd)values.Fill(m.Record, 0)!);

    /// <summary>
    /// Writes a value as short text for a failure report. The order of the tests counts: strings,
    /// byte arrays and dictionaries are enumerable too, so they are caught before the general case.
    /// A name of 1500 letters shows as its first 20 and "(1500)".
    /// </summary>
    private static string Describe(object? v, int depth = 0)
    {
        if (v == null) return "null";
        var t = v.GetType();
        if (v is string s) return s.Length > 40 ? $"\"{s[..20]}…\"({s.Length})" : $"\"{s}\"";
        if (v is byte[] b) return $"byte[{b.Length}]";
        if (t.IsPrimitive || t.IsEnum || v is Vector3 || v is DateTime) return Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!;
        // Stops at the fifth level of nesting. Plain values were already answered above, so they
        // are still written at that depth.
        if (depth > 3) return "…";
        if (v is IDictionary d)
            return "{" + string.Join(", ", d.Keys.Cast<object>().Take(6).Select(k => Describe(k, depth + 1) + ":" + Describe(d[k], depth + 1))) + "}";
        if (v is IEnumerable e) return "[" + string.Join(", ", e.Cast<object>().Take(6).Select(x => Describe(x, depth + 1))) + "]";
        var sb = new StringBuilder(t.Name).Append(" { ");
        // Fields declared by the common base class are left out, as they would repeat in each
        // record.
        foreach (var f in CodecBuilder.Fields(t).Where(f => f.DeclaringType != typeof(tagNetCmd)))
            sb.Append(f.Name).Append('=').Append(Describe(f.GetValue(v), depth + 1)).Append(' ');
        return sb.Append('}').ToString();
    }
}
