using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Map;
using Client.Message;
using Client.Roles;
using Client.Tests.MainRoad;
using Client.World;
using DevServer.Records;
using DevServer.World.Realm;
using DevServer.World.Service;

namespace Client.Tests.InWorld;

/// <summary>
/// The sample realm as the development server runs it from the built content: the player walks
/// from the town's entry into the trigger to the field, comes to a stand there, and the client and
/// the server together take it to the field.
/// </summary>
public sealed class TriggerWalkTests : ClientTest, IDisposable
{
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;

    public TriggerWalkTests()
    {
        var realm = RealmLoader.Load(RealmLoader.FromDataFolder(Path.Combine(_h.Data.Root, "data")));
        _world = new WorldHost(realm, _h.Login.Gate, _h.Roles, held: true);
        _h.Host.AddFrameCallback(() =>
        {
            // The world ticks at its own rate on the test's clock; each tick's records reach the
            // client at its next pump (the in-memory link hands them over in the step).
            while (_h.Clock.NowMs >= _nextTickMs)
            {
                _world.World.Step();
                _nextTickMs += DevServer.World.Simulation.WorldRules.TickMs;
            }
        });
    }

    private double _nextTickMs;

    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void Walking_into_the_town_trigger_and_standing_there_takes_the_player_to_the_field()
    {
        _h.LogInToRoleSelection("Walker");
        _h.Click("EnterGame_Button");
        _h.Until(() => MainRoadHarness.Mgr.GetFrame(GameFrameType.WorldFrame) is Client.World.WorldFrame { CurState: EWorldState.EWState_Playing }
            && RoleMgr.Instance.LocalPlayer is { m_FSM: not null }, "the town with the player in it");
        var map = MapMgr.Instance;
        _h.Until(() => !map.m_bLoadFrame, "the loading screen closing");
        Assert.Equal(1, map.GetCurMapID());

        var gate = _h.GateSessions.Single(s => !s.IsClosed);
        var trigger = map.GameMap!.m_triggers.Single(t => t.TriggerType == EMapTrigger.GotoNewMap);
        var inside = trigger.Region.Aggregate(Vector3.Zero, (a, p) => a + p) / trigger.Region.Count;
        var lp = RoleMgr.Instance.LocalPlayer!;
        Assert.Equal(Client.CombatSys.ELowerState.Stand, lp.m_FSM!.ActiveLowerState);
        lp.OnGameEvent(new tagMouseMoveEvent { start = lp.Position, end = inside, validDist = 0.2f, bUserCtrl = true });

        int stands = 0;
        TGameMessage.AddListener<tagEnterStandStateEvent>(GameEventType.EnterStandStateEvent, _ => stands++);
        try { _h.Until(() => gate.Received.Any(p => p.Command == (ushort)ClientMessage.CM_TRIGGER), "the trigger command after the walk"); }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}: player at {lp.Position}, aiming at {inside}, box {trigger.Box.Min}-{trigger.Box.Max}, "
                + $"stands {stands}, moves sent {gate.Received.Count(p => p.Command == (ushort)ClientMessage.CM_MOVE)}, "
                + $"lower {lp.m_FSM!.ActiveLowerState}\n" + string.Join("\n", _h.Logs.TakeLast(20)));
        }
        Assert.Equal(trigger.ObjID, gate.Received.Single(p => p.Command == (ushort)ClientMessage.CM_TRIGGER).ReadCommand<tagNC_RoleMapTrigger>().TriggerID);
        _h.Until(() => map.GetCurMapID() == 2 && map.SceneLoaded
            && MainRoadHarness.Mgr.GetFrame(GameFrameType.WorldFrame) is Client.World.WorldFrame { CurState: EWorldState.EWState_Playing }, "the field");
        Assert.Equal("field", Engine.Scene.SceneManager.ActiveScene.Name);
        Assert.Equal(2, gate.Received.Count(p => p.Command == (ushort)ClientMessage.CM_ENTERSCENE));

        // The field's size, the minimap's marks and the grass switch are the field's, not the town's
        // (whose terrain is still enabled while the field's scene is set up).
        var fieldTerrain = Engine.Scene.SceneManager.ActiveScene.GetRootGameObjects()
            .Select(r => r.GetComponentInChildren<Engine.Scene3D.Terrain>(true)).Single(t => t is not null)!;
        var fieldSize = new Vector2(fieldTerrain.Size.X, fieldTerrain.Size.Z);
        Assert.Same(fieldTerrain, map.MapTerrain);
        Assert.NotEqual(MapLogicData.Instance.FindMapLogicData(1)!.MapSize, fieldSize);
        Assert.Equal(fieldSize, MapLogicData.Instance.FindMapLogicData(2)!.MapSize);
        var mini = Assert.IsType<MiniMapFrame>(MainRoadHarness.Mgr.GetFrame(GameFrameType.MiniMapFrame));
        Assert.Equal(fieldSize, mini.m_pMiniMap!.m_MapData.vWorldSize);
        WorldPorts.WhileOpen<IWorldSettings>()!.SetDrawGrass(false);
        Assert.False(fieldTerrain.DrawTreesAndFoliage);
        WorldPorts.WhileOpen<IWorldSettings>()!.SetDrawGrass(true);
        Assert.True(fieldTerrain.DrawTreesAndFoliage);
    }
}
