/*
 * Drives a real client against the in-process server world through map-change triggers, then
 * compares the two sides. xUnit builds the class anew for each test, so each starts with its own
 * harness, already entered on map 1. A test broadcasts a walk to a trigger, pumps frames until
 * Playing reports the destination map, walks on there, and lets frames settle before comparing
 * positions. The harness's list of corrections is not cleared in between, so an empty list vouches
 * for the whole test so far.
 */
using System.Numerics;
using Client.CombatSys;
using Client.Common;
using Client.Frames;
using Client.Map;
using Client.Message;
using Client.Tests.Net;
using Client.World;
using Engine.Inputs;
using Engine.Scene3D;

namespace Client.Tests.Walk;

/// <summary>
/// Through the gates between the town and the field and back as a player goes: the keys held on
/// as the map changes, a ground click across the trigger; the server takes every move of the new
/// map, and client and server have the player at the same place of the same map.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class MapChangeWalkTests : ClientTest, IDisposable
{
    private readonly WalkHarness _w = new();

    public MapChangeWalkTests() => _w.Enter();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The map ID, the loaded scene and the world frame's state must all agree, so a map still
    /// loading does not count as entered.
    /// </summary>
    private static bool Playing(int map) => MapMgr.Instance.GetCurMapID() == map && MapMgr.Instance.SceneLoaded
        && GameFrameMgr.Instance.GetFrame(GameFrameType.WorldFrame) is Client.World.WorldFrame { CurState: EWorldState.EWState_Playing };

    /// <summary>
    /// Scores the eight key combinations by the dot product of their walk direction, at the
    /// camera's present yaw, with the wanted one. The result holds only for that view, so it is
    /// worked out just before the keys are pressed.
    /// </summary>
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
    /// Height is left out of the distance. Single also fails the test if the server holds no player
    /// or more than one.
    /// </summary>
    private void AssertSamePlace(int map, string when)
    {
        var p = _w.World.World.Players().Single();
        var lp = _w.Lp;
        Assert.True(p.Info.MapId == map && Tools.DistanceXZ(p.Pos, lp.Position) < 0.1f,
            $"{when}: the client has the player at {lp.Position} on map {MapMgr.Instance.GetCurMapID()}, the server at {p.Pos} on map {p.Info.MapId}; "
            + $"corrections: {string.Join("; ", _w.Corrections)}");
    }

    [Fact]
    public void Keys_held_on_through_the_map_change_walk_on_on_the_new_map_from_where_the_server_put_the_player()
    {
        for (int trip = 0; trip < 2; trip++)
        {
            // Each leg starts on the map where the last one ended, so the order matters: two trips
            // go 1, 2, 1, 2, 1.
            foreach (var (from, to) in new[] { (1, 2), (2, 1) })
            {
                // Sent returns earlier triggers too, so the wait below needs this count to
                // recognise a new one.
                int triggers = _w.Sent(ClientMessage.CM_TRIGGER).Count;
                var trigger = MapMgr.Instance.GameMap!.m_triggers.Single(t => t.TriggerType == EMapTrigger.GotoNewMap);
                // The mean of the region's corners: (0,0), (4,0), (4,2) and (0,2) would give
                // (2,1).
                var inside = trigger.Region.Aggregate(Vector3.Zero, (a, p) => a + p) / trigger.Region.Count;
                TGameMessage.Broadcast(GameEventType.MouseMoveEvent,
                    new tagMouseMoveEvent { start = _w.Lp.Position, end = inside, validDist = 0.2f, bUserCtrl = true });
                _w.H.Until(() => _w.Sent(ClientMessage.CM_TRIGGER).Count > triggers, "the trigger sent on map " + from);
                // The player walks on at once, before the new map is there.
                var keys = KeysTowards(Vector3.UnitZ);
                foreach (var k in keys) _w.H.Input.Press(k);
                _w.H.Until(() => Playing(to), "map " + to);
                _w.Frames(0.6);
                foreach (var k in keys) _w.H.Input.Release(k);
                // Gives the stop time to reach the server; compared at once, the two positions
                // could still differ.
                _w.Frames(0.5);
                AssertSamePlace(to, $"trip {trip}, on map {to}");
                Assert.Empty(_w.Corrections);
            }
        }
    }
    [Fact]
    public void A_long_frame_on_a_map_just_entered_walks_the_player_no_farther_than_the_server_takes_in_a_tick()
    {
        var trigger = MapMgr.Instance.GameMap!.m_triggers.Single(t => t.TriggerType == EMapTrigger.GotoNewMap);
        var inside = trigger.Region.Aggregate(Vector3.Zero, (a, p) => a + p) / trigger.Region.Count;
        TGameMessage.Broadcast(GameEventType.MouseMoveEvent,
            new tagMouseMoveEvent { start = _w.Lp.Position, end = inside, validDist = 0.2f, bUserCtrl = true });
        _w.H.Until(() => Playing(2), "the field");
        // A click on the ground far ahead, and the first frames on the new map are slow ones.
        TGameMessage.Broadcast(GameEventType.MouseMoveEvent,
            new tagMouseMoveEvent { start = _w.Lp.Position, end = _w.Lp.Position + new Vector3(0, 0, 20), bUserCtrl = true });
        _w.Frame();
        for (int i = 0; i < 3; i++)
        {
            var before = _w.Lp.Position;
            // With world ticks of 100 ms, this one frame makes the harness step the server eight
            // or nine times.
            _w.H.Clock.Advance(860);
            _w.Frame();
            // The lower bound proves the walk goes on. Three frames of at most 2.5 m make 7.5 m,
            // well short of the 20 m target.
            Assert.InRange(Tools.DistanceXZ(before, _w.Lp.Position), 0.5f, 2.5f);
        }
        _w.H.Until(() => _w.Fsm.ActiveLowerState == ELowerState.Stand, "the end of the walk");
        _w.Frames(0.5);
        Assert.Empty(_w.Corrections);
        AssertSamePlace(2, "after the walk");
    }
}
