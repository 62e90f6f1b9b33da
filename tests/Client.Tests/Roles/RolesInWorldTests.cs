/*
 * Checks how the game world shows its roles, by feeding server records into a WorldHarness and
 * reading the resulting scene and label objects. The usual path is Deliver, which registers or
 * changes a role, then RunFrame, which brings head titles, marks and the camera up to date, then a
 * lookup through Mgr and the assertions. Facing, sounds and door switching are read straight after
 * the call, with no frame between. Settings, quest sets, the pointer picker and the game map are
 * reached through shared Instance objects, so the constructor puts the display switches in a known
 * state first.
 */
using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Map;
using Client.Message;
using Client.Quest;
using Client.Roles;
using Client.UI;
using Engine.Audio;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;
using static Client.Tests.Roles.WorldHarness;

namespace Client.Tests.Roles;

/// <summary>
/// Players, creatures, doors and stones as the world shows them: head titles, name colours, marks,
/// life bars, transparency, facing, sounds, the local player's camera and the doors' editor objects,
/// fed with the development server's records on the fake clock.
/// </summary>
public sealed class RolesInWorldTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, theory rows included, so no two
    /// cases share a harness. As a field initializer it runs before the constructor body.
    /// </summary>
    private readonly WorldHarness _w = new();
    /// <summary>
    /// For roles whose exact place does not matter to the assertions.
    /// </summary>
    private static readonly Vector3 Near = new(1, 0, 1);

    public RolesInWorldTests()
    {
        // Initialize comes before the switches, so the values set below stand whatever it leaves
        // behind.
        GameSet.Instance.Initialize();
        // No switch for NPC names is in this list; the life bar test relies on that when it
        // expects the elder's name to be hidden.
        foreach (var s in new[] { EGameSettings.ShowOtherPlayerName, EGameSettings.ShowFactionName, EGameSettings.ShowLifeBar,
                     EGameSettings.ShowMonsterName, EGameSettings.ShowDynamicName, EGameSettings.ShowSelfName, EGameSettings.ShowQuakeScreen })
            GameSet.Instance.Set(s, true);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Searches the role's head title at any depth by node name. A role without a title, or a name
    /// that is not there, throws at once and fails the test.
    /// </summary>
    private static T Part<T>(Role r, string name) where T : Component => r.RoleInfo!.Transform.FindDeep(name)!.GameObject.GetComponent<T>()!;

    /// <summary>
    /// Asks for ActiveInHierarchy, so a node that is on under a switched-off parent still counts as
    /// hidden. The role must already have a head title.
    /// </summary>
    private static bool Shown(Role r, string name) => r.RoleInfo!.Transform.FindDeep(name)!.GameObject.ActiveInHierarchy;

    /// <summary>
    /// The frame has to run before the caller reads the title: delivery registers the player, and
    /// the frame fills in what is shown above it.
    /// </summary>
    private Player ShowPlayer(tagNS_GetRemoteRoleState cmd)
    {
        _w.Deliver(cmd, ServerMessage.SM_SHOWUSER);
        _w.Host.RunFrame();
        return (Player)Mgr.FindRole(cmd.ID, false, false)!;
    }

    [Fact]
    public void A_players_head_title_shows_guild_position_title_marks_and_an_escaped_name_in_its_colour()
    {
        // 55 is the serial given to the user on the next line, so this player counts as
        // blacklisted and Enemy_Sprite is expected among the marks.
        Mgr.HasBlack = serial => serial == 55;
        var cmd = User(120, Near, serial: 55);
        // The record carries only numbers: the guild's name arrives later in a message whose
        // SerialID is the same 4, the position becomes the word Leader, and title 1 reads Wolf
        // Hunter.
        cmd.GuildID = 4; cmd.GuildSysop = EGuildMemberPos.EGMP_Sysop; cmd.TitleID = 1; cmd.TeamID = 3;
        // Only the middle byte is set, so the expected colour is (0, 1, 0, 1): full green, no red
        // or blue. The name and the guild line both take it.
        cmd.Feature.GroupColor = 0x00ff00;
        // A date far ahead, so the VIP mark is still valid on the test's clock.
        cmd.VipDate = Tools.ParseUInt(new DateTime(2060, 1, 1));
        var p = ShowPlayer(cmd);
        // Both the name and the guild name below hold markup tags. They must come out escaped, or
        // a player could colour or embolden the label through a name.
        p.SetRoleName("[ff0000]Wren");
        _w.Deliver(new tagNS_GetGuildName { SerialID = 4, GuildName = "[b]Oaks" }, ServerMessage.SM_GETGUILDNAME);
        // Marks the title for rebuilding; the labels are read after the next frame has done it.
        p.NeedUpdateHeadLabel();
        _w.Host.RunFrame();

        Assert.Equal("player_female_120_HeadInfo", p.RoleInfo!.Name);
        Assert.Same(FrameRoot.UIRoot2D!.Transform, p.RoleInfo.Transform.Parent);
        var name = Part<UILabel>(p, "Name_Label");
        Assert.Equal(ChatMarkup.EscapePlayerText("[ff0000]Wren"), name.Text);
        Assert.Equal(new Color(0, 1, 0, 1), name.Color);
        var guild = Part<UILabel>(p, "Guild_Label");
        Assert.Equal("<" + ChatMarkup.EscapePlayerText("[b]Oaks") + "> Leader", guild.Text);
        Assert.Equal(new Color(0, 1, 0, 1), guild.Color);
        Assert.Equal("Wolf Hunter", Part<UILabel>(p, "Title_Label").Text);
        // Compared as one tuple, so a failure shows the state of all five marks together.
        Assert.Equal(
            (true, true, true, true, true),
            (Shown(p, "Team_Sprite"), Shown(p, "Vip_Sprite"), Shown(p, "Enemy_Sprite"), Shown(p, "Title_Label"), Shown(p, "HP_ProgressBar")));

        // Switched off, the guild line and the name go; the name still shows while the pointer is on the player.
        GameSet.Instance.Set(EGameSettings.ShowFactionName, false);
        GameSet.Instance.Set(EGameSettings.ShowOtherPlayerName, false);
        p.NeedUpdateHeadLabel();
        _w.Host.RunFrame();
        Assert.Equal((false, false), (Shown(p, "Guild_Label"), Shown(p, "Name_Label")));
        var picker = (WorldPickerFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.WorldPickerFrame)!;
        // Puts the pointer on role 120 by writing the picker's fields. NeedUpdateHeadLabel is not
        // called this time, so the frame must notice the pointer by itself.
        picker.m_dwMousePointRoleID = 120;
        picker.m_eMousePointType = EMousePointType.EMPT_Role;
        _w.Host.RunFrame();
        Assert.True(Shown(p, "Name_Label"));
    }

    /// <summary>
    /// Only hs_100 leaves the player opaque with a title. hs_2 is still faintly visible at 0.1, yet
    /// its title is hidden as it is for the fully invisible states.
    /// </summary>
    [Theory]
    [InlineData(THiddenState.hs_100, 1f, true)]
    [InlineData(THiddenState.hs_0, 0f, false)]
    [InlineData(THiddenState.hs_1, 0f, false)]
    [InlineData(THiddenState.hs_2, 0.1f, false)]
    public void A_player_shown_hidden_is_see_through_and_its_head_title_stays_hidden(THiddenState hide, float alpha, bool title)
    {
        var cmd = User(120, Near);
        cmd.Feature.HideState = hide;
        var p = ShowPlayer(cmd);
        Assert.Equal(alpha, p.GetTransparent());
        Assert.Equal(title, p.RoleInfo!.ActiveSelf);
        // Setting the transparency the player already has reports false, meaning nothing changed;
        // this also shows that the value was stored on arrival.
        Assert.False(p.SetTransparent(alpha));
        if (alpha < 1f)
            Assert.All(p.SceneNode!.GetComponent<SkinnedMeshRenderer>()!.Materials, m => Assert.Equal(alpha, m.Color.W));
    }

    [Fact]
    public void Role_state_events_go_only_on_a_change_and_sounds_follow_sex_and_age()
    {
        // The player starts out of combat, so switching combat off changes nothing and sends no
        // event. Switching it on is a real change and sends one.
        var p = ShowPlayer(User(120, Near));
        int events = 0;
        TGameMessage.AddListener<tagRPRoleStateChangeEvent>(GameEventType.RPlayerStateChangeEvent, _ => events++);
        p.SetRoleState(ERoleState.ERS_Combat, false);
        Assert.Equal(0, events);
        p.SetRoleState(ERoleState.ERS_Combat, true);
        Assert.Equal((1, true), (events, p.IsReadyState()));
        TGameMessage.RemoveThisAllListener(this);

        // For a man, ages 6000 and 11900 give the same pair and 11901 another, so 11900 still
        // belongs to the lower band. The death and hurt numbers can differ at one age (man_dead1
        // with man_hurt0), so neither can be worked out from the other.
        foreach (var (age, sex, dead, hurt) in new[]
        {
            (6000, ERoleSex.ERS_Man, "man_dead2", "man_hurt2"), (11900, ERoleSex.ERS_Man, "man_dead2", "man_hurt2"),
            (11901, ERoleSex.ERS_Man, "man_dead1", "man_hurt0"), (5999, ERoleSex.ERS_Woman, "woman_dead0", "woman_hurt1"),
        })
        {
            p.Age = age;
            p.m_pAvatarNode.AvatarAtt.Sex = sex;
            Assert.Equal((dead, hurt), (p.DeadSoundName, p.HurtSoundName));
            // The right name is not enough: the audio data must also have a file path for it.
            Assert.NotEqual("", AudioData.Instance.GetFilePath(dead));
            Assert.NotEqual("", AudioData.Instance.GetFilePath(hurt));
        }
    }

    [Fact]
    public void Facing_a_point_turns_a_players_head_half_way_or_back_ahead_and_a_creatures_body_beyond_35_degrees()
    {
        var p = ShowPlayer(User(120, Vector3.Zero));
        p.SetYaw(0f);
        // Targets are measured from the head position, so they lie level with it and the angle is
        // purely yaw.
        var head = p.GetHeadPos();
        // The point lies 0.5 radians off straight ahead. The player covers half of that, 0.25 in
        // the upper body and 0.25 in the head; the factor 5 is only distance.
        p.FaceTo(head + new Vector3(MathF.Sin(0.5f), 0, MathF.Cos(0.5f)) * 5);
        Assert.Equal((0.25f, 0.25f), (p.m_upperRotater.GetDestYaw(), p.m_headRotater.GetDestYaw()), new FloatPair(1e-3f));
        // A point directly behind is out of reach, so both rotaters go back to straight ahead
        // instead of twisting round.
        p.FaceTo(head - new Vector3(0, 0, 5));
        Assert.Equal((0f, 0f), (p.m_upperRotater.GetDestYaw(), p.m_headRotater.GetDestYaw()));

        _w.Deliver(Creature(10013, 10001, Vector3.Zero), ServerMessage.SM_SHOW);
        var npc = (NPC)Mgr.FindRole(10013, false, false)!;
        npc.SetYaw(0f);
        var from = npc.GetHeadPos();
        // 20 degrees is within the 35 degree limit: the body stays at 0 and the head takes the
        // whole angle. GetYaw is in degrees while the rotater's destination is in radians, hence
        // the conversion in the expected value.
        npc.FaceTo(from + new Vector3(MathF.Sin(Tools.DegreeToRadian(20)), 0, MathF.Cos(Tools.DegreeToRadian(20))) * 5);
        Assert.Equal((0f, 20f * MathF.PI / 180f), (npc.GetYaw(), npc.m_headRotater.GetDestYaw()), new FloatPair(1e-3f));
        // 40 degrees is past the limit, so the body turns the full 40 and the head returns to 0.
        // FaceReturn then brings the body back to its earlier yaw.
        npc.FaceTo(from + new Vector3(MathF.Sin(Tools.DegreeToRadian(40)), 0, MathF.Cos(Tools.DegreeToRadian(40))) * 5);
        Assert.Equal(40f, npc.GetYaw(), 2);
        Assert.Equal(0f, npc.m_headRotater.GetDestYaw());
        npc.FaceReturn();
        Assert.Equal(0f, npc.GetYaw(), 2);
    }

    /// <summary>
    /// For normal monsters, 3 levels above a user of 59 gives orange and 4 above a deeper orange,
    /// while 70 against 60 stays white, so the difference alone does not decide. Below the user, 1
    /// level is white, 2 is green and 5 is grey. A higher rank overrides the level: the elite at
    /// level 1 against 10 keeps its rank colour.
    /// </summary>
    [Theory]
    [InlineData(59, 62, ERank.ER_Normal, 1f, 0.74f, 0f)]
    [InlineData(59, 63, ERank.ER_Normal, 1f, 0.39f, 0f)]
    [InlineData(60, 70, ERank.ER_Normal, 1f, 1f, 1f)]
    [InlineData(10, 11, ERank.ER_Normal, 1f, 1f, 1f)]
    [InlineData(10, 9, ERank.ER_Normal, 1f, 1f, 1f)]
    [InlineData(10, 8, ERank.ER_Normal, 0.32f, 0.86f, 0.24f)]
    [InlineData(10, 5, ERank.ER_Normal, 0.9f, 0.9f, 0.9f)]
    [InlineData(10, 1, ERank.ER_Elite, 0xA1 / 255f, 0xD3 / 255f, 0xFE / 255f)]
    [InlineData(10, 10, ERank.ER_Rare, 1f, 1f, 0f)]
    [InlineData(10, 10, ERank.ER_Unique, 0xED / 255f, 0x77 / 255f, 0xEE / 255f)]
    public void A_monsters_name_is_coloured_by_level_against_the_users_or_by_rank(int user, int monster, ERank rank, float r, float g, float b)
    {
        // The user's level is set before the creature arrives, so the name is coloured against it
        // from the first frame.
        _w.Local.RoleLevel = user;
        var cmd = Creature(10011, 20001, Near);
        cmd.Level = monster;
        cmd.EliteLevel = (byte)rank;
        _w.Deliver(cmd, ServerMessage.SM_SHOW);
        _w.Host.RunFrame();
        var npc = Mgr.FindRole(10011, false, false)!;
        Assert.Equal(new Color(r, g, b, 1f), Part<UILabel>(npc, "Name_Label").Color);
    }

    [Fact]
    public void A_head_title_is_over_its_role_in_the_frame_that_makes_it()
    {
        // Made in the frame's update, a title was drawn where its template stood (the screen's middle) until
        // its follower's first late update a frame later: every role arriving in view flashed its name there.
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        // The camera looks along Z from X 0, and both roles stand at a positive X, so their titles
        // belong to the right of the screen's middle.
        cam.Transform.Position = new Vector3(0, 2, -10);
        _w.Deliver((Creature(10011, 20001, Near), ServerMessage.SM_SHOW), (User(120, new Vector3(3, 0, 1)), ServerMessage.SM_SHOWUSER));
        _w.Host.RunFrame();
        var roles = new[] { Mgr.FindRole(10011, false, false)!, Mgr.FindRole(120, false, false)! };
        // ToArray reads the positions now. A lazy sequence would be read after the second frame
        // and would compare the titles with themselves.
        var made = roles.Select(r => r.RoleInfo!.Transform.Position).ToArray();
        _w.Host.RunFrame();
        for (int i = 0; i < roles.Length; i++)
        {
            var over = roles[i].RoleInfo!.Transform.Position;
            // The X check rules out titles that stayed at the middle in both frames, which would
            // pass the distance check alone.
            Assert.True(Vector3.Distance(made[i], over) < 0.5f && over.X > 10,
                $"{roles[i].RoleInfo!.Name} made at {made[i]}, over its role at {over} a frame later");
        }
    }

    [Fact]
    public void Creature_life_bars_show_for_2000_ms_after_a_change_names_follow_the_switches_and_quest_marks_the_quest_state()
    {
        _w.Deliver((Creature(10011, 20001, Near), ServerMessage.SM_SHOW), (Creature(10013, 10001, Near), ServerMessage.SM_SHOW),
            (Creature(10023, 10002, Near), ServerMessage.SM_SHOW), (Creature(10021, 20001, Near, TFeatureState.wfs_die), ServerMessage.SM_SHOW));
        _w.Host.RunFrame();
        var wolf = Mgr.FindRole(10011, false, false)!;
        Assert.Equal("monster_10011_HeadInfo", wolf.RoleInfo!.Name);
        Assert.False(Shown(wolf, "HP_ProgressBar"));
        // Arriving in view does not raise the bar; this change of HP does. 40 fills half the
        // slider, so the creature's maximum is 80.
        wolf.HP = 40;
        _w.Host.RunFrame();
        Assert.True(Shown(wolf, "HP_ProgressBar"));
        Assert.Equal(0.5f, Part<UISlider>(wolf, "HP_ProgressBar").Value, 3);
        // The argument is an absolute tick, so the 2001 ms are added to the current one to land
        // just past the bar's 2000 ms.
        _w.FramesUntilTick(Tools.RunTicks + 2001);
        Assert.False(Shown(wolf, "HP_ProgressBar"));

        // A corpse never shows its name; an NPC's name waits for the pointer while its switch is off.
        var corpse = (NPC)Mgr.FindRole(10021, true, false)!;
        Assert.True(corpse.IsDead());
        Assert.Equal("dead", corpse.m_curTrack);
        Assert.Equal((true, false), (Shown(wolf, "Name_Label"), corpse.RoleInfo is not null && Shown(corpse, "Name_Label")));
        var elder = (NPC)Mgr.FindRole(10013, false, false)!;
        Assert.False(Shown(elder, "Name_Label"));

        // The quest sets hold type IDs, not role IDs: 10001 is the type of role 10013 and 10002
        // that of role 10023.
        QuestQuery.Instance.m_acceptQuestNPCs.Add(10001);
        QuestQuery.Instance.m_updateQuestNPCs.Add(10002);
        _w.Host.RunFrame();
        var smith = (NPC)Mgr.FindRole(10023, false, false)!;
        Assert.Equal((true, false, EQuestFlag.EQF_Accept), (Shown(elder, "questmark1"), Shown(elder, "questmark2"), elder.m_QuestFlag));
        Assert.Equal((false, true, EQuestFlag.EQF_Finish), (Shown(smith, "questmark1"), Shown(smith, "questmark2"), smith.m_QuestFlag));
        QuestQuery.Instance.Clear();
        _w.Host.RunFrame();
        Assert.Equal((false, EQuestFlag.EQF_Null), (Shown(elder, "questmark1"), elder.m_QuestFlag));
    }

    /// <summary>
    /// The camera brings its own AudioListener so that a test can see it being disabled once the
    /// local player's model has one. It must therefore exist before the avatar message is
    /// delivered.
    /// </summary>
    private Camera MainCamera()
    {
        var go = new GameObject("Main Camera");
        go.AddComponent<AudioListener>();
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void The_camera_follows_the_local_player_at_45_degrees_zooms_within_its_limits_and_shakes_its_aim_in_a_quake()
    {
        var cam = MainCamera();
        _w.Deliver(new tagNS_AvatarEquip { RoleID = LocalID, AvatarAtt = { Sex = ERoleSex.ERS_Man } }, ServerMessage.SM_INITAVATAR);
        var lp = _w.Local;
        var so = lp.SceneNode!;
        Assert.Equal(Tools.NameToLayer(LayerMaskName.Ignore_Raycast), so.Layer);
        Assert.NotNull(so.GetComponent<AudioListener>());
        Assert.False(cam.GameObject.GetComponent<AudioListener>()!.Enabled);

        lp.SetPos(new Vector3(10, 0, 20), true);
        _w.Host.RunFrame();
        var p = so.Transform.Position;
        // The offset (-9, 12.73, -9) has length 18, the starting distance. Its height equals its
        // length on the ground, 18 * 0.7071, which makes the 45 degree slope.
        Assert.Equal(new Vector3(p.X - 9, p.Y + 18 * 0.70710677f, p.Z - 9), cam.Transform.Position);
        Assert.True(Vector3.Dot(Vector3.Normalize(p - cam.Transform.Position), cam.Transform.Forward) > 0.9999f);

        // One wheel unit moves the camera by 5, within 10 to 23: 18 to 13, then 8 held at 10, then
        // out by 10 to 20, then 30 held at 23.
        foreach (var (wheel, dist) in new[] { (1f, 13f), (1f, 10f), (-2f, 20f), (-2f, 23f) })
        {
            _w.Input.Scroll(wheel);
            _w.Host.RunFrame();
            Assert.Equal(dist, lp.CAMERA_EXPECT_DIST);
        }
        // The rate runs across the same limits: 10 + 0.5 * 13 = 16.5. A rate of 2 is held at the
        // far end.
        lp.CameraDistRate = 0.5f;
        Assert.Equal(16.5f, lp.CAMERA_EXPECT_DIST);
        lp.CameraDistRate = 2f;
        Assert.Equal(23f, lp.CAMERA_EXPECT_DIST);

        lp.PlayQuake();
        int start = lp.m_dwQuakeStartTime;
        Assert.Equal(new Vector3(0, 0, 0.05f), lp.QuakeOffset());
        // The frame moves the clock on, so an unchanged start time shows that a second PlayQuake
        // does not restart a running quake.
        _w.Host.RunFrame();
        lp.PlayQuake();
        Assert.Equal(start, lp.m_dwQuakeStartTime);
        // Taken after a frame that ran with the quake on, so the final comparison shows that the
        // quake leaves the camera's position alone and affects only its aim.
        var before = cam.Transform.Position;
        GameSet.Instance.Set(EGameSettings.ShowQuakeScreen, false);
        // The switch silences the offset, but the quake itself keeps running until its 300 ms are
        // over.
        Assert.Equal(Vector3.Zero, lp.QuakeOffset());
        Assert.True(lp.m_bQuaking);
        _w.FramesUntilTick(start + 301);
        Assert.Equal(Vector3.Zero, lp.QuakeOffset());
        Assert.False(lp.m_bQuaking);
        Assert.Equal(before, cam.Transform.Position);
    }

    [Fact]
    public void The_movement_lock_lapses_after_3000_ms_and_the_map_level_is_1_outside_a_mother_map()
    {
        var lp = _w.Local;
        lp.LockMove = true;
        int set = lp.m_LockMoveTick;
        _w.FramesUntilTick(set + 2990);
        Assert.True(lp.LockMove);
        _w.FramesUntilTick(set + 3001);
        Assert.False(lp.LockMove);
        // The backing field is checked as well, so the lapsed lock is really cleared and not just
        // reported as open.
        Assert.False(lp.m_LockMove);

        // With 0 as the first argument the given level 7 is ignored and 1 is returned; with 3 the
        // 7 comes through.
        lp.SetCurMapAttr(0, 7);
        Assert.Equal(1, lp.GetCurMapLevel());
        lp.SetCurMapAttr(3, 7);
        Assert.Equal(7, lp.GetCurMapLevel());
    }

    [Fact]
    public void A_transparent_local_player_keeps_its_transparency_on_the_new_model_of_another_map()
    {
        _w.Deliver(new tagNS_AvatarEquip { RoleID = LocalID, AvatarAtt = { Sex = ERoleSex.ERS_Woman } }, ServerMessage.SM_INITAVATAR);
        var lp = _w.Local;
        Assert.True(lp.SetTransparent(0.3f));
        var old = lp.SceneNode!;
        // Changing maps takes two steps. GotoNewScene drops the model and takes over the new ID
        // and serial, and OnGotoMap builds the next model, so SceneNode is null in between.
        lp.GotoNewScene(new tagNS_GotoNewMap { RoleID = LocalID + 10, SerializeID = 9 });
        Assert.Null(lp.SceneNode);
        Assert.Equal((LocalID + 10, 9), (lp.ID, lp.SerializeID));
        lp.OnGotoMap(new Vector3(3, 0, 4), Vector3.UnitZ, true);
        Assert.NotSame(old, lp.SceneNode);
        Assert.Equal(0.3f, lp.GetTransparent());
        // The player's stored value is not enough: the new model has fresh materials, so the
        // transparency must be applied to them again.
        Assert.All(lp.SceneNode!.GetComponent<SkinnedMeshRenderer>()!.Materials, m => Assert.Equal(0.3f, m.Color.W));
        Assert.Equal(new Vector3(3, 0, 4), lp.Position);
    }

    // ---- doors and stones ----

    private static GameObject EditorGate(int objID, int radius, Vector3 at, bool trigger)
    {
        // Builds the template a door copies and adds it to the shared map's list, creating the map
        // if there is none. The gate must be listed before the door's record arrives.
        var map = MapMgr.Instance.m_gameMap ??= new GameMap();
        var root = new GameObject("EditorDynamic");
        var gate = new GameObject("Gate" + objID);
        gate.Transform.SetParent(root.Transform, false);
        gate.Transform.LocalPosition = at;
        var e = gate.AddComponent<EditorDynamicObject>();
        // ObjID is what a door record's SerializeID is matched against. Radius decides the place:
        // 0 keeps the editor's position, 1 lets the server choose.
        e.ObjID = objID; e.TypeID = 30001; e.Radius = radius;
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(gate.Transform, false);
        // The obstacle sits on a child, so the door has to search below its root to find it.
        leaf.AddComponent<NavMeshObstacle>();
        if (trigger)
        {
            var fx = new GameObject("trigger_effect");
            fx.Transform.SetParent(leaf.Transform, false);
            fx.AddComponent<Engine.Scene3D.ParticleSystem>();
            var light = new GameObject("glow");
            light.Transform.SetParent(fx.Transform, false);
            light.AddComponent<Light>();
        }
        // The template itself stays inactive; what the player sees is the door's own copy.
        gate.SetActive(false);
        map.m_MapDynamic.Add(e);
        return gate;
    }

    [Fact]
    public void A_door_copies_its_editor_object_standing_where_the_editor_put_it_unless_its_radius_lets_the_server_place_it()
    {
        EditorGate(1, 0, new Vector3(32, 0, 56), trigger: true);
        EditorGate(2, 1, new Vector3(40, 0, 40), trigger: false);
        var placed = Door(10015, new Vector3(5, 0, 5));
        var free = Door(10025, new Vector3(6, 0, 7));
        free.SerializeID = 2;
        var lost = Door(10035, Near);
        // No editor object has number 99. The role is still registered, but it gets no model and
        // the failure is logged.
        lost.SerializeID = 99;
        _w.Deliver((placed, ServerMessage.SM_SHOWDYNAMICOBJECT), (free, ServerMessage.SM_SHOWDYNAMICOBJECT), (lost, ServerMessage.SM_SHOWDYNAMICOBJECT));
        _w.Host.RunFrame();

        var a = (DynamicDoor)Mgr.FindRole(10015, false, false)!;
        var b = (DynamicDoor)Mgr.FindRole(10025, false, false)!;
        Assert.Equal(("dynamic_10015", new Vector3(32, 0, 56), false), (a.SceneNode!.Name, a.SceneNode.Transform.Position, a.m_RandomPos));
        Assert.Equal((new Vector3(6, 0, 7), true), (b.SceneNode!.Transform.Position, b.m_RandomPos));
        Assert.Equal(Part<UILabel>(a, "Name_Label").FontSize - DynamicDoor.RandomPosFontShrink, Part<UILabel>(b, "Name_Label").FontSize);
        Assert.Equal(("Town Gate", 10015), (a.RoleName, a.SceneNode.GetComponent<RuntimeRoleData>()!.ID));
        Assert.Null(Mgr.FindRole(10035, false, false)!.SceneNode);
        Assert.Contains(_w.Logs, l => l.Contains("Dynamic object 10035", StringComparison.Ordinal));

        // With a trigger effect the light marks it open; without one it opens and closes all the same.
        Assert.False(a.m_TriggerLight!.GameObject.ActiveSelf);
        a.PlayTriggerEffect();
        b.PlayTriggerEffect();
        Assert.Equal((true, DynamicState.dos_Openned, DynamicState.dos_Openned), (a.m_TriggerLight.GameObject.ActiveSelf, a.GetOpenState(), b.GetOpenState()));
        b.StopTriggerEffect();
        Assert.Equal(DynamicState.dos_Closed, b.GetOpenState());
        // Closing here disables the obstacle and opening enables it: the words refer to the
        // obstacle, not to the door.
        Assert.Single(a.m_NavMeshObstacle);
        a.CloseNavMeshObstacle();
        Assert.False(a.m_NavMeshObstacle[0].Enabled);
        a.OpenNavMeshObstacle();
        Assert.True(a.m_NavMeshObstacle[0].Enabled);

        _w.Deliver(new tagNS_ChangeState { RoleID = 10015, ActionState = 1, CurrentStep = 2 }, ServerMessage.SM_CHANGESTATE);
        Assert.Equal(2, a.GetCurrentStep());

        // Shown again, the door is rebuilt from the editor object, never shown twice.
        var first = a.SceneNode;
        _w.Deliver(placed, ServerMessage.SM_SHOWDYNAMICOBJECT);
        _w.Host.RunFrame();
        Assert.NotSame(first, a.SceneNode);
        Assert.False(EngineObject.IsAlive(first));
    }

    [Fact]
    public void A_guild_stone_shows_its_guilds_name_once_it_is_known_and_only_under_the_pointer_when_the_switch_is_off()
    {
        // TypeID carries the guild's serial here: the guild name message below answers with the
        // same 9. Until then the label is empty.
        _w.Deliver(new tagNS_GetStaticObject { ID = 10014, TypeID = 9, Postion = Near, Durability = 5, MaxDurability = 10 }, ServerMessage.SM_SHOWSTATICOBJECT);
        _w.Host.RunFrame();
        var stone = (GuildStone)Mgr.FindRole(10014, false, false)!;
        Assert.Equal("stone_10014_HeadInfo", stone.RoleInfo!.Name);
        Assert.Same(stone.GetHeadTag(), stone.HeadTextFollow!.target);
        Assert.Equal("tag_Hat", stone.GetHeadTag()!.GameObject.Name);
        Assert.Equal("", Part<UILabel>(stone, "Name_Label").Text);

        _w.Deliver(new tagNS_GetGuildName { SerialID = 9, GuildName = "Oaks" }, ServerMessage.SM_GETGUILDNAME);
        _w.Host.RunFrame();
        Assert.Equal("Oaks", Part<UILabel>(stone, "Name_Label").Text);
        Assert.True(Shown(stone, "Name_Label"));
        GameSet.Instance.Set(EGameSettings.ShowDynamicName, false);
        _w.Host.RunFrame();
        Assert.False(Shown(stone, "Name_Label"));
        var picker = (WorldPickerFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.WorldPickerFrame)!;
        (picker.m_dwMousePointRoleID, picker.m_eMousePointType) = (10014, EMousePointType.EMPT_Role);
        _w.Host.RunFrame();
        Assert.True(Shown(stone, "Name_Label"));
    }

    /// <summary>
    /// Compares pairs of computed angles, which rounding keeps from being exactly equal. Both parts
    /// must be within the tolerance, bounds included.
    /// </summary>
    private sealed class FloatPair(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;
        /// <summary>
        /// Pairs that count as equal can have different bits, so a constant is the one hash that
        /// keeps equal pairs on equal hashes.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
