/*
 * Runs the real client against an in-process WorldHost and checks what a player meets on entering
 * the world and moving between maps. The constructor ties the world to the login harness's gate
 * and steps it from the harness's frame callback, so client and server advance only while a test
 * runs frames. Each test starts with Enter, which logs in and stops at the world window; most then
 * call AwaitFirstMap to reach the playing state. Later map changes are injected by broadcasting an
 * Order directly to the client's listeners. Map, roles, socket and input are shared singletons, so
 * the tests read their results from there.
 */
using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Map;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tests.MainRoad;
using Client.World;
using DevServer.Records;
using DevServer.Tests.World;
using DevServer.World.Service;

namespace Client.Tests.InWorld;

/// <summary>
/// The real client enters the development server's world through the world window: the map the
/// server names loads with dispatch held back, the client reports it entered, the roles appear.
/// </summary>
public sealed class EnteringWorldTests : ClientTest, IDisposable
{
    /// <summary>
    /// Supplies the login flow, the frame loop, the clock, the captured logs and the gate sessions;
    /// the world below is built on its gate and roles.
    /// </summary>
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;
    /// <summary>
    /// One entry per SM_SHOWUSER, taken at the moment the message is dispatched, because the state
    /// read after the test's waits would no longer show whether a role arrived too early.
    /// </summary>
    private readonly List<(bool SceneLoaded, bool Suspended)> _seenAtRoleMessage = [];

    public EnteringWorldTests()
    {
        _world = new WorldHost(WorldFixtures.Realm(), _h.Login.Gate, _h.Roles, held: true);
        // The data tables are filled here, before any test logs in, so they are ready when the map
        // and its roles are created.
        SkillProtoData.Instance.LoadFromFile();
        CreatureData.Instance.LoadFromFile();
        ShaderNames.Instance.LoadFromFile();
        MapLogicData.Instance.LoadFromFile();
        // Every role message the world sends on entering must find the scene there.
        TNetMessage.AddListener<tagNS_GetRemoteRoleState>(ServerMessage.SM_SHOWUSER,
            _ => _seenAtRoleMessage.Add((MapMgr.Instance.SceneLoaded, SocketInstance.Instance.SetSuspend)));
        // Each client frame also steps the world once. Waiting through Until or Frames therefore
        // moves the server as well; without this callback no wait for a server answer could end.
        _h.Host.AddFrameCallback(() => _world.World.Step());
    }

    public void Dispose()
    {
        // TNetMessage is static and outlives this instance, so its listener has to go, or a later
        // test's messages would still reach this list. The world is disposed before the harness
        // because it uses the harness's gate and roles.
        TNetMessage.RemoveThisAllListener(this);
        _world.Dispose();
        _h.Dispose();
    }

    /// <summary>
    /// Returns as soon as the world window exists, which is before the first map is ready. Tests
    /// that need the map or the player follow with AwaitFirstMap; the loading screen test relies on
    /// getting in this early.
    /// </summary>
    private Client.World.WorldFrame Enter()
    {
        _h.LogInToRoleSelection();
        _h.Click("EnterGame_Button");
        _h.Until(() => MainRoadHarness.Mgr.GetFrame(GameFrameType.WorldFrame) is not null, "the world window");
        return Assert.IsType<Client.World.WorldFrame>(MainRoadHarness.Mgr.GetFrame(GameFrameType.WorldFrame));
    }

    [Fact]
    public void Entering_loads_the_named_map_reports_it_and_shows_the_roles_only_once_the_scene_is_there()
    {
        var world = Enter();
        AwaitFirstMap(world);
        var map = MapMgr.Instance;
        Assert.Equal((1, "town", true), (map.GetCurMapID(), map.GetSceneName(), map.SceneLoaded));
        Assert.False(SocketInstance.Instance.SetSuspend);
        Assert.Equal("data/sound/music/select", world.m_baseMusic);
        var mgr = RoleMgr.Instance;
        var lp = mgr.LocalPlayer!;
        // Roles and the player's attributes arrive in messages after the scene is up, so reaching
        // the playing state is not enough to check them.
        _h.Until(() => mgr.m_roleMap.Values.Any(r => r is GuildStone) && lp.IsAttributeInited(), "the roles in view");
        Assert.Equal(WorldFixtures.Entry1, lp.Position);
        Assert.True(lp.isVisible);
        Assert.Contains(mgr.m_roleMap.Values, r => r.IsNPC);
        // Assert.All passes on an empty list, so this line makes sure that at least one role
        // message was seen.
        Assert.NotEmpty(_seenAtRoleMessage);
        Assert.All(_seenAtRoleMessage, s => Assert.Equal((true, false), s));
    }

    [Fact]
    public void A_move_within_the_map_keeps_the_scene_an_unknown_map_is_ignored_and_a_scene_that_never_loads_returns_to_login()
    {
        var world = Enter();
        AwaitFirstMap(world);
        var mgr = RoleMgr.Instance;
        var lp = mgr.LocalPlayer!;
        _h.Until(() => mgr.m_roleMap.Values.Any(r => r is GuildStone), "the roles in view");
        // Taken once the guild stone is in view, so that a move within the map can be shown to
        // drop no role.
        int roles = mgr.m_roleMap.Count;
        var scene = Engine.Scene.SceneManager.ActiveScene;

        // Broadcast runs the client's handler before it returns, so the results are checked
        // without running a frame. The order names map 1, the current one: only the position
        // changes, while the scene, the roles and dispatch stay as they were.
        TNetMessage.Broadcast(ServerMessage.SM_NEWMAP, Order(1, WorldFixtures.InMapDest));
        Assert.Equal(WorldFixtures.InMapDest, lp.Position);
        Assert.Equal((true, false, roles), (MapMgr.Instance.SceneLoaded, SocketInstance.Instance.SetSuspend, mgr.m_roleMap.Count));
        Assert.Equal(scene, Engine.Scene.SceneManager.ActiveScene);

        // Map 99 is not known to the client: the order leaves map 1 loaded and only a log line
        // tells of it.
        TNetMessage.Broadcast(ServerMessage.SM_NEWMAP, Order(99, WorldFixtures.Entry2));
        Assert.Equal((1, true), (MapMgr.Instance.GetCurMapID(), MapMgr.Instance.SceneLoaded));
        Assert.Contains(_h.Logs, l => l.Contains("map 99", StringComparison.Ordinal));

        // The field's scene is held back for good: the player is not left behind a held dispatch.
        TNetMessage.Broadcast(ServerMessage.SM_NEWMAP, Order(2, WorldFixtures.Entry2));
        Assert.True(SocketInstance.Instance.SetSuspend);
        MapMgr.Instance.SceneLoad!.AllowSceneActivation = false;
        // The loader reports no progress, so the loading screen never lets it in.
        Client.ResMgr.m_AsyncRate = new Engine.Core.AsyncOperation();
        // Frames takes seconds, so this runs one second past the load timeout. Giving up must
        // resume dispatch, since otherwise no further server message would be handled.
        _h.Frames(MapMgr.LoadTimeout + 1);
        Assert.False(SocketInstance.Instance.SetSuspend);
        Assert.Contains(_h.Logs, l => l.Contains("did not load", StringComparison.Ordinal));
        // The loading screen goes with the load it covered, and gives the keys back.
        _h.Host.RunFrame();
        Assert.Null(MainRoadHarness.Mgr.GetFrame(GameFrameType.LoadingFrame));
        Assert.True(Client.Hud.GameInputMap.Instance.Enabled);
        var box = Assert.Single(MainRoadHarness.Mgr.MessageBoxes.OfType<MsgBoxEx>());
        Assert.Equal("The map could not be loaded. Please log in again.",
            box.WindowObject!.Transform.FindDeep("commonWords_Label")!.GameObject.GetComponent<Engine.UI.UILabel>()!.Text);
        // Cancelling the box is what leads back to login; the world window is gone one frame after
        // the login window shows.
        _h.Click(box.WindowObject!.Transform.FindDeep("CancelButton")!.GameObject);
        _h.Until(() => _h.Frame<LoginFrame>(GameFrameType.LoginFrame) is not null, "the login window");
        _h.Host.RunFrame();
        Assert.Null(MainRoadHarness.Mgr.GetFrame(GameFrameType.WorldFrame));
    }

    [Fact]
    public void The_loading_screen_eases_its_bar_lets_the_scene_in_when_full_and_closes_a_second_later_with_hotkeys_off_meanwhile()
    {
        var world = Enter();
        var input = Client.Hud.GameInputMap.Instance;
        _h.Until(() => MainRoadHarness.Mgr.GetFrame(GameFrameType.LoadingFrame) is not null, "the loading screen");
        var loading = Assert.IsType<LoadingFrame>(MainRoadHarness.Mgr.GetFrame(GameFrameType.LoadingFrame));
        Assert.InRange(loading.Picture, 1, LoadingFrame.PictureCount);
        // The texture name follows from the picked number: picture 3 must show "loading3".
        Assert.Equal("loading" + loading.Picture, loading.m_BackTexture!.Texture?.Name);
        Assert.Contains(loading.m_pWndText!.Text, LoadingTips.Instance.m_map);
        Assert.True(MapMgr.Instance.m_bLoadFrame);

        // Frame by frame until it closes: the bar only rises, the scene waits for a full bar, the
        // window stays over a second after it, and no hotkey works meanwhile.
        var values = new List<float>();
        // Minus one means not seen yet, so each mark keeps the first frame at which its condition
        // held. The state is sampled before the frame is run, so frame 0 is the screen as it was
        // found.
        int fullAt = -1, loadedAt = -1, frame = 0;
        while (MainRoadHarness.Mgr.GetFrame(GameFrameType.LoadingFrame) is not null)
        {
            Assert.False(input.Enabled, "a hotkey map switched on under the loading screen");
            values.Add(loading.m_pProgress!.Value);
            if (fullAt < 0 && loading.Value >= 1f) fullAt = frame;
            if (loadedAt < 0 && MapMgr.Instance.SceneLoaded) loadedAt = frame;
            // Bounds the loop, so a screen that never closes fails the test instead of hanging it.
            Assert.True(frame++ < Client.Tests.Roles.ClientStage.MaxFrames, "the loading screen did not close");
            _h.Host.RunFrame();
        }
        // Comparing the values with their sorted copy proves the bar never falls; equal neighbours
        // are allowed.
        Assert.Equal(values.Order(), values);
        Assert.True(fullAt > 60, $"the bar was full after {fullAt} frames: it should ease in over about three seconds");
        // Had the scene not loaded before the window closed, loadedAt would still be -1 and fail
        // here, because fullAt is already known to be above 60.
        Assert.True(loadedAt >= fullAt, $"the scene took over at frame {loadedAt}, before the bar was full at {fullAt}");
        // At the loop's end frame equals the number of frames run. Full at 130 and closed at 200
        // would mean 70 steps, multiplied by the clock's milliseconds per step.
        Assert.True((frame - fullAt) * _h.Clock.StepMs > LoadingFrame.CloseDelayMs, "the window closed within a second of the full bar");
        // The keys come back on the frame after the window has gone, so one more is run before
        // checking them.
        _h.Host.RunFrame();
        Assert.True(input.Enabled);
        Assert.False(MapMgr.Instance.m_bLoadFrame);
        Assert.Equal(EWorldState.EWState_Playing, world.CurState);
    }

    [Fact]
    public void The_town_sets_up_its_camera_and_walking_into_the_market_raises_the_area_and_fades_to_its_fog()
    {
        var world = Enter();
        AwaitFirstMap(world);
        var map = MapMgr.Instance;
        _h.Until(() => !map.m_bLoadFrame, "the loading screen closing");
        var cam = map.MainCamera!;
        Assert.Equal((30f, 70f), (cam.FieldOfView, cam.FarClipPlane));
        // Each layer owns one bit of the mask: layer 5 would be tested with 32. Zero means the
        // main camera leaves the Fashion layer out, and the next check wants the RolePlayer bit
        // set.
        Assert.Equal(0, cam.CullingMask & (1 << Client.Common.Tools.NameToLayer(Client.Common.LayerMaskName.Fashion)));
        Assert.NotEqual(0, cam.CullingMask & (1 << Client.Common.Tools.NameToLayer(Client.Common.LayerMaskName.RolePlayer)));
        Assert.Same(map.OutlinePostEffect, cam.GameObject.GetComponent<OutlinePostEffectCmdBuffer>());
        Assert.NotEmpty(map.GameMap!.m_npcs);

        // Both listeners write to one list, so it shows the order of entering and leaving as well
        // as any repeats.
        var entered = new List<string>();
        TGameMessage.AddListener<tagEnterMapAreaEvent>(GameEventType.MapEvent_EnterArea, e => entered.Add(e.mapAreaName));
        TGameMessage.AddListener<tagLeaveMapAreaEvent>(GameEventType.MapEvent_LeaveArea, e => entered.Add("left " + e.mapAreaName));
        var market = Assert.Single(map.GameMap.m_MapRect);
        var sceneFog = map.m_SceneDistFog;
        var lp = RoleMgr.Instance.LocalPlayer!;
        // The server's first records place the player too: they come before it is moved.
        _h.Until(() => RoleMgr.Instance.m_roleMap.Values.Any(r => r is GuildStone) && lp.IsAttributeInited(), "the roles in view");
        _h.Frames(0.5);
        // The mean of the region's corners serves as a point inside it: corners (0,0,0), (4,0,0),
        // (4,0,4) and (0,0,4) give (2,0,2).
        lp.SetPos(market.Region.Aggregate(System.Numerics.Vector3.Zero, (a, p) => a + p) / market.Region.Count, true);
        // The area under the player is looked up at intervals, not on each move. The interval is
        // in milliseconds and Frames wants seconds; the extra 0.1 carries the run past the next
        // lookup.
        _h.Frames(MapMgr.REFRESHMAPAREA_TIME / 1000.0 + 0.1);
        Assert.True(entered.SequenceEqual(["Market Square"]), $"entered [{string.Join(", ", entered)}] with the player at {lp.Position}");

        // Half-way through the five seconds the fog lies between the two; after them it is the market's.
        _h.Frames(2.5);
        float start = Engine.Scene3D.Rendering.RenderSettings.FogStartDistance;
        // The scene's fog starts at 25, so the value must be at most 24 and at least one above the
        // market's start. The margin of one at both ends rules out a fade that has not begun or
        // has already finished.
        Assert.InRange(start, market.DistFogColorStart + 1, sceneFog.start - 1);
        Assert.Equal(25f, sceneFog.start);
        _h.Frames(3);
        Assert.True(!map.m_bFogFading, $"the fade still runs after 5.5 s: {string.Join(", ", entered)}");
        // The market's colour is stored with channels up to 255 and rendered from 0 to 1, so 51
        // becomes 0.2.
        Assert.Equal((market.DistFogColor / 255f, market.DistFogColorStart, market.DistFogColorEnd),
            (Engine.Scene3D.Rendering.RenderSettings.FogColor, Engine.Scene3D.Rendering.RenderSettings.FogStartDistance,
                Engine.Scene3D.Rendering.RenderSettings.FogEndDistance));

        lp.SetPos(WorldFixtures.Entry1, true);
        _h.Frames(MapMgr.REFRESHMAPAREA_TIME / 1000.0 + 5.5);
        // Exactly two entries: the lookups repeated during the seconds spent inside the market
        // must not raise the area again.
        Assert.Equal(["Market Square", "left Market Square"], entered);
        Assert.Equal(
            (sceneFog.start, sceneFog.end),
            (Engine.Scene3D.Rendering.RenderSettings.FogStartDistance, Engine.Scene3D.Rendering.RenderSettings.FogEndDistance));
    }

    // Says where the way in stopped when it does not arrive.
    private void AwaitFirstMap(Client.World.WorldFrame world)
    {
        // Waits for the playing state. On a timeout the same exception type is thrown again with
        // the map, dispatch and scene load state added, since the bare message would not tell
        // which step stalled.
        try { _h.Until(() => world.CurState == EWorldState.EWState_Playing, "the first map"); }
        catch (TimeoutException e)
        {
            var map = MapMgr.Instance;
            string logs;
            // The last 30 lines are copied under the lock so that the list cannot change while it
            // is read by code that takes the same lock.
            lock (_h.Logs) logs = string.Join("\n", _h.Logs.TakeLast(30));
            throw new TimeoutException($"{e.Message}: state {world.CurState}, map {map.GetCurMapID()} '{map.GetSceneName()}', loaded {map.SceneLoaded}, " +
                $"suspended {SocketInstance.Instance.SetSuspend}, scene op {(map.SceneLoad is { } op ? op.IsDone + "/" + op.Progress : "none")}\n{logs}");
        }
    }

    /// <summary>
    /// Builds the server's order to go to a map. It carries the local player's current ID, so by
    /// default the player stays the same role; a test that wants a new identity overwrites RoleID
    /// and SerializeID before broadcasting.
    /// </summary>
    private static tagNS_GotoNewMap Order(int map, System.Numerics.Vector3 pos) => new()
    {
        MapID = map, SerializeID = 1, RoleID = RoleMgr.Instance.LocalPlayerID, Sex = ERoleSex.ERS_Man,
        FaceTo = System.Numerics.Vector3.UnitZ, Postion = pos, MotherMap = map, MapLevel = 1,
    };

    [Fact]
    public void Standing_in_a_trigger_tells_the_server_once_per_entry()
    {
        var world = Enter();
        AwaitFirstMap(world);
        var map = MapMgr.Instance.m_gameMap!;
        var trigger = Assert.Single(map.m_triggers);
        Assert.Equal(4, trigger.Region.Count);
        var lp = RoleMgr.Instance.LocalPlayer!;
        var inside = trigger.Region.Aggregate(System.Numerics.Vector3.Zero, (a, p) => a + p) / trigger.Region.Count;
        // Only the connection still open counts, and Single fails unless there is exactly one, so
        // the messages are read from the session now in use.
        var gate = _h.GateSessions.Single(s => !s.IsClosed);
        int Triggers() => gate.Received.Count(p => p.Command == (ushort)ClientMessage.CM_TRIGGER);
        // Moves the player and then raises the stand event by hand, the cue for the trigger check.
        // The 0.2 seconds of frames let a resulting message reach the gate before it is counted.
        void Stand(System.Numerics.Vector3 at)
        {
            lp.SetPos(at, true);
            TGameMessage.Broadcast(GameEventType.EnterStandStateEvent, new tagEnterStandStateEvent());
            _h.Frames(0.2);
        }

        // Inside twice gives one message. Leaving for Entry1 arms the trigger again, so the counts
        // over inside, inside, outside, inside are 1, 1, 1, 2.
        Stand(inside);
        Stand(inside);
        Assert.Equal(1, Triggers());
        Assert.Equal(trigger.ObjID, gate.Received.Last(p => p.Command == (ushort)ClientMessage.CM_TRIGGER).ReadCommand<tagNC_RoleMapTrigger>().TriggerID);
        Stand(WorldFixtures.Entry1);
        Stand(inside);
        Assert.Equal(2, Triggers());
    }

    [Fact]
    public void Another_map_closes_the_old_one_loads_its_scene_and_switches_the_music()
    {
        var world = Enter();
        AwaitFirstMap(world);
        var gate = _h.GateSessions.Single(s => !s.IsClosed);
        int Entered() => gate.Received.Count(p => p.Command == (ushort)ClientMessage.CM_ENTERSCENE);
        Assert.Equal(1, Entered());

        TNetMessage.Broadcast(ServerMessage.SM_NEWMAP, Order(2, WorldFixtures.Entry2));
        // Checked before any frame runs: the map number changes at once, while the scene is still
        // missing and dispatch is held until it is there.
        Assert.Equal((2, false, true), (MapMgr.Instance.GetCurMapID(), MapMgr.Instance.SceneLoaded, SocketInstance.Instance.SetSuspend));
        _h.Until(() => MapMgr.Instance.SceneLoaded && !SocketInstance.Instance.SetSuspend, "the field");
        Assert.Equal("field", Engine.Scene.SceneManager.ActiveScene.Name);
        Assert.Equal("data/sound/music/login", world.m_baseMusic);
        // The report reaches the gate some frames after dispatch resumes, so the count is waited
        // for; together with the first map's it makes two.
        _h.Until(() => Entered() == 2, "the second entry");
    }
    [Fact]
    public void On_another_map_the_player_keeps_its_model_while_the_old_map_closes_then_lets_it_go_and_takes_a_new_one_in_the_new_scene()
    {
        var world = Enter();
        AwaitFirstMap(world);
        var mgr = RoleMgr.Instance;
        var lp = mgr.LocalPlayer!;
        _h.Until(() => mgr.m_roleMap.Count > 0 && lp.SceneNode is not null, "the roles and the player's model");
        var oldModel = lp.SceneNode!;
        int oldID = lp.ID;
        const int newSerial = 777;
        // The new name is recorded before the order is sent, because the player must carry it as
        // soon as its ID and serial change, ahead of any frame.
        PlayerNameTab.Instance.AddRecord(oldID + 100, newSerial, "Alpha of the field");
        (int Roles, bool Model, int ID)? atClose = null;
        // Runs in the middle of the broadcast, when the old map closes, and keeps what held at
        // that instant. The tuple is nullable, so an event that never came shows as null and fails
        // the comparison. The delegate is held in a variable so that the same one can be removed
        // later.
        CallBack<tagGameEvent> onClose = _ => atClose = (mgr.m_roleMap.Count, Engine.Scene.EngineObject.IsAlive(lp.SceneNode), lp.ID);
        TGameMessage.AddListener(GameEventType.CloseMap, onClose);
        try
        {
            var order = Order(2, WorldFixtures.Entry2);
            order.RoleID = oldID + 100;
            order.SerializeID = newSerial;
            TNetMessage.Broadcast(ServerMessage.SM_NEWMAP, order);

            // The other roles go first; the map closes around a player that is still itself, with its model.
            Assert.Equal((0, true, oldID), atClose);
            // Then the player takes who it is on the new map and lets go of its model while the new one loads.
            Assert.Equal((oldID + 100, newSerial, false), (lp.ID, lp.SerializeID, lp.SceneNode is not null));
            Assert.Equal((2, false, true), (MapMgr.Instance.GetCurMapID(), MapMgr.Instance.SceneLoaded, SocketInstance.Instance.SetSuspend));
            Assert.Equal("Alpha of the field", lp.RoleName);

            _h.Until(() => world.CurState == EWorldState.EWState_Playing && MapMgr.Instance.SceneLoaded && !SocketInstance.Instance.SetSuspend, "the field");
            // Placed once the scene is there: a fresh model in the field's scene, where the server put it.
            var model = lp.SceneNode;
            Assert.NotNull(model);
            Assert.NotSame(oldModel, model);
            // The old reference is still not null after the model is destroyed, so only IsAlive
            // can tell that it was let go.
            Assert.False(Engine.Scene.EngineObject.IsAlive(oldModel));
            Assert.Equal("field", model!.Scene.Name);
            Assert.Equal(WorldFixtures.Entry2, lp.Position);
            Assert.True(lp.isVisible);
        }
        finally
        {
            // The listener table is static, so the handler is removed even when an assertion above
            // throws.
            TGameMessage.RemoveListener(GameEventType.CloseMap, onClose);
        }
    }
}
