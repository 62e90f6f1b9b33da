/*
 * Checks what the world picker reports as pointed at, which events it sends for clicks, holds and
 * joystick input, and how its ground marker lives and dies. xUnit builds a new instance for each
 * test, so the constructor sets up the scene and registers listeners, and Dispose undoes that
 * afterwards. Pointer tests move scripted input and run a host frame, which updates the picker;
 * its state is then read directly, and its events are read from the three lists the listeners
 * fill. Joystick and map tests call the picker or broadcast to it without the pointer.
 */
using System.Numerics;
using Client.Frames;
using Client.Hud;
using Client.Map;
using Client.Message;
using Client.Tests.Roles;
using Engine.Core;
using Engine.Inputs;
using Engine.Scene;
using Engine.Scene3D;
using static Client.Tests.Roles.WorldHarness;

namespace Client.Tests.Walk;

/// <summary>
/// The world picker over the role registry fed by the development server's records: a camera looks
/// down on a ground slab with the roles standing on it, and the headless pointer moves over them.
/// </summary>
public sealed class WorldPickerTests : IDisposable
{
    private readonly WorldHarness _w = new();
    private readonly WorldPickerFrame _picker;
    private readonly Camera _cam;
    private readonly List<tagRolePickEvent> _rolePicks = [];
    private readonly List<tagMouseRightEvent> _rightPicks = [];
    private readonly List<tagScenePickEvent> _scenePicks = [];

    /// <summary>
    /// Each id is a role delivered in the constructor. Ghost arrives as an ordinary living monster
    /// and differs only by the transparency set on it afterwards.
    /// </summary>
    private const int Monster = 10011, Monster2 = 10021, Elder = 10013, DeadMonster = 10031, DeadElder = 10023, Ghost = 10041;

    public WorldPickerTests()
    {
        Mgr.SetViewDistLevel(4);
        // Ties the frame manager to the host loop, so that every RunFrame in these tests also
        // updates the picker.
        _w.Host.AddFrameCallback(() => GameFrameMgr.Instance.Update());
        _picker = (WorldPickerFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.WorldPickerFrame)!;
        var camObj = new GameObject("Main Camera");
        _cam = camObj.AddComponent<Camera>();
        // The camera drops 12 units over 10 forward, about 50 degrees down, so roles standing at
        // different depths appear at separate heights on the screen.
        camObj.Transform.Position = new Vector3(0, 12, -8);
        camObj.Transform.LookAt(new Vector3(0, 0, 2));
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        // The slab is 1 thick and centred at -0.5, so its top lies at height 0, where the roles
        // stand. It reaches 100 units from the origin along X and Z; the joystick test relies on
        // that edge.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        _w.Deliver(
            (Creature(Monster, 20001, new Vector3(-3, 0, 2)), ServerMessage.SM_SHOW),
            (Creature(Monster2, 20001, new Vector3(3, 0, 2)), ServerMessage.SM_SHOW),
            (Creature(Elder, 10001, new Vector3(0, 0, 5)), ServerMessage.SM_SHOW),
            (Creature(DeadMonster, 20001, new Vector3(-3, 0, 6), TFeatureState.wfs_die), ServerMessage.SM_SHOW),
            (Creature(DeadElder, 10001, new Vector3(3, 0, 6), TFeatureState.wfs_die), ServerMessage.SM_SHOW),
            (Creature(Ghost, 20001, new Vector3(0, 0, -1)), ServerMessage.SM_SHOW));
        // Must follow Deliver, since the role exists only once its record has been handled.
        Mgr.FindRole(Ghost, false, false)!.m_fTransparent = 0.5f;
        TGameMessage.AddListener<tagRolePickEvent>(GameEventType.RolePickEvent, _rolePicks.Add);
        TGameMessage.AddListener<tagMouseRightEvent>(GameEventType.MouseRightEvent, _rightPicks.Add);
        TGameMessage.AddListener<tagScenePickEvent>(GameEventType.ScenePickEvent, _scenePicks.Add);
    }

    public void Dispose()
    {
        // Each method group here makes a new delegate, equal to the registered one because
        // delegates compare by target and method. That holds only while the lists are the same
        // instances, so tests clear them and never replace them. The message hub is static and
        // would otherwise keep these lists across tests.
        TGameMessage.RemoveListener<tagRolePickEvent>(GameEventType.RolePickEvent, _rolePicks.Add);
        TGameMessage.RemoveListener<tagMouseRightEvent>(GameEventType.MouseRightEvent, _rightPicks.Add);
        TGameMessage.RemoveListener<tagScenePickEvent>(GameEventType.ScenePickEvent, _scenePicks.Add);
        _w.Dispose();
    }

    private void PointAt(Vector3 world)
    {
        var s = _cam.WorldToScreenPoint(world);
        // The camera and the mouse measure Y from opposite edges, so a projected Y of 0 becomes
        // Screen.Height.
        _w.Input.MoveMouse(s.X, Screen.Height - s.Y);
        _w.Host.RunFrame();
    }

    /// <summary>
    /// Aims 0.9 above the role's position, at its body, because a ray to the feet would meet the
    /// ground at the same place.
    /// </summary>
    private void PointAtRole(int id) => PointAt(Mgr.FindRole(id, true, false)!.Position + new Vector3(0, 0.9f, 0));

    [Fact]
    public void The_pointer_finds_living_visible_roles_and_chooses_the_cursor_by_kind()
    {
        // Guards the cases below: without a scene node there would be nothing in the world to
        // point at.
        Assert.NotNull(Mgr.FindRole(Monster, false, false)!.SceneNode);
        // (role pointed at, role id reported, cursor)
        var cases = new (int At, int Pointed, ECursorIdleName Cursor)[]
        {
            (Monster, Monster, ECursorIdleName.Attack),
            (Elder, Elder, ECursorIdleName.NPCTalk),
            (DeadMonster, DeadMonster, ECursorIdleName.Default),
            (DeadElder, -1, ECursorIdleName.Default),
            (Ghost, -1, ECursorIdleName.Default),
        };
        foreach (var c in cases)
        {
            PointAtRole(c.At);
            Assert.True((c.Pointed, c.Cursor) == (_picker.GetCurMousePointRoleID(), CursorMgr.Instance.GetCursorIdle()),
                $"pointing at {c.At}: {_picker.GetCurMousePointRoleID()}, {CursorMgr.Instance.GetCursorIdle()}");
        }

        // One's own character is pointed at as any player.
        var lp = Mgr.LocalPlayer!;
        lp.LoadAvatar(new tagAvatarAtt { Sex = ERoleSex.ERS_Man, FaceID = 1, HairID = 1 }, new tagAvatarEquip(), false);
        // This spot is clear of the delivered roles, so nothing else competes for the pointer.
        lp.SetPos(new Vector3(0, 0, -4), true);
        PointAtRole(lp.ID);
        Assert.Equal(lp.ID, _picker.GetCurMousePointRoleID());
        // In front of another role it gives way: the other stays pickable.
        lp.SetPos(new Vector3(-2.8f, 0, 1.3f), true);
        PointAtRole(Monster);
        Assert.Equal(Monster, _picker.GetCurMousePointRoleID());
        lp.SetPos(new Vector3(0, 0, -4), true);

        // With left Control only players are picked.
        _w.Input.Press(KeyCode.LeftControl);
        PointAtRole(Monster);
        Assert.Equal(-1, _picker.GetCurMousePointRoleID());
        _w.Input.Release(KeyCode.LeftControl);

        // Outside the screen nothing is pointed.
        PointAtRole(Monster);
        Assert.Equal(Monster, _picker.GetCurMousePointRoleID());
        _w.Input.MoveMouse(-20, -20);
        _w.Host.RunFrame();
        Assert.Equal(
            (EMousePointType.EMPT_None, -1, -1),
            (_picker.m_eMousePointType, _picker.GetCurMousePointRoleID(), _picker.GetCurMousePointGroundItemID()));
    }

    [Fact]
    public void A_left_click_picks_a_living_role_holding_sweeps_each_new_monster_once_and_a_right_press_by_kind()
    {
        PointAtRole(Monster);
        // Press and release get a frame each, so the picker sees both changes. Together they must
        // give one pick.
        _w.Input.PressMouse(0); _w.Host.RunFrame();
        _w.Input.ReleaseMouse(0); _w.Host.RunFrame();
        var pick = Assert.Single(_rolePicks);
        Assert.Equal((EWorldPickType.EWPT_LClick, Monster), (pick.eType, pick.RoleID));
        Assert.Equal(Monster, _picker.GetCurSelectedRoleID());

        // A dead monster is pointed but a click on it picks nothing.
        _rolePicks.Clear();
        PointAtRole(DeadMonster);
        _w.Input.PressMouse(0); _w.Host.RunFrame();
        _w.Input.ReleaseMouse(0); _w.Host.RunFrame();
        Assert.Empty(_rolePicks);

        // Holding the button and sweeping: each newly pointed monster once, never the same twice in a row.
        _rolePicks.Clear();
        // Starts on bare ground, so that the monster is newly pointed when the sweep reaches it.
        PointAt(new Vector3(0, 0, 10));
        PointAtRole(Monster);
        _w.Input.PressMouse(0); _w.Host.RunFrame();
        // Keeps the button down well beyond the one-frame click above. Monster must be picked once
        // in all these frames, before any release.
        for (int i = 0; i < 10; i++) _w.Host.RunFrame();
        PointAtRole(Monster2);
        for (int i = 0; i < 10; i++) _w.Host.RunFrame();
        Assert.Equal([Monster, Monster2], _rolePicks.Select(p => p.RoleID));
        _w.Input.ReleaseMouse(0); _w.Host.RunFrame();
        Assert.Equal([Monster, Monster2, Monster2], _rolePicks.Select(p => p.RoleID)); // the release picks what it is over

        // A right press on a non-player is the right-button event.
        _rolePicks.Clear();
        PointAtRole(Elder);
        _w.Input.PressMouse(1); _w.Host.RunFrame();
        _w.Input.ReleaseMouse(1); _w.Host.RunFrame();
        Assert.Equal(Elder, Assert.Single(_rightPicks).dwRoleID);
        Assert.Empty(_rolePicks);
    }

    [Fact]
    public void The_joystick_direction_becomes_the_ground_1_1_ahead_turned_45_degrees_and_no_ground_sends_nothing()
    {
        Mgr.LocalPlayer!.Position = new Vector3(10, 0, 10);
        _picker.JoystickEvent(new Vector3(0, 0, 1));
        var pick = Assert.Single(_scenePicks);
        // The 1.1 step is split evenly over X and Z by the 45 degree turn: 1.1 × 0.7071 is about
        // 0.778, so from (10, 0, 10) the pick lands near (10.778, 0, 10.778).
        float h = 1.1f * MathF.Sqrt(0.5f);
        Assert.True(Vector3.Distance(new Vector3(10 + h, 0, 10 + h), pick.vPickPos) < 1e-3f, pick.vPickPos.ToString());
        Assert.Equal(EWorldPickType.EWPT_LClick, pick.eType);

        // Far beyond the slab's edge at 100, so no ground lies ahead and the list still holds only
        // the first pick.
        Mgr.LocalPlayer.Position = new Vector3(500, 0, 500);
        _picker.JoystickEvent(new Vector3(1, 0, 0));
        Assert.Single(_scenePicks);
    }

    [Fact]
    public void The_ground_marker_comes_with_the_map_shows_on_request_and_goes_with_the_map()
    {
        TGameMessage.Broadcast(GameEventType.OpenMap, new tagGameEvent());
        // Kept in a local because closing the map clears the picker's field, while the last check
        // still needs the object.
        var decal = _picker.m_pScenePickDecal;
        Assert.NotNull(decal);
        // The marker exists as soon as the map opens, but its attachment is checked only after a
        // frame has run.
        _w.Host.RunFrame();
        Assert.True(_picker.m_bDecalAttached);
        Assert.False(decal.IsEmitting);
        TGameMessage.Broadcast(GameEventType.ShowScenePickDecalEvent, new tagShowScenePickDecalEvent { bShow = true });
        Assert.True(decal.IsEmitting);
        // A ground point the picker sends carries the marker there.
        Mgr.LocalPlayer!.Position = new Vector3(10, 0, 10);
        _picker.JoystickEvent(new Vector3(0, 0, 1));
        Assert.True(Vector3.Distance(_scenePicks[^1].vPickPos, decal.Transform.Position) < 1e-3f);
        TGameMessage.Broadcast(GameEventType.ShowScenePickDecalEvent, new tagShowScenePickDecalEvent { bShow = false });
        Assert.False(decal.IsEmitting);
        TGameMessage.Broadcast(GameEventType.CloseMap, new tagGameEvent());
        Assert.Null(_picker.m_pScenePickDecal);
        // The field is cleared during the broadcast; the engine object is checked as gone after
        // one more frame.
        _w.Host.RunFrame();
        Assert.False(Engine.Scene.EngineObject.IsAlive(decal));
    }
}
