/*
 * Feeds the role registry with server records and checks which roles it creates, where it keeps
 * them and when it lets them go. Deliver hands over one record or a batch; a test then reads
 * m_roleMap for present roles, m_listFree for hidden ones and m_listDeadCreature for corpses. In
 * FindRole the second argument adds the dead list to the search and the third the free list. The
 * local player is found by its id but is not in the map. Moves to the dead list, visibility and
 * expiry happen in the frame update, so those tests run frames before they look.
 */
using System.Numerics;
using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Map;
using Client.Message;
using Client.Roles;
using Engine.Inputs;
using static Client.Tests.Roles.WorldHarness;

namespace Client.Tests.Roles;

/// <summary>The role registry fed by the development server's records through the real socket, on the fake clock.</summary>
public sealed class RoleMgrTests : IDisposable
{
    private readonly WorldHarness _w = new();

    public void Dispose() => _w.Dispose();

    private static readonly Vector3 Near = new(1, 0, 1);

    /// <summary>
    /// The id itself tells the kind: among the accepted records, 10011 and 10013 are creatures,
    /// 10014 a guild stone, 10015 a door, 10017 a trap, and the small id 120 a player. A show
    /// message is honoured only if its id is of the kind that message creates. The creature record
    /// for 10015 therefore must not disturb the door already shown under that id.
    /// </summary>
    [Fact]
    public void Shows_make_the_class_of_the_ids_kind_and_shows_of_the_wrong_kind_are_dropped()
    {
        _w.Deliver(
            (Creature(10011, 20001, Near), ServerMessage.SM_SHOW),
            (Creature(10013, 10001, Near), ServerMessage.SM_SHOW),
            (User(120, Near, serial: 55), ServerMessage.SM_SHOWUSER),
            (Door(10015, Near), ServerMessage.SM_SHOWDYNAMICOBJECT),
            (new tagNS_GetStaticObject { ID = 10014, TypeID = 9, Postion = Near, Durability = 5, MaxDurability = 10 }, ServerMessage.SM_SHOWSTATICOBJECT),
            (new tagNS_GetTrapObject { ID = 10017, Postion = Near, BuffID = 3, Radius = 1 }, ServerMessage.SM_SHOWTRAP),
            // the wrong kind for each message
            (Creature(130, 10001, Near), ServerMessage.SM_SHOW),
            (Creature(10015, 10001, Near), ServerMessage.SM_SHOW),
            (User(10021, Near), ServerMessage.SM_SHOWUSER),
            (Door(10023, Near), ServerMessage.SM_SHOWDYNAMICOBJECT),
            (new tagNS_GetStaticObject { ID = 10025 }, ServerMessage.SM_SHOWSTATICOBJECT),
            (new tagNS_GetTrapObject { ID = 10031 }, ServerMessage.SM_SHOWTRAP));

        var expected = new (int, Type)[]
        {
            (10011, typeof(NPC)), (10013, typeof(NPC)), (120, typeof(Player)), (10015, typeof(DynamicDoor)), (10014, typeof(GuildStone)),
            (10017, typeof(Trap)),
        };
        // Both sides are sorted, so the check does not depend on the map's enumeration order. An
        // extra key from a wrong-kind record would fail it.
        Assert.Equal(expected.Select(e => e.Item1).Order(), Mgr.m_roleMap.Keys.Order());
        foreach (var (id, type) in expected) Assert.Equal(type, Mgr.FindRole(id, false, false)!.GetType());

        var npc = (NPC)Mgr.FindRole(10013, false, false)!;
        Assert.Equal(("Elder Rowan", 3, 50.0, 80.0, 0), (npc.RoleName, npc.RoleLevel, npc.HP, npc.MaxHP, npc.m_LifeUpdate));
        Assert.Equal("npc_10013", npc.SceneNode!.Name);
        // The scene object carries the role's id, which leads from an object in the scene back to
        // its role.
        Assert.Equal(10013, npc.SceneNode.GetComponent<RuntimeRoleData>()!.ID);
        // The search by serial number covers the local player too, although it is not in the map.
        Assert.Same(Mgr.FindRole(120, false, false), Mgr.FindRoleBySeria(55));
        Assert.Same(_w.Local, Mgr.FindRoleBySeria(7));
        var stone = (GuildStone)Mgr.FindRole(10014, false, false)!;
        // The record's TypeID becomes the stone's SerializeID, by which the guild's name is
        // matched later. The yaw is 270 although the record sets none.
        Assert.Equal((9, 5.0, 10.0, 270f), (stone.SerializeID, stone.HP, stone.MaxHP, stone.GetYaw()));
    }

    [Fact]
    public void The_local_players_own_show_sets_it_up_and_a_second_show_of_a_player_keeps_the_first()
    {
        // A show with the local player's id fills in the existing object instead of creating a
        // role, so the map stays empty.
        var own = User(LocalID, new Vector3(5, 0, 6), serial: 77);
        own.GuildID = 4; own.TitleID = 2; own.Feature.GroupColor = 0xff0000;
        _w.Deliver(own, ServerMessage.SM_SHOWUSER);
        Assert.Empty(Mgr.m_roleMap);
        Assert.Equal(
            (77, new Vector3(5, 0, 6), 4, 2, 0xff0000),
            (_w.Local.SerializeID, _w.Local.Position, _w.Local.GuildID, _w.Local.TitleID, _w.Local.NameColor));

        // The current life of 70 is cut to the packet's maximum of 50. The second packet raises
        // the maximum to 60 but leaves the current life at 50.
        _w.Deliver(
            (new tagNS_BaseAttrib { CurLife = 70, MaximumLife = 50, CurSpirit = 3, MaximumSpirit = 4, Cash = 700, Exp = 90 }, ServerMessage.SM_ATTRIB_BASE),
            (new tagNS_AttribValues { Age = 3, Level = 12, PassLocked = true, MaximumLife = 60 }, ServerMessage.SM_ATTRIB_VALUES));
        Assert.Equal(
            (50.0, 60.0, 12, 3, 90L, 700L),
            (_w.Local.HP, _w.Local.MaxHP, _w.Local.RoleLevel, _w.Local.Age, _w.Local.RoleCurLevelExp, Client.Currency.CurrencyMgr.Instance.BaseMoney));
        Assert.True(_w.Local.GetRoleStateEx(ERoleStateEx.ERSE_BagPsdPass));

        // The record names role 999, yet the avatar goes to the local player: this message is
        // applied without looking at its RoleID, and the node is named with the local id 100.
        var avatar = new tagNS_AvatarEquip { RoleID = 999, AvatarAtt = { Sex = ERoleSex.ERS_Woman } };
        _w.Deliver(avatar, ServerMessage.SM_INITAVATAR);
        Assert.True(_w.Local.IsAttributeInited());
        Assert.Equal("player_female_100", _w.Local.SceneNode!.Name);

        _w.Deliver(User(120, Near), ServerMessage.SM_SHOWUSER);
        var first = Mgr.FindRole(120, false, false);
        // The repeated show differs in position and level, so a role that was updated or replaced
        // by it would be noticed; the first level, 9, and the first position must remain.
        var again = User(120, new Vector3(9, 0, 9));
        again.Level = 40;
        _w.Deliver(again, ServerMessage.SM_SHOWUSER);
        Assert.Same(first, Mgr.FindRole(120, false, false));
        Assert.Equal((9, Near), (first!.RoleLevel, first.Position));
    }

    [Fact]
    public void Hidden_roles_stay_findable_on_the_free_list_for_1000_ms_then_go()
    {
        _w.Deliver(
            (Creature(10011, 20001, Near), ServerMessage.SM_SHOW),
            (Door(10015, Near), ServerMessage.SM_SHOWDYNAMICOBJECT),
            (new tagNS_GetStaticObject { ID = 10014, Postion = Near }, ServerMessage.SM_SHOWSTATICOBJECT));
        // Taken before the hides are delivered, so the limits below count from the earliest moment
        // a role can have been put on the free list.
        int hiddenAt = Client.Common.Tools.RunTicks;
        // Five hides but only three entries: 10099 was not shown, and the local player cannot be
        // hidden by a message.
        _w.Deliver(
            (new tagNS_RemoveRemote { RoleID = 10011 }, ServerMessage.SM_HIDE),
            (new tagNS_RemoveRemote { RoleID = 10015 }, ServerMessage.SM_HIDEDYNAMICOBJECT),
            (new tagNS_RemoveRemote { RoleID = 10014 }, ServerMessage.SM_HIDESTATICOBJECT),
            (new tagNS_RemoveRemote { RoleID = 10099 }, ServerMessage.SM_HIDE),
            (new tagNS_RemoveRemote { RoleID = LocalID }, ServerMessage.SM_HIDE));
        Assert.Empty(Mgr.m_roleMap);
        Assert.Equal(3, Mgr.m_listFree.Count);
        foreach (int id in new[] { 10011, 10015, 10014 })
        {
            // A hidden role is found only when the caller asks for the free list; the dead list
            // does not include it.
            Assert.Null(Mgr.FindRole(id, true, false));
            Assert.NotNull(Mgr.FindRole(id, false, true));
        }
        Assert.Same(_w.Local, Mgr.FindRole(LocalID, false, false));

        // Leaving a mount takes the pet's role out of the map in the same way as a hide, which
        // makes the fourth entry.
        _w.Deliver(Creature(10021, 20001, Near), ServerMessage.SM_SHOW);
        TGameMessage.Broadcast(GameEventType.LeaveMount, new tagLeaveMount { dwPetID = 10021 });
        Assert.Null(Mgr.FindRole(10021, false, false));
        Assert.Equal(4, Mgr.m_listFree.Count);

        // All four are still listed at 1000 ms and all are gone by 1040 ms, so the limit is passed
        // only after the full 1000 ms.
        _w.FramesUntilTick(hiddenAt + 1000);
        Assert.Equal(4, Mgr.m_listFree.Count);
        _w.FramesUntilTick(hiddenAt + 1040);
        Assert.Empty(Mgr.m_listFree);
    }

    [Fact]
    public void A_door_shown_again_within_1000_ms_is_the_same_object_back_in_the_map_later_a_new_one()
    {
        _w.Deliver(Door(10015, Near, state: 2), ServerMessage.SM_SHOWDYNAMICOBJECT);
        var door = (DynamicDoor)Mgr.FindRole(10015, false, false)!;
        Assert.Equal(DynamicState.dos_Openned, door.GetOpenState());

        _w.Deliver(new tagNS_RemoveRemote { RoleID = 10015 }, ServerMessage.SM_HIDEDYNAMICOBJECT);
        _w.Frames(0.5);
        // After about 500 ms the door is still on the free list, so the show takes it back from
        // there and applies the new state: 2 gave dos_Openned, 1 now gives dos_Openning.
        _w.Deliver(Door(10015, Near, state: 1), ServerMessage.SM_SHOWDYNAMICOBJECT);
        Assert.Same(door, Mgr.FindRole(10015, false, false));
        Assert.Empty(Mgr.m_listFree);
        Assert.Equal(DynamicState.dos_Openning, door.GetOpenState());

        _w.Deliver(new tagNS_RemoveRemote { RoleID = 10015 }, ServerMessage.SM_HIDEDYNAMICOBJECT);
        // This wait exceeds the 1000 ms, so the old object has expired and the next show must
        // create another.
        _w.Frames(1.1);
        _w.Deliver(Door(10015, Near), ServerMessage.SM_SHOWDYNAMICOBJECT);
        Assert.NotSame(door, Mgr.FindRole(10015, false, false));
    }

    [Fact]
    public void A_dead_monster_stays_drawn_for_12000_ms_on_the_dead_list_unless_freed_earlier()
    {
        _w.Deliver(
            (Creature(10011, 20001, Near, TFeatureState.wfs_die), ServerMessage.SM_SHOW),
            (Creature(10021, 20001, Near, TFeatureState.wfs_die), ServerMessage.SM_SHOW),
            (Creature(10013, 10001, Near, TFeatureState.wfs_die), ServerMessage.SM_SHOW));
        // Dead creatures are moved to the dead list by the update, not by the show message, so the
        // time of death is read after this frame.
        _w.Host.RunFrame();
        int deadAt = Client.Common.Tools.RunTicks;
        Assert.Equal(2, Mgr.m_listDeadCreature.Count);
        Assert.Null(Mgr.FindRole(10011, false, false));
        var corpse = Mgr.FindRole(10011, true, false)!;
        Assert.NotNull(Mgr.FindRole(10013, false, false)); // NPCs are never moved

        // Free marks the corpse, and the next update drops it long before its time is up.
        Mgr.FindRole(10021, true, false)!.Free();
        _w.Host.RunFrame();
        Assert.Same(corpse, Assert.Single(Mgr.m_listDeadCreature));

        _w.FramesUntilTick(deadAt + 12000);
        Assert.Single(Mgr.m_listDeadCreature);
        _w.FramesUntilTick(deadAt + 12040);
        Assert.Empty(Mgr.m_listDeadCreature);
        // Asking for both lists shows that an expired corpse leaves altogether and does not pass
        // through the free list.
        Assert.Null(Mgr.FindRole(10011, true, true));
    }

    /// <summary>
    /// Each row gives level, distance and whether the role is drawn. The pairs close in on the
    /// limit of a level: between 2.9 and 3.1 for level 0, 9.7 and 9.8 for level 2, 16.4 and 16.6
    /// for level 4.
    /// </summary>
    public static TheoryData<int, float, bool> ViewCases => new()
    {
        { 0, 2.9f, true }, { 0, 3.1f, false }, { 0, 8f, false },
        { 2, 9.7f, true }, { 2, 9.8f, false },
        { 4, 16.4f, true }, { 4, 16.6f, false },
    };

    [Theory]
    [MemberData(nameof(ViewCases))]
    public void Roles_beyond_the_view_distance_are_not_drawn(int level, float distance, bool drawn)
    {
        Mgr.SetViewDistLevel(level);
        _w.Local.SetPos(new Vector3(10, 0, 10), true);
        // The factors 0.6 and 0.8 form a unit vector (0.36 + 0.64 = 1), so the offset is exactly
        // as long as the distance. For 2.9 it is (1.74, 2.32). Neither axis alone reaches the
        // distance, so a check along one axis would give other results near the limits.
        _w.Deliver(Creature(10013, 10001, new Vector3(10 + distance * 0.6f, 0, 10 + distance * 0.8f)), ServerMessage.SM_SHOW);
        _w.Host.RunFrame();
        var npc = (NPC)Mgr.FindRole(10013, false, false)!;
        // The role stays in the map either way; only its visibility flag and its scene node are
        // switched.
        Assert.Equal(drawn, npc.isVisible);
        Assert.Equal(drawn, npc.SceneNode!.ActiveSelf);
        Assert.Equal(level, Mgr.GetViewDistLevel());
    }

    [Fact]
    public void The_hide_other_players_hotkey_hides_players_only_and_never_one_keeping_a_stall()
    {
        // The widest level used in these tests keeps distance from hiding anyone, so only the
        // hotkey can change what is drawn.
        Mgr.SetViewDistLevel(4);
        _w.Deliver(
            (User(120, Near), ServerMessage.SM_SHOWUSER),
            (User(130, Near), ServerMessage.SM_SHOWUSER),
            (Creature(10013, 10001, Near), ServerMessage.SM_SHOW));
        ((Player)Mgr.FindRole(130, false, false)!).SetRoleState(ERoleState.ERS_Stall, true);
        _w.Host.RunFrame();
        Assert.Equal((true, true, true), Drawn());

        Toggle();
        Assert.True(Mgr.m_bHideOtherPlayers);
        Assert.Equal((false, true, true), Drawn());
        // The local player may have no model here, in which case there is nothing to check.
        Assert.True(_w.Local.SceneNode is null || _w.Local.SceneNode.ActiveSelf);

        Toggle();
        Assert.Equal((true, true, true), Drawn());

        (bool, bool, bool) Drawn() =>
            (Mgr.FindRole(120, false, false)!.isVisible, Mgr.FindRole(130, false, false)!.isVisible, Mgr.FindRole(10013, false, false)!.isVisible);

        void Toggle()
        {
            // Control goes down a frame before H, so it is already held when the tap arrives. The
            // frames after the tap let the change reach the roles before Drawn reads them, and
            // releasing Control leaves the keyboard ready for the next toggle.
            _w.Input.Press(KeyCode.LeftControl);
            _w.Host.RunFrame();
            _w.Input.Tap(KeyCode.H);
            _w.Host.RunFrame();
            _w.Host.RunFrame();
            _w.Input.Release(KeyCode.LeftControl);
            _w.Host.RunFrame();
        }
    }

    [Fact]
    public void Buff_messages_reach_their_role_and_messages_for_absent_roles_are_dropped()
    {
        var changes = new List<int>();
        CallBack<tagRoleBuffChangeEvent> onBuff = e => changes.Add(e.RoleID);
        TGameMessage.AddListener(GameEventType.BuffChangeEvent, onBuff);
        try
        {
            _w.Deliver(User(120, Near), ServerMessage.SM_SHOWUSER);
            // Two buffs are added to role 120, the first is updated and the second removed, which
            // makes four events. The two records for the absent role 999 raise none, and the local
            // player's buff makes the fifth.
            _w.Deliver(
                (new tagNS_AddRoleBuff { RoleID = 120, Buff = { BuffTypeID = 1, PersistTimeLeft = 5000, MaxPersistTime = 5000, WarpCount = 1 } },
                    ServerMessage.SM_ADDBUFF),
                (new tagNS_AddRoleBuff { RoleID = 120, Buff = { BuffTypeID = 2, PersistTimeLeft = 3000 } }, ServerMessage.SM_ADDBUFF),
                (new tagNS_UpdateRoleBuff { RoleID = 120, Buff = { BuffTypeID = 1, PersistTimeLeft = 4000, WarpCount = 2 } }, ServerMessage.SM_UPDATEBUFF),
                (new tagNS_RemoveRoleBuff { RoleID = 120, BuffTypeID = 2 }, ServerMessage.SM_REMOVEBUFF),
                (new tagNS_AddRoleBuff { RoleID = 999, Buff = { BuffTypeID = 1 } }, ServerMessage.SM_ADDBUFF),
                (new tagNS_RemoveRoleBuff { RoleID = 999, BuffTypeID = 1 }, ServerMessage.SM_REMOVEBUFF),
                (new tagNS_AddRoleBuff { RoleID = LocalID, Buff = { BuffTypeID = 2 } }, ServerMessage.SM_ADDBUFF));
            // Only buff 1 is left, with the time and count from the update and a name looked up
            // from the buff table, as the packet carries none.
            var b = Assert.Single(Mgr.FindRole(120, false, false)!.GetBuffList());
            Assert.Equal((1, 4000, 2, "Iron Skin"), (b.BuffTypeID, b.PersistTimeLeft, b.WarpCount, b.pBuffProto!.Name));
            Assert.Equal([120, 120, 120, 120, LocalID], changes);
            Assert.Equal(2, _w.Local.RoleBuffList.Single().BuffTypeID);
        }
        finally { TGameMessage.RemoveListener(GameEventType.BuffChangeEvent, onBuff); }
    }

    [Fact]
    public void Door_states_go_to_doors_only_and_the_personal_word_to_the_local_player()
    {
        int autoHand = 0;
        CallBack<tagGameEvent> onAutoHand = _ => autoHand++;
        TGameMessage.AddListener(GameEventType.AutoHandState, onAutoHand);
        try
        {
            _w.Deliver(
                (Door(10015, Near), ServerMessage.SM_SHOWDYNAMICOBJECT),
                (Creature(10013, 10001, Near), ServerMessage.SM_SHOW));
            // The creature 10013 gets the same state as the door to show that it is ignored, and
            // 10025 has not been shown at all. The personal word sets bits 14 and 4, which is
            // 16384 + 16 = 16400.
            _w.Deliver(
                (new tagNS_ChangeState { RoleID = 10015, ActionState = 2, CurrentStep = 2 }, ServerMessage.SM_CHANGESTATE),
                (new tagNS_ChangeState { RoleID = 10013, ActionState = 2, CurrentStep = 2 }, ServerMessage.SM_CHANGESTATE),
                (new tagNS_ChangeState { RoleID = 10025, ActionState = 2 }, ServerMessage.SM_CHANGESTATE),
                (new tagNS_SetPersonalSet { PersonalSet = (1u << 14) | (1u << 4) }, ServerMessage.SM_PERSONALSET));
            var door = (DynamicDoor)Mgr.FindRole(10015, false, false)!;
            Assert.Equal((2, DynamicState.dos_Openned), (door.GetCurrentStep(), door.GetOpenState()));
            Assert.Equal((1u << 14) | (1u << 4), _w.Local.PersonalSet.StateValue);
            Assert.True(RoleConfig.Instance.Reconnection);
            Assert.Equal(1, autoHand);

            // With bit 14 cleared and bit 4 kept, Reconnection turns off, so it follows bit 14.
            _w.Deliver(new tagNS_SetPersonalSet { PersonalSet = 1u << 4 }, ServerMessage.SM_PERSONALSET);
            Assert.False(RoleConfig.Instance.Reconnection);
        }
        finally { TGameMessage.RemoveListener(GameEventType.AutoHandState, onAutoHand); }
    }

    [Fact]
    public void A_doors_held_change_keeps_its_own_figures_while_the_next_door_messages_are_read()
    {
        // The door messages are read into one record: the change a door holds for its attacker's hit is its own.
        Assert.True(TNetMessage.ReadsInPlace(ServerMessage.SM_CHANGESTATE));
        _w.Deliver((Door(10015, Near), ServerMessage.SM_SHOWDYNAMICOBJECT), (Door(10025, Near + new Vector3(4, 0, 0)), ServerMessage.SM_SHOWDYNAMICOBJECT));
        var held = (DynamicDoor)Mgr.FindRole(10015, false, false)!;
        var other = (DynamicDoor)Mgr.FindRole(10025, false, false)!;
        // Because this change names an attacker and a packet serial, the door does not apply it at
        // once; it stays closed until that attacker's hit arrives.
        _w.Deliver(new tagNS_ChangeState { RoleID = 10015, ActionState = 1, CurrentStep = 1, AttackerID = 20, PacketSerial = 5 }, ServerMessage.SM_CHANGESTATE);
        // Read into the same record, this overwrites state 1 with 2 and step 1 with 3. A door that
        // had kept a reference to the record would then open fully on the hit.
        _w.Deliver(new tagNS_ChangeState { RoleID = 10025, ActionState = 2, CurrentStep = 3 }, ServerMessage.SM_CHANGESTATE);
        Assert.Equal((DynamicState.dos_Closed, DynamicState.dos_Openned), (held.m_DynFSM!.ActiveState, other.m_DynFSM!.ActiveState));

        // The source role 20 and serial 5 match the held change, and bLast marks the final hit, so
        // the door now goes to state 1, dos_Openning.
        held.OnGameEvent(new tagHitTargetEvent { SrcRoleID = 20, Serial = 5, bLast = true, eCause = EHitTargetCause.Skill });
        Assert.Equal(DynamicState.dos_Openning, held.m_DynFSM.ActiveState);
    }

    [Fact]
    public void Renames_reach_the_local_player_or_a_known_role_and_name_the_name_cache()
    {
        var center = new List<string>();
        // CombatSysUtil is a shared instance, so its sink is saved here and put back in the
        // finally block.
        var old = Client.CombatSys.CombatSysUtil.Instance.CenterSink;
        Client.CombatSys.CombatSysUtil.Instance.CenterSink = center.Add;
        var renamed = new List<(GameEventType, int, string)>();
        CallBack<tagTeamNameUpdataEvent> onLp = e => renamed.Add((GameEventType.LP_Rename, e.RoleID, e.strName));
        CallBack<tagTeamNameUpdataEvent> onTeam = e => renamed.Add((GameEventType.TeamEvent_NameUpdata, e.RoleID, e.strName));
        TGameMessage.AddListener(GameEventType.LP_Rename, onLp);
        TGameMessage.AddListener(GameEventType.TeamEvent_NameUpdata, onTeam);
        try
        {
            _w.Deliver(User(120, Near, serial: 55), ServerMessage.SM_SHOWUSER);
            // The first record is dropped because its id is not the local player's. The second
            // carries an error code, so it only puts a text in the centre of the screen and
            // renames nobody. The third succeeds, the fourth renames a shown player, and the fifth
            // finds no role.
            _w.Deliver(
                (new tagNS_LPRename { RoleID = 120, NewName = "Thief" }, ServerMessage.SM_LPRENAME),
                (new tagNS_LPRename { RoleID = LocalID, ErrorCode = 1, NewName = "Taken" }, ServerMessage.SM_LPRENAME),
                (new tagNS_LPRename { RoleID = LocalID, NewName = "Hero" }, ServerMessage.SM_LPRENAME),
                (new tagNS_RoleRename { RoleID = 120, NewName = "Ann" }, ServerMessage.SM_ROLERENAME),
                (new tagNS_RoleRename { RoleID = 999, NewName = "Nobody" }, ServerMessage.SM_ROLERENAME));
            Assert.Equal([StringTable.Instance["CreateRole_1"]], center);
            Assert.Equal(("Hero", "Hero"), (_w.Local.RoleName, RoleConfig.Instance.Name));
            Assert.Equal("Ann", Mgr.FindRole(120, false, false)!.RoleName);
            // The two messages raise different events, and the failed or dropped ones raise none.
            Assert.Equal([(GameEventType.LP_Rename, LocalID, "Hero"), (GameEventType.TeamEvent_NameUpdata, 120, "Ann")], renamed);
            // The name cache is keyed by serial number, not role id: 7 is the local player and 55
            // is role 120.
            Assert.Equal(("Hero", "Ann"), (PlayerNameTab.Instance.FindBySerialID(7), PlayerNameTab.Instance.FindBySerialID(55)));
        }
        finally
        {
            Client.CombatSys.CombatSysUtil.Instance.CenterSink = old;
            TGameMessage.RemoveListener(GameEventType.LP_Rename, onLp);
            TGameMessage.RemoveListener(GameEventType.TeamEvent_NameUpdata, onTeam);
        }
    }

    [Fact]
    public void Guild_stones_take_their_guilds_name_when_it_arrives()
    {
        _w.Deliver(
            (new tagNS_GetStaticObject { ID = 10014, TypeID = 9, Postion = Near }, ServerMessage.SM_SHOWSTATICOBJECT),
            (new tagNS_GetStaticObject { ID = 10024, TypeID = 8, Postion = Near }, ServerMessage.SM_SHOWSTATICOBJECT));
        // The stone's record has no guild name, so the name stays empty until the server answers
        // the request that goes out with the next frame.
        Assert.Equal("", Mgr.FindRole(10014, false, false)!.RoleName);
        _w.Host.RunFrame();
        // The request travels over a real socket, so this waits in real time, up to 30 s, and not
        // on the fake clock.
        var asked = _w.Session.Expect((ushort)ClientMessage.CM_OUTPUTSTRING, TimeSpan.FromSeconds(30));
        Assert.NotNull(asked);

        // The serial 9 matches the TypeID of stone 10014 only, so the stone with 8 keeps its empty
        // name.
        _w.Deliver(new tagNS_GetGuildName { SerialID = 9, GuildName = "Ravens" }, ServerMessage.SM_GETGUILDNAME);
        Assert.Equal(("Ravens", ""), (Mgr.FindRole(10014, false, false)!.RoleName, Mgr.FindRole(10024, false, false)!.RoleName));
    }

    [Fact]
    public void A_remote_attack_with_a_skill_the_client_does_not_know_asks_for_the_guild_spells_name()
    {
        _w.Deliver(User(120, Near, serial: 12), ServerMessage.SM_SHOWUSER);
        var p = (Player)Mgr.FindRole(120, false, false)!;
        // Hands the motion straight to the player, without Deliver. Skill 987654 has no prototype,
        // which is what triggers the request for its name.
        p.OnNetCmd(new tagNS_Montion { SrcRoleID = 120, TarRoleID = -1, Amotion = 987654, Level = 1 }.With(ServerMessage.SM_MOTION));
        _w.Host.RunFrame();
        var asked = _w.Session.Expect((ushort)ClientMessage.CM_OUTPUTSTRING, TimeSpan.FromSeconds(30));
        Assert.NotNull(asked);
        var q = asked.Read<tagNC_OutputString>();
        // The request must hold just the one unknown id, marked as a guild spell.
        Assert.Equal((Client.Guild.GuildMgr.OutputStringGuildMagic, 987654), (q.byType, Assert.Single(q.dwID)));
        // An unknown skill starts no action, so the upper body stays idle.
        Assert.Equal(Client.CombatSys.EUpperState.Idle, p.m_pFSM!.m_activeUpperState);
        // A known skill is named from its prototype and asks nothing; id 0 is no skill.
        var known = SkillProtoData.Instance.m_mapSkillProto.Values.First();
        Assert.Equal(
            (known.Name, ""),
            (Client.Guild.GuildMgr.Instance.GetGuildMagicName(known.ID, false), Client.Guild.GuildMgr.Instance.GetGuildMagicName(0, true)));
    }

    [Fact]
    public void Equipment_and_power_messages_change_known_players_only()
    {
        var avatars = new List<int>();
        CallBack<tagUpdataAvatarEvent> onAvatar = e => avatars.Add(e.RoleID);
        TGameMessage.AddListener(GameEventType.UpdataAvatarEvent, onAvatar);
        try
        {
            _w.Deliver(User(120, Near), ServerMessage.SM_SHOWUSER);
            // Showing the player may already have raised avatar events; clearing the list leaves
            // only those of the change messages.
            avatars.Clear();
            var change = new tagNS_AvatarEquipChange { dwRoleID = 120 };
            var same = new tagNS_AvatarEquipChange { dwRoleID = 120 };
            change.Equip.AvatarEquip[(int)EAvatarElement.EAE_RWeapon].TypeID = 1001;
            // The first record equals what the player already wears and raises no event; the
            // second changes the weapon and raises one. The records for 10013 and 999 have no
            // matching player and are dropped.
            _w.Deliver(
                (same, ServerMessage.SM_CHANGEAVATAR),
                (change, ServerMessage.SM_CHANGEAVATAR),
                (new tagNS_AvatarEquipChange { dwRoleID = 10013 }, ServerMessage.SM_CHANGEAVATAR),
                (new tagNS_ShowPowerEffect { RoleID = 120, PowerLevel = 3 }, ServerMessage.SM_SHOWPOWEREFFECT),
                (new tagNS_ShowPowerEffect { RoleID = 999, PowerLevel = 3 }, ServerMessage.SM_SHOWPOWEREFFECT));
            var p = (Player)Mgr.FindRole(120, false, false)!;
            Assert.Equal(1001, p.m_pAvatarNode.GetEquip(EAvatarElement.EAE_RWeapon).TypeID);
            Assert.Equal([120], avatars);
            Assert.Equal(3, p.Power_Level);
        }
        finally { TGameMessage.RemoveListener(GameEventType.UpdataAvatarEvent, onAvatar); }
    }

    [Fact]
    public void The_role_under_the_pointer_gets_its_rim_and_loses_it_when_the_pointer_leaves()
    {
        Mgr.SetViewDistLevel(4);
        _w.Deliver(Creature(10013, 10001, Near), ServerMessage.SM_SHOW);
        // The frame is created only to hold the pointed-at role, whose type and id the test sets
        // by hand in place of a mouse pick.
        var picker = (WorldPickerFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.WorldPickerFrame)!;
        var npc = (NPC)Mgr.FindRole(10013, false, false)!;
        // ToList takes the names now; a lazy query would be evaluated after the shaders were
        // swapped and compare them with themselves.
        var saved = npc.m_pSkinRenderer.SelectMany(r => r.Materials).Select(m => m.Shader.Name).ToList();
        Assert.NotEmpty(saved);

        (picker.m_eMousePointType, picker.m_dwMousePointRoleID) = (EMousePointType.EMPT_Role, 10013);
        _w.Host.RunFrame();
        Assert.True(npc.m_bRim);
        // The rim is made by swapping every material's shader for the variant with the -Outline
        // suffix, so a shader without such a variant would fail here.
        Assert.All(npc.m_pSkinRenderer.SelectMany(r => r.Materials), m => Assert.EndsWith("-Outline", m.Shader.Name));

        (picker.m_eMousePointType, picker.m_dwMousePointRoleID) = (EMousePointType.EMPT_None, -1);
        _w.Host.RunFrame();
        Assert.False(npc.m_bRim);
        // The earlier shaders must come back in the same order, material by material.
        Assert.Equal(saved, npc.m_pSkinRenderer.SelectMany(r => r.Materials).Select(m => m.Shader.Name));
    }

    [Fact]
    public void Distances_to_the_local_player_close_windows_and_bound_facing()
    {
        _w.Deliver(
            (Creature(10013, 10001, new Vector3(12, 0, 0)), ServerMessage.SM_SHOW),
            (Creature(10023, 10001, new Vector3(13, 0, 0)), ServerMessage.SM_SHOW),
            (Creature(10033, 10001, new Vector3(0.1f, 0, 0)), ServerMessage.SM_SHOW));
        // The limit for keeping a window open lies between 12 and 13. A role that does not exist
        // counts as out of range, so a window tied to it closes.
        Assert.Equal((false, true, false, true), (Mgr.IsOutValidDist(10013), Mgr.IsOutValidDist(10023), Mgr.IsOutValidDist(10033), Mgr.IsOutValidDist(999)));
        // Here true means too close to face, as at 0.1, and not too far, as 12 gives false. A
        // missing role gives false, the opposite of the check above.
        Assert.Equal((false, true, false), (Mgr.IsOutFaceDist(10013), Mgr.IsOutFaceDist(10033), Mgr.IsOutFaceDist(999)));
    }

    [Fact]
    public void Closing_the_map_takes_every_role_but_the_local_player_and_leaving_the_world_takes_all()
    {
        // Arranges one role in each collection: the NPC in the map, the dead monster on the dead
        // list after the frame, and the door on the free list once it is hidden.
        _w.Deliver(
            (Creature(10013, 10001, Near), ServerMessage.SM_SHOW),
            (Creature(10011, 20001, Near, TFeatureState.wfs_die), ServerMessage.SM_SHOW),
            (Door(10015, Near), ServerMessage.SM_SHOWDYNAMICOBJECT));
        _w.Host.RunFrame();
        _w.Deliver(new tagNS_RemoveRemote { RoleID = 10015 }, ServerMessage.SM_HIDEDYNAMICOBJECT);
        var npc = Mgr.FindRole(10013, false, false)!;
        // Closing the map empties all three at once, without waiting for the time limits, and
        // takes the roles' models out of the scene.
        Mgr.OnCloseMap();
        Assert.Empty(Mgr.m_roleMap);
        Assert.Empty(Mgr.m_listDeadCreature);
        Assert.Empty(Mgr.m_listFree);
        Assert.Null(npc.SceneNode);
        Assert.NotNull(Mgr.LocalPlayer);

        // Destroy drops the local player as well, and from then on a show message creates nothing.
        Mgr.Destroy();
        Assert.Null(Mgr.LocalPlayer);
        _w.Deliver(Creature(10013, 10001, Near), ServerMessage.SM_SHOW);
        Assert.Empty(Mgr.m_roleMap);
    }
}
