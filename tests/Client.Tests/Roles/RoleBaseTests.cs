/*
 * Checks the behaviour that roles share, mostly on NPC objects that have no model and no server
 * behind them. The constructor sets the engine clock to 5000 ms, writes one effect for the
 * level-up and one for the trap, registers four buff prototypes and subscribes three listeners
 * that append to _events. A test then calls role methods, moves the clock with At, and reads back
 * role state, the event log or the effects held by EffectMgr. Time stands still between At calls,
 * so time limits can be checked to the millisecond. xUnit builds a new instance for each test, so
 * the constructor and Dispose run around every one.
 */
using System.Numerics;
using Client.Data;
using Client.Effect;
using Client.Message;
using Client.Roles;
using Client.Tests.Common;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Rendering;
using Engine.UI;

namespace Client.Tests.Roles;

/// <summary>What every role has in common, on roles without models, with the engine clock set by hand.</summary>
public sealed class RoleBaseTests : ClientTest, IDisposable
{
    /// <summary>
    /// Log in order of arrival. Payloads are boxed ints or tuples, which compare by value, so a
    /// whole entry can be checked with one Assert.Equal.
    /// </summary>
    private readonly List<(GameEventType, object)> _events = [];
    /// <summary>
    /// The delegates are kept in fields because Dispose has to hand RemoveListener the same
    /// instances that were added; a lambda written again there would be a different delegate.
    /// </summary>
    private readonly CallBack<tagRoleBuffChangeEvent> _onBuff;
    private readonly CallBack<tagUpdateLPLevel> _onLp;
    private readonly CallBack<tagUpdateRRLevel> _onRr;
    private readonly Client.Tests.Resource.TempData _data = new();

    public RoleBaseTests()
    {
        // A start other than 0 lets the tests tell a time stamp (5000) from a field that was not
        // stamped (0).
        At(5000);
        Client.Tests.Effect.EffectFixture.Write(_data, "combat/lev_up", "scn/fx3");
        var buffs = SkillProtoData.Instance.m_mapBuffProto;
        // 12345 and 12300 share the family 123, 7 is an unrelated buff and 3 serves the trap test.
        // Ids such as 999 and 404 are left out on purpose, to stand for buffs without a prototype.
        foreach (int id in new[] { 12345, 12300, 7, 3 }) buffs.Add(id, new TagBuffProto { ID = id, Effect = "fx" + id, OffsetY = 0.5f });
        _onBuff = e => _events.Add((GameEventType.BuffChangeEvent, e.RoleID));
        _onLp = e => _events.Add((GameEventType.LPLevelUpdate, (e.CurLevel, e.Inc, e.LevelUp)));
        _onRr = e => _events.Add((GameEventType.RRLevelUpdate, (e.RoleID, e.CurLevel, e.LevelUp)));
        TGameMessage.AddListener(GameEventType.BuffChangeEvent, _onBuff);
        TGameMessage.AddListener(GameEventType.LPLevelUpdate, _onLp);
        TGameMessage.AddListener(GameEventType.RRLevelUpdate, _onRr);
    }

    /// <summary>
    /// TGameMessage is reached statically and outlives the test, so listeners left in it would go
    /// on filling this instance's log during later tests.
    /// </summary>
    public void Dispose()
    {
        TGameMessage.RemoveListener(GameEventType.BuffChangeEvent, _onBuff);
        TGameMessage.RemoveListener(GameEventType.LPLevelUpdate, _onLp);
        TGameMessage.RemoveListener(GameEventType.RRLevelUpdate, _onRr);
        _data.Dispose();
    }

    /// <summary>
    /// Dividing by 1000.0 keeps the fraction: 6999 ms becomes 6.999 s, where an integer division
    /// would give 6 and blur the edges the tests look for.
    /// </summary>
    private static void At(int ms) => EngineClock.Set(ms / 1000.0, 1f / 30f);

    private static NPC Monster(int id = 10011) => new() { ID = id };

    /// <summary>
    /// The defaults give a buff with 1000 left and one layer in WarpCount, so a test spells out
    /// just the values it will check.
    /// </summary>
    private static TagBuffMsgInfo Buff(int type, int left = 1000, int warp = 1) =>
        new() { BuffTypeID = type, PersistTimeLeft = left, MaxPersistTime = -1, WarpCount = warp };

    /// <summary>
    /// -5 is raised to 0, 150 is cut to MaxHP and 40 stays. The bar starts for the two results
    /// above zero, which is why setting 0 leaves m_LifeUpdate unstamped.
    /// </summary>
    [Theory]
    [InlineData(-5, 100, 0, false)]
    [InlineData(0, 100, 0, false)]
    [InlineData(150, 100, 100, true)]
    [InlineData(40, 100, 40, true)]
    public void Hit_points_stay_within_range_and_a_living_value_starts_the_life_bar(double set, double max, double expect, bool bar)
    {
        var r = Monster();
        // MaxHP goes in first because the cut of 150 to 100 needs the limit to be known.
        r.MaxHP = max;
        r.HP = set;
        Assert.Equal(expect, r.HP);
        Assert.Equal(bar ? 5000 : 0, r.m_LifeUpdate);
        Assert.Equal(bar, r.BoShowLifeBar);
        // The bar lasts 2000 ms from the stamp at 5000, with the end excluded: 6999 still shows
        // it, 7000 does not.
        At(6999);
        Assert.Equal(bar, r.BoShowLifeBar);
        At(7000);
        Assert.False(r.BoShowLifeBar);
        // The lower bound holds for relative changes as well, not just for the setter.
        r.AddHP(-1000);
        Assert.Equal(0, r.HP);
    }

    [Fact]
    public void Level_changes_broadcast_for_local_or_remote_and_only_a_rise_from_a_real_level_plays_the_effect()
    {
        // The table entry leads from the key to the effect name written by the constructor.
        // Without it there would be no effect to find below.
        StringTable.Instance.DataList["eft_lev_up"] = "lev_up";
        RoleMgr.Instance.Initialize();
        var lp = RoleMgr.Instance.LocalPlayer!;
        lp.ID = 100;
        RoleMgr.Instance.m_roleMap[10011] = Monster();
        // Level 0 on a fresh player is no change worth announcing, so the log must still be empty.
        lp.SetRoleLevel(0, false);
        Assert.Empty(_events);

        lp.SetRoleLevel(5, false);
        // The payload is current level, increase, level-up flag: going from 0 to 5 gives an
        // increase of 5. The cast to object makes the expected tuple the same type as the logged
        // one.
        Assert.Equal([(GameEventType.LPLevelUpdate, (object)(5, 5, false))], _events);
        Assert.Empty(EffectMgr.Instance.Effects);

        var m = (NPC)RoleMgr.Instance.m_roleMap[10011];
        // The effect needs more than a rise in level: the test marks the attributes as received
        // and raises the effect detail setting before it changes the level.
        m.m_bGetAttribute = true;
        Client.Login.GameSet.Instance.m_vecSettings[Client.Login.EGameSettings.EffectDetail] = 4;
        // The step to 4 starts from no real level and plays nothing; the step from 4 to 5 does.
        // Assert.Single below would fail if both had left an effect.
        m.SetRoleLevel(4, false);
        m.SetRoleLevel(5, true);
        Assert.Equal((GameEventType.RRLevelUpdate, (object)(10011, 5, true)), _events[^1]);
        var fx = Assert.Single(EffectMgr.Instance.Effects.Values);
        Assert.Equal((10011, EEffectScaleType.EEST_Y), (fx.dwBindRoleID, fx.eScaleType));
    }

    [Fact]
    public void The_attribute_figures_set_the_local_players_paces_and_a_later_job_grade_change_plays_the_effect()
    {
        StringTable.Instance.DataList["eft_lev_up"] = "lev_up";
        Client.Login.GameSet.Instance.m_vecSettings[Client.Login.EGameSettings.EffectDetail] = 4;
        RoleMgr.Instance.Initialize();
        var lp = RoleMgr.Instance.LocalPlayer!;
        lp.ID = 100;

        // The first figures arrive before the player is set up: the grade is taken in silence.
        lp.AttribValues(new tagNS_AttribValues { JobGrade = 2, MovementSpeed = 100 });
        // The animation paces in this test fit 1 + 0.013 × MovementSpeed: 0 gives 1.0, 20 gives
        // 1.26 and 100 gives 2.3. The navigation pace goes from 3.5 at 0 to 7.0 at 100.
        Assert.Equal((2, 2.3f, 7.0f), (lp.Job_Grade, lp.MoveAnimSpeed, lp.MoveNavSpeed));
        // From here on a change of grade may play the effect. The next message repeats grade 2 and
        // so stays silent; the step to 3 is the first real change.
        lp.m_bAttributeInited = true;
        lp.AttribValues(new tagNS_AttribValues { JobGrade = 2 });
        Assert.Equal((1.0f, 3.5f), (lp.MoveAnimSpeed, lp.MoveNavSpeed));
        Assert.Empty(EffectMgr.Instance.Effects);

        lp.AttribValues(new tagNS_AttribValues { JobGrade = 3, MovementSpeed = 20 });
        var fx = Assert.Single(EffectMgr.Instance.Effects.Values);
        Assert.Equal(("lev_up", 100, EEffectScaleType.EEST_Y), (fx.Name, fx.dwBindRoleID, fx.eScaleType));
        Assert.Equal(3, lp.Job_Grade);
        Assert.Equal(1.26f, lp.MoveAnimSpeed, 4);
    }

    [Fact]
    public void Buffs_keep_one_entry_per_type_in_first_arrival_order_and_every_change_is_announced()
    {
        var r = Monster();
        // Type 999 has no prototype, so it is neither listed nor announced.
        r.AddRoleBuff(Buff(999));
        Assert.Empty(r.RoleBuffList);
        Assert.Empty(_events);

        r.AddRoleBuff(Buff(12345, 1000, 1));
        r.AddRoleBuff(Buff(7));
        At(6000);
        // A second add of a type that is already held overwrites its entry in place: time left,
        // layers and start time change (now 6000), while its position before buff 7 stays.
        r.AddRoleBuff(Buff(12345, 800, 3));
        Assert.Equal([12345, 7], r.RoleBuffList.Select(b => b.BuffTypeID));
        var first = r.RoleBuffList[0];
        Assert.Equal((800, 3, 6000, 12345), (first.PersistTimeLeft, first.WarpCount, first.StartTime, first.pBuffProto!.ID));

        r.UpdateRoleBuff(Buff(7, 50, 2));
        Assert.Equal((50, 2), (r.RoleBuffList[1].PersistTimeLeft, r.RoleBuffList[1].WarpCount));
        r.UpdateRoleBuff(Buff(8));
        r.RemoveRoleBuff(42);
        // Six calls, six events: three adds, the update of 7, the update of 8 and the removal of
        // 42. The last two name buffs the role does not hold, and they are announced all the same;
        // just the add without a prototype was silent.
        Assert.Equal(6, _events.Count);
        Assert.All(_events, e => Assert.Equal((GameEventType.BuffChangeEvent, (object)10011), e));
        r.RemoveRoleBuff(12345);
        Assert.Equal([7], r.RoleBuffList.Select(b => b.BuffTypeID));
    }

    /// <summary>
    /// Integer division puts 12300 and 12345 both in family 123, and the one added first is
    /// returned. The match is on the whole quotient, so 12 finds nothing although 123 begins with
    /// it.
    /// </summary>
    [Fact]
    public void A_buff_family_is_found_by_its_type_divided_by_100_first_entry_winning()
    {
        var r = Monster();
        r.AddRoleBuff(Buff(12300));
        r.AddRoleBuff(Buff(12345));
        Assert.Equal(12300, r.FindBuff(123)!.BuffTypeID);
        Assert.Null(r.FindBuff(12));
    }

    [Fact]
    public void Action_flags_ignore_indices_outside_the_nine_states_and_the_word_replaces_them_all()
    {
        var r = Monster();
        r.SetState(TActionState.as_stun);
        r.SetState(TActionState.as_max);
        // The guard against negative indices matters because C# masks shift counts: 1 << -1 is 1
        // << 31 and would set the top bit instead of doing nothing.
        r.SetState((TActionState)(-1));
        Assert.Equal(1 << 2, r.GetStateArray().m_dwFlags);
        Assert.True(r.IsInState(TActionState.as_stun));
        Assert.False(r.IsInState(TActionState.as_max));
        r.UnSetState(TActionState.as_stun);
        Assert.False(r.IsInState(TActionState.as_stun));
        // The word has bits 1 and 8 set, the latter being the last of the nine states, so this
        // also covers the upper end of the valid range.
        r.SetStateArray(0b1_0000_0010);
        Assert.True(r.IsInState(TActionState.as_ice) && r.IsInState(TActionState.as_fear));
    }

    [Fact]
    public void Message_codes_are_seen_by_every_reader_of_the_frame_and_cleared_after_it_read_or_not()
    {
        var r = Monster();
        // Empty and null codes are dropped on entry, which leaves "atk" as the sole code of this
        // frame.
        r.HandleMsgCode("");
        r.HandleMsgCode(null);
        r.HandleMsgCode("atk");
        Assert.Equal(["atk"], r.GetMsgCodes());
        Assert.Equal(["atk"], r.GetMsgCodes());
        // Reading does not consume a code; Update is what empties the list, so it has to run after
        // the readers of the frame.
        r.Update();
        Assert.Empty(r.MsgCodeList);

        // A code no state read this frame must not wait to fire as an early hit in a later state.
        r.HandleMsgCode("atk");
        r.Update();
        r.HandleMsgCode("foot");
        Assert.Equal(["foot"], r.GetMsgCodes());
    }

    [Fact]
    public void A_chat_bubble_shows_for_ten_seconds_without_underline_markup_and_escaped()
    {
        var r = Monster();
        var label = new GameObject("PopLabel").AddComponent<UILabel>();
        r.ChatPopLabel = label;
        r.ShowChatPop("[u]hi[/u] [ff0000]red");
        r.Update();
        Assert.True(label.GameObject.ActiveSelf);
        // The underline tags are removed, while the colour tag gets a zero-width space after its
        // bracket so that the label prints it as text instead of applying it.
        Assert.Equal("hi [\u200Bff0000]red", label.Text);
        // The bubble was shown at 5000 and its end is included: 15000, exactly ten seconds later,
        // still shows it, and 15001 hides it and resets text and stamp.
        At(15000);
        r.Update();
        Assert.True(label.GameObject.ActiveSelf);
        At(15001);
        r.Update();
        Assert.False(label.GameObject.ActiveSelf);
        Assert.Equal(("", 0), (label.Text, r.PopLastTick));

        // PopLastTick is 0 while no bubble is up, and at clock 0 a new bubble would be stamped
        // with that same 0. Update therefore leaves the label inactive.
        At(0);
        r.ShowChatPop("never");
        label.GameObject.SetActive(false);
        r.Update();
        Assert.False(label.GameObject.ActiveSelf);
        EngineObject.DestroyImmediate(label.GameObject);
    }

    [Fact]
    public void The_head_label_takes_the_new_name_escaped_at_the_next_update()
    {
        var r = Monster();
        // SetRoleName just raises m_bUpdateHeadLabel. The text is written by Update, and the flag
        // stays up until RoleInfo and its label exist, so a name set early is not lost.
        r.SetRoleName("[b]Bob");
        Assert.True(r.m_bUpdateHeadLabel);
        r.Update();
        Assert.True(r.m_bUpdateHeadLabel); // no head info yet: retried later
        r.RoleInfo = new GameObject("info");
        r.HeadNameLabel = r.RoleInfo.AddComponent<UILabel>();
        r.Update();
        Assert.Equal("[\u200Bb]Bob", r.HeadNameLabel.Text);
        Assert.False(r.m_bUpdateHeadLabel);
        r.Destroy();
        // A second Destroy must be harmless, since the first has already let go of the head info.
        r.Destroy();
        Assert.Null(r.RoleInfo);
    }

    private sealed class ModelNpc : NPC
    {
        /// <summary>
        /// The node has to be set before GetDefaultShader runs, because that call records shaders
        /// and alphas from the model's materials for later restoring.
        /// </summary>
        public void Attach(GameObject go) { m_pSceneNode = go; GetDefaultShader(); }
    }

    [Fact]
    public void Placement_before_the_model_is_applied_when_it_arrives()
    {
        var r = new ModelNpc { ID = 10013 };
        // Without a model these values are kept on the role and MatrixChange marks them as
        // pending. The first Update after Attach writes them to the transform and clears the flag.
        r.SetPos(new Vector3(1, 2, 3), true);
        r.SetYaw(90);
        r.SetScale(2, 2, 2);
        Assert.True(r.MatrixChange);
        Assert.Equal(new Vector3(1, 2, 3), r.TargetPosition);
        Assert.Equal(90f, r.GetYaw(), 3);
        var go = new GameObject("npc");
        r.Attach(go);
        r.Update();
        Assert.False(r.MatrixChange);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        Assert.Equal(90f, Transform.ToEuler(go.Transform.LocalRotation).Y, 2);
        // Setting the pitch replaces the whole rotation: the yaw of 90 set earlier falls back to
        // 0, and -30 is read back as 330.
        r.SetPitch(-30);
        Assert.Equal(330f, r.GetPitch(), 2);
        Assert.Equal(0f, r.GetYaw(), 2);
        r.Destroy();
    }

    [Fact]
    public void Speeds_and_boxes_follow_the_attributes()
    {
        var r = Monster();
        r.SwimSpeed = 2; r.MountSpeed = 3; r.MoveAnimSpeed = 1.5f; r.SlideSpeed = 5000;
        // Swim, mounted and walking speed are 500 times their attribute: 2 gives 1000, 3 gives
        // 1500 and 1.5 gives 750. The hit-fly speeds come out at 800 even with SlideSpeed at 5000.
        Assert.Equal((1000f, 1500f, 750f, 400f), (r.GetSwimSpeed(), r.GetMoveSpeed(true), r.GetMoveSpeed(false), r.GetJumpYSpeed()));
        Assert.Equal((250f, 800f, 800f), (r.GetDropXzSpeed(), r.GetHitFlyXzSpeed(), r.GetHitFlyYSpeed()));
        r.Position = new Vector3(4, 0, 4);
        Assert.Equal((new Vector3(4, 0, 4), new Vector3(0.5f, 2, 0.5f)), r.GetBox());
    }

    /// <summary>
    /// The last row is the fallback: a shader without an outline variant of its own gets the one of
    /// Normal-Diffuse.
    /// </summary>
    public static TheoryData<string, string> Outlines => new()
    {
        { "Custom/AlphaTest-Diffuse", "Custom/AlphaTest-Diffuse-Outline" },
        { "Custom/Normal-SpecularTex", "Custom/Normal-SpecularTex-Outline" },
        { "Custom/Normal-Diffuse", "Custom/Normal-Diffuse-Outline" },
        { "Unlit/Color", "Custom/Normal-Diffuse-Outline" },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void A_material_gets_the_outline_variant_of_its_shader(string current, string outline)
    {
        var m = new Material(Shader.Find(current)!);
        // The material itself is changed, so the result is read from m.Shader.
        Role.GetOutlineShader(m);
        Assert.Equal(outline, m.Shader.Name);
    }

    [Fact]
    public void Elite_rim_variants_come_from_the_table_and_other_shaders_stay()
    {
        // The variant has to be registered before it can be looked up. Two source shaders share
        // the BumpSpec-Rim target, and one with no entry in the table is returned as the same
        // object.
        Shader.Register("Custom/Normal-Diffuse-Rim", ShaderKind.Rim);
        Assert.Equal("Custom/Normal-Diffuse-Rim", Role.GetEliteShader(Shader.Find("Custom/Normal-Diffuse"))!.Name);
        Assert.Equal("Custom/AlphaTest-BumpSpec-Rim", Role.GetEliteShader(Shader.Find("Custom/AlphaTest-BumpSpecRim"))!.Name);
        Assert.Equal("Custom/AlphaTest-BumpSpec-Rim", Role.GetEliteShader(Shader.Find("Custom/AlphaTest-BumpSpec"))!.Name);
        var unlit = Shader.Find("Unlit/Color");
        Assert.Same(unlit, Role.GetEliteShader(unlit));
    }

    [Fact]
    public void Rim_on_a_model_of_many_materials_restores_every_shader()
    {
        // More materials than any fixed table of saved shaders would hold.
        var go = new GameObject("npc");
        var mr = go.AddComponent<MeshRenderer>();
        var names = new[] { "Custom/Normal-Diffuse", "Custom/AlphaTest-Diffuse", "Custom/Normal-Specular" };
        // Names repeat every three materials and each alpha is i / 25, so a restore that mixed up
        // two slots would show as a wrong shader or alpha.
        mr.Materials = Enumerable.Range(0, 25).Select(i => new Material(Shader.Find(names[i % 3])!) { Color = new Vector4(1, 1, 1, i / 25f) }).ToArray();
        var npc = new ModelNpc { ID = 10013 };
        npc.Attach(go);
        Assert.Equal(25, npc.m_pSkinShader.Length);
        Assert.Equal(24 / 25f, npc.m_SkinAlpha[24]);

        npc.AttachRim(false);
        Assert.All(mr.Materials, m => Assert.EndsWith("-Outline", m.Shader.Name));
        npc.DetachRim();
        Assert.Equal(Enumerable.Range(0, 25).Select(i => names[i % 3]), mr.Materials.Select(m => m.Shader.Name));

        Shader.Register("Custom/Alpha-Diffuse", ShaderKind.Transparent);
        // The return value tells whether anything changed, so repeating 0.3 gives false.
        Assert.True(npc.SetTransparent(0.3f));
        Assert.False(npc.SetTransparent(0.3f));
        Assert.All(mr.Materials, m => Assert.Equal(("Custom/Alpha-Diffuse", 0.3f), (m.Shader.Name, m.Color.W)));
        // A value of 1 means back to the recorded look, not alpha 1: material 5 returns to 0.2,
        // for example.
        Assert.True(npc.SetTransparent(1f));
        Assert.Equal(Enumerable.Range(0, 25).Select(i => (names[i % 3], i / 25f)), mr.Materials.Select(m => (m.Shader.Name, m.Color.W)));
        npc.Destroy();
    }

    [Fact]
    public void Head_turn_takes_the_short_way_round_at_half_a_turn_per_second()
    {
        var h = new HeadRotater { HeadYaw = 0.1f };
        h.Start(6.2f, 0f);
        Assert.True(h.IsRotating());
        // The direct way from 0.1 to 6.2 is 6.1 radians, more than half a turn, so the start is
        // moved up by 2π to 6.3832. That leaves 0.1832 to turn, which at π radians per second
        // takes about 58 ms.
        Assert.Equal(0.1f + 2 * MathF.PI, h.m_srcYaw, 4);
        Assert.Equal(0.18318f / MathF.PI, h.m_yawTotalTime, 3);
        At(5030);
        // After 30 ms the head has turned 0.03π. By 5100 the 58 ms are over and the yaw rests on
        // the target instead of running past it.
        h.Update();
        Assert.Equal(0.1f + 2 * MathF.PI - 0.03f * MathF.PI, h.HeadYaw, 3);
        At(5100);
        h.Update();
        Assert.Equal(6.2f, h.HeadYaw, 4);
        Assert.False(h.IsRotating());

        h.Start(h.HeadYaw, 0f);
        Assert.False(h.IsRotating());

        // The upper body turns at the same rate: started at 5100, it has done 250 ms at 5350,
        // which is π/4 of the π/2 asked for.
        var u = new UpperRotater();
        u.Start(-MathF.PI / 2);
        At(5350);
        u.Update();
        Assert.Equal(-MathF.PI / 4, u.RotateUpperYaw, 3);
    }

    [Fact]
    public void A_bound_role_rotater_turns_the_role_over_its_set_time()
    {
        var r = Monster();
        r.SetYaw(0);
        r.m_rotaterYaw.Start(1f); // unbound: nothing
        Assert.False(r.m_rotaterYaw.IsRotating());
        // The rotater takes its target in radians while the role's yaw is in degrees. With 0.5 s
        // set, 250 ms is half of π/2 and reads as 45; at 5600 the time is over and the yaw stays
        // at 90.
        r.m_rotaterYaw.BindRole(r, RotaterEType.ET_Yaw, true, 0.5f);
        r.m_rotaterYaw.Start(MathF.PI / 2);
        At(5250);
        r.Update();
        Assert.Equal(45f, r.GetYaw(), 1);
        At(5600);
        r.Update();
        Assert.Equal(90f, r.GetYaw(), 1);
    }

    /// <summary>
    /// The cases fit level = step × 9 + grade with grades from 1 to 9: 10 is step 1 grade 1, and 90
    /// is step 9 grade 9. Levels outside 1 to 90 are treated as the nearest end, so 0 gives the
    /// result of 1 and 100 that of 90.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(10, 1, 1)]
    [InlineData(90, 9, 9)]
    [InlineData(100, 9, 9)]
    public void A_pet_level_is_a_step_and_a_grade(int level, int step, int grade)
    {
        PetBaseDefine.TransVLevel2StepGrade(level, out int s, out int g);
        Assert.Equal((step, grade), (s, g));
    }

    /// <summary>
    /// The same sum backwards: 9 × 9 + 9 is 90 and 1 × 9 + 1 is 10. Step -1 with grade 0 would give
    /// -9 and is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(9, 9, 90)]
    [InlineData(-1, 0, 1)]
    [InlineData(1, 1, 10)]
    public void A_step_and_grade_is_a_pet_level(int step, int grade, int level)
    {
        PetBaseDefine.TransStepGrade2VLevel(step, grade, out int v);
        Assert.Equal(level, v);
    }

    [Fact]
    public void A_trap_is_its_buffs_ground_effect_raised_and_scaled_by_its_radius()
    {
        var trap = new Trap();
        trap.InitAttribute(new tagNS_GetTrapObject { ID = 10017, SerializeID = 5, Postion = new Vector3(1, 2, 3), BuffID = 3, Radius = 3 });
        var fx = EffectMgr.Instance.Effects[trap.EffectID];
        // The height is 2 plus the prototype's OffsetY of 0.5, and the scale is twice the
        // message's radius of 3. The trap's own Radius stays 1, and its hit points do not start
        // the life bar.
        Assert.Equal(("fx3", new Vector3(1, 2.5f, 3), new Vector3(6, 6, 6)), (fx.Name, fx.Position, fx.Scale));
        Assert.Equal((1000, 1000, 0), (trap.MaxHP, trap.HP, trap.m_LifeUpdate));
        Assert.Equal((1f, 270f, true), (trap.Radius, trap.GetYaw(), trap.IsAttributeInited()));
        trap.Destroy();
        // Destroy alone does not empty the effect list; the manager drops the effect on its next
        // Update.
        EffectMgr.Instance.Update();
        Assert.Empty(EffectMgr.Instance.Effects);

        var bare = new Trap();
        bare.InitAttribute(new tagNS_GetTrapObject { ID = 10027, BuffID = 404, Radius = 3 });
        // With no prototype for the buff there is no effect, and -1 stands for none.
        Assert.Equal(-1, bare.EffectID);
        Assert.Empty(EffectMgr.Instance.Effects);
        bare.Destroy();
    }

    [Fact]
    public void Kinds_follow_from_the_id_alone()
    {
        // All five objects are of class NPC, so the differing answers can only come from the id.
        // The new Pet below shows the reverse: its class alone does not make it a pet.
        Assert.Equal((true, false, false, false, false), Kinds(new NPC { ID = 120 }));
        Assert.Equal((false, true, false, false, false), Kinds(new NPC { ID = 10013 }));
        Assert.Equal((false, false, true, false, false), Kinds(new NPC { ID = 10011 }));
        Assert.Equal((false, false, false, true, false), Kinds(new NPC { ID = 10015 }));
        Assert.Equal((false, false, false, false, true), Kinds(new NPC { ID = 10014 }));
        Assert.False(new Client.Roles.Pet().IsPet);
        static (bool, bool, bool, bool, bool) Kinds(Role r) => (r.IsUser, r.IsNPC, r.IsMonster, r.IsDynamic, r.IsStone);
    }
}
