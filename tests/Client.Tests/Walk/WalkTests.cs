using System.Numerics;
using Client.CombatSys;
using Client.Common;
using Client.Frames;
using Client.Hud;
using Client.Map;
using Client.Message;
using Client.Roles;
using Client.ShortcutBar;
using Client.Tests.Net;
using Client.World;
using DevServer.Records;
using Engine.Inputs;
using Engine.Scene3D;

namespace Client.Tests.Walk;

/// <summary>
/// The local player walks in the development server's town: by the joystick (ground points ahead),
/// by the direction keys, to the edge of the walkable ground and after a role, with the commands the
/// server hears and accepts.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class WalkTests : ClientTest, IDisposable
{
    private readonly WalkHarness _w = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with its own login and a
    /// player standing in the town.
    /// </summary>
    public WalkTests() => _w.Enter();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Stops_and_turns_sent_in_one_frame_each_reach_the_server_with_their_own_figures()
    {
        int stops = _w.Sent(ClientMessage.CM_ROLESTOP).Count, turns = _w.Sent(ClientMessage.CM_TURN).Count;
        var at = _w.Lp.Position;
        var (a, b, c) = (at + new Vector3(0.1f, 0, 0), at + new Vector3(0.2f, 0, 0), at + new Vector3(0.3f, 0, 0));
        // Two of each wait for one pump; the third stop comes after it.
        LowerStateSupport.SendStop(a);
        LowerStateSupport.SendTurn(Vector3.UnitX);
        LowerStateSupport.SendStop(b, swim: true);
        LowerStateSupport.SendTurn(Vector3.UnitZ);
        _w.Frame();
        LowerStateSupport.SendStop(c);
        _w.H.Until(() => _w.Sent(ClientMessage.CM_ROLESTOP).Count >= stops + 3 && _w.Sent(ClientMessage.CM_TURN).Count >= turns + 2, "the stops and turns");
        Assert.Equal([(a, false), (b, true), (c, false)],
            _w.Sent(ClientMessage.CM_ROLESTOP).Skip(stops).Select(p => p.ReadCommand<tagNC_StopWalk>()).Select(s => (s.curPos.ToVector3(), s.bSwim)));
        Assert.Equal([Vector3.UnitX, Vector3.UnitZ], _w.Sent(ClientMessage.CM_TURN).Skip(turns).Select(p => p.ReadCommand<tagNC_SyncTurn>().Dir.ToVector3()));
    }

    [Fact]
    public void Keyboard_walks_started_and_stopped_again_and_again_allocate_nothing_after_the_first()
    {
        // Held keys turned every second or so: the walk keys fill one record again for each walk (the
        // walking state copies it), and every event of the player's machine passes its handlers.
        var lp = _w.Lp;
        var keys = new tagKeyboardMoveEvent();
        var stop = new tagStopKeyboardMoveEvent();
        long Walks(int count)
        {
            long bytes = 0;
            for (int i = 0; i < count; i++)
            {
                (keys.start, keys.dir) = (lp.Position, i % 2 == 0 ? EWalkDir.EWalkDir_Front : EWalkDir.EWalkDir_Back);
                long before = GC.GetAllocatedBytesForCurrentThread();
                lp.OnGameEvent(keys);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.Equal(ELowerState.KeyboardMove, _w.Fsm.ActiveLowerState);
                for (int f = 0; f < 3; f++) _w.Frame();
                before = GC.GetAllocatedBytesForCurrentThread();
                lp.OnGameEvent(stop);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.Equal(ELowerState.Stand, _w.Fsm.ActiveLowerState);
                _w.Frame();
            }
            return bytes;
        }
        // The first walk makes what every walk then uses.
        Walks(2);
        // The thread's counter is not exact: a window that allocated is looked at once more.
        long first = Walks(40);
        if (first == 0) return;
        Assert.True(Walks(40) == 0, $"40 walks allocated {first} bytes, and 40 more too");
    }

    [Fact]
    public void The_keys_walk_relative_to_the_camera_and_letting_go_stops_once()
    {
        var lp = _w.Lp;
        var start = lp.Position;
        // Counts what was sent before the walk, since entering the world may already have sent
        // stops. The later checks are relative to this number.
        int stops = _w.Sent(ClientMessage.CM_ROLESTOP).Count;
        _w.H.Input.Press(KeyCode.S);
        _w.Frames(1.0);
        Assert.Equal(ELowerState.KeyboardMove, _w.Fsm.ActiveLowerState);
        // "Back" walks towards the camera, on the ground.
        var toCamera = -Flat(Camera.Main!.Transform.Forward);
        var moved = lp.Position - start;
        // Both vectors of the cross product have length 1, so its length is the sine of the angle
        // between them: 0.3 allows about 17 degrees off the camera's line. The dot product asks
        // for more than 2 units of way in the one second.
        Assert.True(Vector3.Dot(moved, toCamera) > 2f && Vector3.Cross(Flat(moved), toCamera).Length() < 0.3f, $"moved {moved}, the camera looks {-toCamera}");
        _w.H.Input.Release(KeyCode.S);
        _w.Frames(0.3);
        Assert.Equal(ELowerState.Stand, _w.Fsm.ActiveLowerState);
        Assert.Equal(stops + 1, _w.Sent(ClientMessage.CM_ROLESTOP).Count);
        // Let go, the model stands where the stop was sent (the server's place), not where braking would carry it.
        Assert.True(Tools.DistanceXZ(lp.SceneNode!.Transform.Position, _w.World.World.Players().Single().Pos) < 0.05f,
            $"the model at {lp.SceneNode!.Transform.Position}, the server's player at {_w.World.World.Players().Single().Pos}");
        Assert.True(_w.Sent(ClientMessage.CM_MOVE).Count > 5);

        // A second key turns the walk into the diagonal: the walk ends and one starts the new way.
        _w.H.Input.Press(KeyCode.W);
        _w.Frames(0.3);
        _w.H.Input.Press(KeyCode.A);
        _w.Frames(0.3);
        var walk = (LowerStateKeyboardMove_LP)_w.Fsm.m_lowerStates[ELowerState.KeyboardMove];
        Assert.Equal((ELowerState.KeyboardMove, EWalkDir.EWalkDir_LeftFront), (_w.Fsm.ActiveLowerState, walk.m_event.dir));
        // One stop came from letting go of S and one from the turn, where the walk to the front
        // ended before the diagonal one began.
        Assert.Equal(stops + 2, _w.Sent(ClientMessage.CM_ROLESTOP).Count);
        // Both keys go up before the next frame runs, so no walk with a single remaining key comes
        // in between.
        _w.H.Input.Release(KeyCode.W);
        _w.H.Input.Release(KeyCode.A);
        _w.Frames(0.3);
        Assert.Equal(ELowerState.Stand, _w.Fsm.ActiveLowerState);

        // With the system menu open the keys do not walk; closing it gives them back.
        GameFrameMgr.Instance.CreateFrame(GameFrameType.SysOptionMenuFrame);
        var before = lp.Position;
        _w.H.Input.Press(KeyCode.W);
        _w.Frames(0.5);
        Assert.Equal(ELowerState.Stand, _w.Fsm.ActiveLowerState);
        Assert.True(Vector3.Distance(before, lp.Position) < 0.01f, "the player walked under the system menu");
        // The frame is only queued for destruction here, so frames must run before the keys count
        // again. W has been held all along, which shows that the walk resumes without a new press.
        GameFrameMgr.Instance.AddToDestroyList(GameFrameType.SysOptionMenuFrame);
        _w.Frames(0.3);
        Assert.Equal(ELowerState.KeyboardMove, _w.Fsm.ActiveLowerState);
        _w.H.Input.Release(KeyCode.W);
        _w.Frames(0.3);
        Assert.Empty(_w.Corrections);
    }

    [Fact]
    public void A_joystick_drag_walks_by_ground_points_ahead_and_the_release_lets_the_last_walk_arrive()
    {
        var bar = Assert.IsType<ShortcutBarFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.ShortcutBarFrame));
        var joy = bar.m_Joystick!;
        Assert.True(bar.IsVisible());
        var picks = new List<(tagScenePickEvent Pick, Vector3 From)>();
        var finishes = new List<bool>();
        // Keeps the player's position at the moment of the pick, because the pick is a point ahead
        // of where the player stood then and the player moves on with each frame.
        void OnPick(tagScenePickEvent e) => picks.Add((e, _w.Lp.Position));
        void OnFinish(tagMouseMoveFinishEvent e) => finishes.Add(e.bSuccessed);
        TGameMessage.AddListener<tagScenePickEvent>(GameEventType.ScenePickEvent, OnPick);
        TGameMessage.AddListener<tagMouseMoveFinishEvent>(GameEventType.MouseMoveFinishEvent, OnFinish);
        try
        {
            var lp = _w.Lp;
            var start = lp.Position;
            int turns = _w.Sent(ClientMessage.CM_TURN).Count;
            // The pointer has to be on the stick before the button goes down, so that the press
            // lands on it and the drag is measured from there.
            MovePointer(joy, 200, 180);
            _w.H.Input.PressMouse(0); _w.Frame();
            // Down and to the right on the stick is straight back (-z) once turned by the view's 45 degrees.
            MovePointer(joy, 200 + 50, 180 - 50);
            Assert.True(joy.ActiveMoveEvent);
            // Drops the picks made while pressing and dragging out, so that the count below covers
            // just the 20 frames of a steady stick.
            picks.Clear();
            int frames = 20;
            for (int i = 0; i < frames; i++) _w.Frame();
            Assert.InRange(picks.Count, frames - 1, frames + 1);
            foreach (var (p, from) in picks)
            {
                // With the stick held still the pick lies 1.1 units straight back from the player,
                // so the target keeps moving ahead and the walk does not reach it during the drag.
                var ahead = p.vPickPos - from;
                Assert.True(MathF.Abs(ahead.Z + 1.1f) < 0.05f && MathF.Abs(ahead.X) < 0.05f, $"pick {p.vPickPos} from {from}");
            }
            Assert.Equal(ELowerState.MouseMove, _w.Fsm.ActiveLowerState);
            Assert.True(_w.Sent(ClientMessage.CM_TURN).Count - turns >= frames - 2);
            // A walk cut short by the next pick reports an unsuccessful finish. A successful one
            // here would mean the player had caught up with its target and halted in mid-drag.
            Assert.All(finishes, Assert.False);
            var moved = lp.Position - start;
            Assert.True(moved.Z < -1.2f && MathF.Abs(moved.X) < 0.4f, $"moved {moved}");

            _w.H.Input.ReleaseMouse(0); _w.Frame();
            Assert.False(joy.ActiveMoveEvent);
            _w.Frames(1.0);
            Assert.Equal(ELowerState.Stand, _w.Fsm.ActiveLowerState);
            // The release cancels nothing: the walk to the last pick runs to its end, and that is
            // the first finish reported as successful.
            Assert.True(finishes[^1]);
            Assert.True(Tools.DistanceXZ(lp.Position, picks[^1].Pick.vPickPos) < 0.3f);
            Assert.Empty(_w.Corrections);
        }
        finally
        {
            TGameMessage.RemoveListener<tagScenePickEvent>(GameEventType.ScenePickEvent, OnPick);
            TGameMessage.RemoveListener<tagMouseMoveFinishEvent>(GameEventType.MouseMoveFinishEvent, OnFinish);
        }
    }

    /// <summary>
    /// Drops the height and scales to length 1. A vector with no horizontal part has no direction
    /// and would give NaN, which makes the comparisons it is used in fail.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(v with { Y = 0 });

    /// <summary>The direction keys whose walk in the current view is closest to a ground direction.</summary>
    private static KeyCode[] KeysTowards(Vector3 dir)
    {
        float yaw = Tools.CalcYaw(Camera.Main!.Transform.Forward);
        var combos = new (EWalkDir Dir, KeyCode[] Keys)[]
        {
            (EWalkDir.EWalkDir_Front, [KeyCode.W]), (EWalkDir.EWalkDir_Back, [KeyCode.S]), (EWalkDir.EWalkDir_Left, [KeyCode.A]),
                (EWalkDir.EWalkDir_Right, [KeyCode.D]),
            (EWalkDir.EWalkDir_LeftFront, [KeyCode.W, KeyCode.A]), (EWalkDir.EWalkDir_RightFront, [KeyCode.W, KeyCode.D]),
            (EWalkDir.EWalkDir_LeftBack, [KeyCode.S, KeyCode.A]), (EWalkDir.EWalkDir_RightBack, [KeyCode.S, KeyCode.D]),
        };
        return combos.MaxBy(c => Vector3.Dot(CombatSysUtil.Instance.CalcKeyMoveDir(c.Dir, yaw), dir)).Keys;
    }

    /// <summary>
    /// Takes a point in the joystick's own coordinates through the UI to screen pixels. It then
    /// runs a frame, so the move has been handled before the caller presses or releases a button.
    /// </summary>
    private void MovePointer(Joystick joy, float x, float y)
    {
        var px = _w.H.Root.UIToScreen(joy.Transform.TransformPoint(new Vector3(x, y, 0)));
        _w.H.Input.MoveMouse(px.X, px.Y);
        _w.Frame();
    }

    [Fact]
    public void A_walk_beyond_the_walkable_ground_ends_at_its_edge_and_a_second_one_there_starts_nothing()
    {
        var lp = _w.Lp;
        // A window's move request (as the zone map sends) to a point west of the map.
        var beyond = lp.Position with { X = -12 };
        TGameMessage.Broadcast(GameEventType.MouseMoveEvent, new tagMouseMoveEvent { start = lp.Position, end = beyond, bUserCtrl = true });
        // No frame has run since the broadcast: the request is handled while it is being sent, and
        // a target outside the map still starts a walk.
        Assert.Equal(ELowerState.MouseMove, _w.Fsm.ActiveLowerState);
        _w.H.Until(() => _w.Fsm.ActiveLowerState == ELowerState.Stand, "the end of the walk");
        // Three checks belong together: the player came far to the west, stands on walkable
        // ground, and has the edge towards the target within 0.6. Without the last, stopping early
        // anywhere west of x 10 would pass.
        Assert.True(lp.Position.X < 10f, $"stopped at {lp.Position}");
        Assert.True(NavMeshWorld.SamplePosition(lp.Position, out _, 0.2f));
        Assert.True(NavMeshWorld.Raycast(lp.Position, beyond, out var edge, 1) && Tools.DistanceXZ(edge.Position, lp.Position) < 0.6f,
            $"stopped at {lp.Position}, the edge is at {edge.Position}");
        Assert.Empty(_w.Corrections);

        // A started walk would send a turn to the server, so an unchanged count shows that the
        // second request ended before anything was sent.
        int turns = _w.Sent(ClientMessage.CM_TURN).Count;
        TGameMessage.Broadcast(GameEventType.MouseMoveEvent, new tagMouseMoveEvent { start = lp.Position, end = beyond, bUserCtrl = true });
        _w.Frames(0.3);
        Assert.Equal(turns, _w.Sent(ClientMessage.CM_TURN).Count);
        Assert.Equal(ELowerState.Stand, _w.Fsm.ActiveLowerState);
    }

    [Fact]
    public void Keys_take_the_player_into_the_field_trigger_and_there_it_pursues_a_monster_into_range_and_stops()
    {
        var lp = _w.Lp;
        // The trigger lies straight south (-z) of the entry: the keys that walk that way in this view.
        var keys = KeysTowards(-Vector3.UnitZ);
        foreach (var k in keys) _w.H.Input.Press(k);
        _w.H.Until(() => lp.Position.Z < 5.5f, "the trigger");
        foreach (var k in keys) _w.H.Input.Release(k);
        // The map's number alone is not enough. The scene must be loaded and the world frame
        // playing before roles are looked for and a pursuit is started.
        _w.H.Until(() => MapMgr.Instance.GetCurMapID() == 2 && MapMgr.Instance.SceneLoaded
            && GameFrameMgr.Instance.GetFrame(GameFrameType.WorldFrame) is Client.World.WorldFrame { CurState: EWorldState.EWState_Playing }, "the field");
        _w.H.Until(() => RoleMgr.Instance.m_roleMap.Values.Any(r => r.IsMonster && !r.IsDead()), "a monster in view");
        // The player may arrive with a walk still active. The pursuit should start from the stand,
        // so that the stop counted below is the pursuit's own.
        if (_w.Fsm.ActiveLowerState != ELowerState.Stand) _w.Fsm.Change2LowerState_Stand();

        var monster = RoleMgr.Instance.m_roleMap.Values.Where(r => r.IsMonster).MinBy(r => Tools.DistanceXZ(r.Position, lp.Position))!;
        int stops = _w.Sent(ClientMessage.CM_ROLESTOP).Count;
        // The upper states start a pursuit with the unconditional switch (as talking to an NPC does).
        _w.Fsm.Change2LowerState(ELowerState.Pursue, new tagPursueEvent
        {
            targetType = tagPursueEvent.ETargetType.ETargetType_Role, start = lp.Position, targetRoleID = monster.ID,
            validDist = 2.5f, bNeedSendStopCmd = true,
        }, null);
        Assert.Equal(ELowerState.Pursue, _w.Fsm.ActiveLowerState);
        _w.H.Until(() => _w.Fsm.ActiveLowerState == ELowerState.Stand, "the pursuit's end");
        // The valid distance is 2.5; the extra 0.2 is tolerance for the place where the player
        // comes to rest. The single further stop comes from asking for one in the event.
        Assert.True(Tools.DistanceXZ(lp.Position, monster.Position) <= 2.5f + 0.2f, $"{Tools.DistanceXZ(lp.Position, monster.Position)} from the monster");
        Assert.Equal(stops + 1, _w.Sent(ClientMessage.CM_ROLESTOP).Count);
        Assert.Empty(_w.Corrections);
    }

    [Fact]
    public void A_walk_onto_a_role_stops_short_of_its_body()
    {
        var lp = _w.Lp;
        _w.H.Until(() => RoleMgr.Instance.m_roleMap.Values.Any(r => r.IsNPC && r.SceneNode is not null), "an NPC in view");
        // The nearest NPC is taken to keep the way short, and it must have a scene node, as the
        // wait above requires.
        var npc = RoleMgr.Instance.m_roleMap.Values.Where(r => r.IsNPC && r.SceneNode is not null).MinBy(r => Tools.DistanceXZ(r.Position, lp.Position))!;
        TGameMessage.Broadcast(GameEventType.MouseMoveEvent, new tagMouseMoveEvent { start = lp.Position, end = npc.Position, bUserCtrl = true });
        _w.H.Until(() => _w.Fsm.ActiveLowerState == ELowerState.Stand, "the end of the walk");
        // For a radius of 0.5 the gap must lie between 0.6 and 0.85: the lower bound is the body
        // plus 0.1, the upper one adds the agent's 0.1 and a tolerance of 0.15.
        float gap = Tools.DistanceXZ(lp.Position, npc.Position);
        // The agent's own stopping distance is 0.1; the role's body adds its radius and 0.1.
        Assert.InRange(gap, npc.Radius + 0.1f, npc.Radius + 0.1f + 0.1f + 0.15f);
        Assert.Empty(_w.Corrections);
    }

    [Theory]
    [InlineData(36f, 0f, -1f)]
    [InlineData(35.5f, 1f, -1f)]
    [InlineData(36.5f, -1f, -1f)]
    public void Keys_held_against_a_wall_stand_or_slide_along_it_never_back_and_forth(float x, float dx, float dz)
    {
        var lp = _w.Lp;
        // North of the town's block (x 35 to 37, z 7 to 9): straight into its face, and aslant.
        var near = new Vector3(x, 0, 10);
        TGameMessage.Broadcast(GameEventType.MouseMoveEvent, new tagMouseMoveEvent { start = lp.Position, end = near, bUserCtrl = true });
        _w.H.Until(() => _w.Fsm.ActiveLowerState == ELowerState.Stand && Tools.DistanceXZ(lp.Position, near) < 0.3f, "the walk to the block");
        var dir = Vector3.Normalize(new Vector3(dx, 0, dz));
        Assert.True(NavMeshWorld.Raycast(lp.Position, lp.Position + 3 * dir, out _), "no wall ahead");
        var keys = KeysTowards(dir);
        foreach (var k in keys) _w.H.Input.Press(k);
        _w.Frames(1.5);
        var path = new List<Vector3>();
        for (int i = 0; i < 45; i++) { _w.Frame(); path.Add(lp.Position); }
        foreach (var k in keys) _w.H.Input.Release(k);
        _w.Frames(0.5);
        // Standing still or sliding on (round corners too), never a step back the way it came.
        for (int i = 2; i < path.Count; i++)
        {
            var (a, b) = (path[i - 1] - path[i - 2], path[i] - path[i - 1]);
            if (a.Length() < 1e-3f || b.Length() < 1e-3f) continue;
            Assert.True(Vector3.Dot(a, b) > -0.5f * a.Length() * b.Length(), $"held against the wall it stepped {a} then {b}, at {path[i]}");
        }
        Assert.Equal(ELowerState.Stand, _w.Fsm.ActiveLowerState);
        // The model stands where the stop was sent, not a braking distance beyond.
        var server = _w.World.World.Players().Single().Pos;
        var model = lp.SceneNode!.Transform.Position;
        Assert.True(Tools.DistanceXZ(server, lp.Position) < 0.05f && Tools.DistanceXZ(server, model) < 0.05f,
            $"the client's role at {lp.Position}, its model at {model}, the server at {server}");
        Assert.Empty(_w.Corrections);

        // The keys the other way walk off at once.
        var before = lp.Position;
        var back = KeysTowards(-dir);
        foreach (var k in back) _w.H.Input.Press(k);
        _w.Frames(1.0);
        foreach (var k in back) _w.H.Input.Release(k);
        _w.Frames(0.3);
        Assert.True(Tools.DistanceXZ(before, lp.Position) > 1f, $"walked off only from {before} to {lp.Position}");
    }
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(-1f, -1f)]
    public void Keys_walked_into_a_corner_of_the_ground_by_the_wall_walk_out_of_it_along_either_wall(float dx, float dz)
    {
        var lp = _w.Lp;
        // The walkable ground ends in a straight face inside the south wall (either side of the road), nowhere nearer it or through it.
        for (float x = 6; x <= 58; x += 0.25f)
        {
            if (x > 26 && x < 38) continue;
            var inside = new Vector3(x, 0, 9.5f);
            Assert.True(NavMeshWorld.Raycast(inside, inside with { Z = 6 }, out var face) && face.Position.Z > 8.99f,
                $"south from {inside} the ground ends at {face.Position}");
        }
        // Inside the south wall, east of the arch's tower: the keys held south carry the player to the wall's foot.
        var near = new Vector3(38.5f, 0, 10);
        TGameMessage.Broadcast(GameEventType.MouseMoveEvent, new tagMouseMoveEvent { start = lp.Position, end = near, bUserCtrl = true });
        _w.H.Until(() => _w.Fsm.ActiveLowerState == ELowerState.Stand && Tools.DistanceXZ(lp.Position, near) < 0.3f, "the walk to the wall");
        var south = KeysTowards(-Vector3.UnitZ);
        foreach (var k in south) _w.H.Input.Press(k);
        _w.H.Until(() => lp.Position.Z < 9.2f, "the wall's foot");
        _w.Frames(1.0);
        foreach (var k in south) _w.H.Input.Release(k);
        _w.Frames(0.3);
        var corner = lp.Position;

        // Every way that is not straight into the wall walks off: along the wall, or along the corner's other side.
        var keys = KeysTowards(new Vector3(dx, 0, dz));
        foreach (var k in keys) _w.H.Input.Press(k);
        _w.Frames(1.0);
        foreach (var k in keys) _w.H.Input.Release(k);
        _w.Frames(0.3);
        Assert.True(Tools.DistanceXZ(corner, lp.Position) > 0.5f, $"keys {string.Join('+', keys)} moved only from {corner} to {lp.Position}");
        Assert.Equal(ELowerState.Stand, _w.Fsm.ActiveLowerState);
        var server = _w.World.World.Players().Single().Pos;
        Assert.True(Tools.DistanceXZ(server, lp.Position) < 0.05f, $"the client's role at {lp.Position}, the server at {server}");
        Assert.Empty(_w.Corrections);
    }

    [Fact]
    public void A_server_correction_while_keys_are_held_against_a_wall_leaves_the_keys_walking()
    {
        var lp = _w.Lp;
        // North of the town's block (x 35 to 37, z 7 to 9), the keys held straight into its face.
        var near = new Vector3(36, 0, 10);
        TGameMessage.Broadcast(GameEventType.MouseMoveEvent, new tagMouseMoveEvent { start = lp.Position, end = near, bUserCtrl = true });
        _w.H.Until(() => _w.Fsm.ActiveLowerState == ELowerState.Stand && Tools.DistanceXZ(lp.Position, near) < 0.3f, "the walk to the block");
        var into = KeysTowards(-Vector3.UnitZ);
        foreach (var k in into) _w.H.Input.Press(k);
        _w.Frames(1.5);
        // The server puts the player back a little way off, as a refused move's answer does.
        var me = _w.World.World.Players().Single();
        var back = new Vector3(36, 0, 11);
        _w.World.World.Call(w => w.Map(1)!.Move(me, back));
        _w.World.World.SendScripted(me.Id,
            new tagNS_SyncPostion { RoleID = me.Id, Postion = back, FaceTo = -Vector3.UnitZ, ChangeAction = true }.With(ServerMessage.SM_SETPOSITION));
        _w.H.Until(() => Tools.DistanceXZ(lp.Position, back) < 0.05f, "the correction taken");
        // The keys still held walk on from there to the wall again.
        _w.H.Until(() => _w.Fsm.ActiveLowerState == ELowerState.KeyboardMove && lp.Position.Z < 10.5f, "the held keys walking on after the correction");
        foreach (var k in into) _w.H.Input.Release(k);
        _w.Frames(0.5);
        Assert.Equal(ELowerState.Stand, _w.Fsm.ActiveLowerState);
        var server = _w.World.World.Players().Single().Pos;
        Assert.True(Tools.DistanceXZ(server, lp.Position) < 0.05f, $"the client's role at {lp.Position}, the server at {server}");
        // Other keys walk off at once.
        var before = lp.Position;
        var off = KeysTowards(Vector3.UnitX);
        foreach (var k in off) _w.H.Input.Press(k);
        _w.Frames(1.0);
        foreach (var k in off) _w.H.Input.Release(k);
        _w.Frames(0.3);
        Assert.True(Tools.DistanceXZ(before, lp.Position) > 1f, $"walked off only from {before} to {lp.Position}");
        Assert.Empty(_w.Corrections);
    }
}
