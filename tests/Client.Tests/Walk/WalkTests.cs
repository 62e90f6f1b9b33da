using System.Numerics;
using Client.Common;
using Client.CombatSys;
using Client.Frames;
using Client.Map;
using Client.Message;
using Client.Roles;
using Client.Tests.Net;
using Client.WorldFrame;
using Engine.Input;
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

    public WalkTests() => _w.Enter();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_keys_walk_relative_to_the_camera_and_letting_go_stops_once()
    {
        var lp = _w.Lp;
        var start = lp.Position;
        int stops = _w.Sent(ClientMessage.CM_ROLESTOP).Count;
        _w.H.Input.Press(KeyCode.S);
        _w.H.Input.Press(KeyCode.D);
        _w.Frames(1.0);
        Assert.Equal(ELowerState.KeyboardMove, _w.Fsm.ActiveLowerState);
        // The camera follows from 45 degrees round on negative x and z: "back" and "right" together walk towards -z.
        var moved = lp.Position - start;
        Assert.True(moved.Z < -2f && MathF.Abs(moved.X) < 0.3f, $"moved {moved}");
        _w.H.Input.Release(KeyCode.S);
        _w.H.Input.Release(KeyCode.D);
        _w.Frames(0.3);
        Assert.Equal(ELowerState.Stand, _w.Fsm.ActiveLowerState);
        Assert.Equal(stops + 1, _w.Sent(ClientMessage.CM_ROLESTOP).Count);
        Assert.True(_w.Sent(ClientMessage.CM_MOVE).Count > 5);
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
        void OnPick(tagScenePickEvent e) => picks.Add((e, _w.Lp.Position));
        void OnFinish(tagMouseMoveFinishEvent e) => finishes.Add(e.bSuccessed);
        TGameMessage.AddListener<tagScenePickEvent>(GameEventType.ScenePickEvent, OnPick);
        TGameMessage.AddListener<tagMouseMoveFinishEvent>(GameEventType.MouseMoveFinishEvent, OnFinish);
        try
        {
            var lp = _w.Lp;
            var start = lp.Position;
            int turns = _w.Sent(ClientMessage.CM_TURN).Count;
            MovePointer(joy, 200, 180);
            _w.H.Input.PressMouse(0); _w.Frame();
            // Down and to the right on the stick is straight back (-z) once turned by the view's 45 degrees.
            MovePointer(joy, 200 + 50, 180 - 50);
            Assert.True(joy.ActiveMoveEvent);
            picks.Clear();
            int frames = 20;
            for (int i = 0; i < frames; i++) _w.Frame();
            Assert.InRange(picks.Count, frames - 1, frames + 1);
            foreach (var (p, from) in picks)
            {
                var ahead = p.vPickPos - from;
                Assert.True(MathF.Abs(ahead.Z + 1.1f) < 0.05f && MathF.Abs(ahead.X) < 0.05f, $"pick {p.vPickPos} from {from}");
            }
            Assert.Equal(ELowerState.MouseMove, _w.Fsm.ActiveLowerState);
            Assert.True(_w.Sent(ClientMessage.CM_TURN).Count - turns >= frames - 2);
            Assert.All(finishes, Assert.False);
            var moved = lp.Position - start;
            Assert.True(moved.Z < -1.2f && MathF.Abs(moved.X) < 0.4f, $"moved {moved}");

            _w.H.Input.ReleaseMouse(0); _w.Frame();
            Assert.False(joy.ActiveMoveEvent);
            _w.Frames(1.0);
            Assert.Equal(ELowerState.Stand, _w.Fsm.ActiveLowerState);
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
        Assert.Equal(ELowerState.MouseMove, _w.Fsm.ActiveLowerState);
        _w.H.Until(() => _w.Fsm.ActiveLowerState == ELowerState.Stand, "the end of the walk");
        Assert.True(lp.Position.X < 10f, $"stopped at {lp.Position}");
        Assert.True(NavMeshWorld.SamplePosition(lp.Position, out _, 0.2f));
        Assert.True(NavMeshWorld.Raycast(lp.Position, beyond, out var edge, 1) && Tools.DistanceXZ(edge.Position, lp.Position) < 0.6f,
            $"stopped at {lp.Position}, the edge is at {edge.Position}");
        Assert.Empty(_w.Corrections);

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
        // Back and right together: towards -z under the following camera.
        _w.H.Input.Press(KeyCode.S);
        _w.H.Input.Press(KeyCode.D);
        _w.H.Until(() => lp.Position.Z < 5.5f, "the trigger");
        _w.H.Input.Release(KeyCode.S);
        _w.H.Input.Release(KeyCode.D);
        _w.H.Until(() => MapMgr.Instance.GetCurMapID() == 2 && MapMgr.Instance.SceneLoaded
            && GameFrameMgr.Instance.GetFrame(GameFrameType.WorldFrame) is Frames.WorldFrame { CurState: EWorldState.EWState_Playing }, "the field");
        _w.H.Until(() => RoleMgr.Instance.m_roleMap.Values.Any(r => r.IsMonster && !r.IsDead()), "a monster in view");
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
        Assert.True(Tools.DistanceXZ(lp.Position, monster.Position) <= 2.5f + 0.2f, $"{Tools.DistanceXZ(lp.Position, monster.Position)} from the monster");
        Assert.Equal(stops + 1, _w.Sent(ClientMessage.CM_ROLESTOP).Count);
        Assert.Empty(_w.Corrections);
    }
}
