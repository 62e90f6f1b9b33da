/*
 * Drives another player's state machine with server messages and checks its two layers, a lower
 * and an upper state, with the tracks, speeds and positions that follow. Each test builds its own
 * RemotePlayerRig, whose constructor sets the clock to 1000 ms and lets the player enter the view,
 * so the starting layers depend on the feature state passed in. Messages sent through the rig act
 * at once, while After moves the clock and runs a single update for whatever needs a frame. The
 * rig registers listeners and enters shared test state, so it is held by a using declaration and
 * released even when an assertion fails.
 */
using System.Numerics;
using Client.CombatSys;
using Client.Data;
using Client.Message;
using Client.Roles;

namespace Client.Tests.Combat;

/// <summary>Another player's machine: its layout, how messages fill and switch its layers, and what its states play.</summary>
public sealed class RemotePlayerMachineTests
{
    /// <summary>
    /// Names are joined into one string before comparing, so a changed order fails the test just as
    /// a missing or added entry does.
    /// </summary>
    [Fact]
    public void Layout_is_registered_in_order_with_the_layers_left_to_the_player_in_view()
    {
        using var r = new RemotePlayerRig();
        var m = r.M;
        Assert.Equal("MouseMove MouseSwim MouseWaterWalk Stand Float WaterStand Jump Drop VDrop Slide HitFly Repel Assault Pull Sit",
            string.Join(' ', m.m_lowerStates.Keys));
        Assert.Equal("Idle Skill UseItem Dead Dazzy Lock Sopor StyleAction BeAttack", string.Join(' ', m.m_upperStates.Keys));
        // The Lock key is served by a class of another name, which the key list above cannot show.
        Assert.Equal("UpperStateTie_RP", m.m_upperStates[EUpperState.Lock].GetType().Name);
        // Handlers are compared by type name in list order.
        Assert.Equal(
            "NS_SyncStandHandler_RP NS_StopActionHandler_RP NS_HPChangeHandler_RP NS_RoleDeadHandler_RP NS_HitFlyHandler_RP " +
            "NS_SpecialMove_RP NS_AddRoleBuffHandler_RP NS_SetStateHandler_RP NS_HitTargetHandler_RP NS_RoleLevelChangeHandler_RP " +
            "NS_UseItemHandler_RP NS_SetRoleStateHandler_RP NS_SetPostionHandler_RP NS_RoleFaceChangeHandler_RP",
            string.Join(' ', m.m_netCmdHandlers.Select(h => h.GetType().Name)));
        // The rig has already let the player enter in the normal state, so this is the machine
        // after entry and not a bare one.
        Assert.Equal((EActionState.EActionState_Normal, false), (m.GetActionState(), m.IsReadyState()));
        // Initialising again starts from empty layers.
        m.Initialize();
        // Initialize alone leaves both layers at None; it is EnterView, which the rig's
        // constructor calls next, that fills them.
        Assert.Equal((ELowerState.None, EUpperState.None), r.Layers);
        // With no lower state to ask, both questions are answered with yes, and the replay below
        // must get through without an exception.
        Assert.True(m.IfCanPlayLowerAni() && m.IfLowerCanSetYaw());
        m.ReplayLowerAni();
    }

    /// <summary>
    /// The expected tracks read upper/lower/whole body, as the rig's Tracks joins them. A normal
    /// player has only a lower track ("/std1/"), one in wfs_care has upper and lower, and a seated
    /// or dead one has just the whole-body track.
    /// </summary>
    [Theory]
    [InlineData(TFeatureState.wfs_normal, ELowerState.Stand, EUpperState.Idle, false, "/std1/")]
    [InlineData(TFeatureState.wfs_sitdown, ELowerState.Sit, EUpperState.None, false, "//zee2")]
    [InlineData(TFeatureState.wfs_care, ELowerState.Stand, EUpperState.None, true, "rdy1/rdy1/")]
    [InlineData(TFeatureState.wfs_die, ELowerState.None, EUpperState.Dead, false, "//dead")]
    public void A_player_enters_the_view_as_the_record_says(TFeatureState feature, ELowerState lower, EUpperState upper, bool ready, string tracks)
    {
        using var r = new RemotePlayerRig(feature);
        // The ready flag is expected twice because the machine's ready state and the role's combat
        // bit are separate values that must agree on entry.
        Assert.Equal(
            (lower, upper, ready, ready),
            (r.M.m_activeLowerState, r.M.m_activeUpperState, r.M.IsReadyState(), r.P.GetRoleState(ERoleState.ERS_Combat)));
        Assert.Equal(tracks, r.Tracks);
    }

    /// <summary>
    /// What a layer already holds decides the outcome. A player that entered dead has an empty
    /// lower layer, so SM_MOVE gives MouseMove while Dead stays above; SM_MOTION cannot displace
    /// Dead, yet it fills the empty upper layer of a seated player with Skill.
    /// </summary>
    [Theory]
    // Empty layers take the state the message names; a seated player keeps its seat; a dead one walks.
    [InlineData(TFeatureState.wfs_die, ServerMessage.SM_MOVE, ELowerState.MouseMove, EUpperState.Dead)]
    [InlineData(TFeatureState.wfs_die, ServerMessage.SM_ROLEJUMP, ELowerState.Jump, EUpperState.Dead)]
    [InlineData(TFeatureState.wfs_die, ServerMessage.SM_ROLEDROP, ELowerState.Drop, EUpperState.Dead)]
    [InlineData(TFeatureState.wfs_die, ServerMessage.SM_ROLEVDROP, ELowerState.VDrop, EUpperState.Dead)]
    [InlineData(TFeatureState.wfs_die, ServerMessage.SM_ROLESLIDE, ELowerState.Slide, EUpperState.Dead)]
    [InlineData(TFeatureState.wfs_die, ServerMessage.SM_TURN, ELowerState.None, EUpperState.Dead)]
    [InlineData(TFeatureState.wfs_die, ServerMessage.SM_MOTION, ELowerState.None, EUpperState.Dead)]
    [InlineData(TFeatureState.wfs_sitdown, ServerMessage.SM_MOVE, ELowerState.Sit, EUpperState.None)]
    [InlineData(TFeatureState.wfs_sitdown, ServerMessage.SM_MOTION, ELowerState.Sit, EUpperState.Skill)]
    [InlineData(TFeatureState.wfs_care, ServerMessage.SM_ROLEJUMP, ELowerState.Jump, EUpperState.None)]
    [InlineData(TFeatureState.wfs_normal, ServerMessage.SM_ROLEJUMP, ELowerState.Jump, EUpperState.Idle)]
    [InlineData(TFeatureState.wfs_normal, ServerMessage.SM_MOTION, ELowerState.Stand, EUpperState.Skill)]
    public void Messages_fill_empty_layers_and_switch_passing_states(TFeatureState feature, ServerMessage id, ELowerState lower, EUpperState upper)
    {
        using var r = new RemotePlayerRig(feature);
        // Jump, drop, vdrop and slide share the last arm and carry the same empty record, so only
        // the id that Send writes into PacketCommand tells them apart.
        tagNetCmd cmd = id switch
        {
            ServerMessage.SM_MOVE => new tagNS_SyncWalk { dstPos = new Vector3(3, 0, 0) },
            ServerMessage.SM_MOTION => new tagNS_Montion { Amotion = RemotePlayerRig.SwordSkill },
            ServerMessage.SM_TURN => new tagNS_SyncTurn(),
            _ => new tagNS_SyncJump(),
        };
        r.Send(cmd, id);
        Assert.Equal((lower, upper), r.Layers);
    }

    [Fact]
    public void Sitting_walking_and_jumping_play_back_as_the_server_reports()
    {
        using var r = new RemotePlayerRig();
        r.Feature(TFeatureState.wfs_sitdown);
        Assert.Equal((ELowerState.Sit, "zee2"), (r.M.m_activeLowerState, r.All));
        // A walk does not raise a seated player; it takes the wfs_normal feature below to bring
        // back Stand.
        r.Move(new Vector3(5, 0, 0));
        Assert.Equal(ELowerState.Sit, r.M.m_activeLowerState);
        r.Feature(TFeatureState.wfs_normal);
        Assert.Equal((ELowerState.Stand, EUpperState.Idle), r.Layers);

        // A speed of 100 gives an animation speed of 1 + 100 * 0.013 = 2.3 and a navigation speed
        // of 3.3 + 100 * 0.035 = 6.8.
        r.Move(new Vector3(0, 0, 5), 100);
        Assert.Equal(
            (ELowerState.MouseMove, 2.3f, 6.8f, new Vector3(0, 0, 5)),
            (r.M.m_activeLowerState, r.P.MoveAnimSpeed, r.P.MoveNavSpeed, r.P.TargetPosition));
        Assert.Equal("run1", r.P.m_pAvatarNode.m_szLowerTrack);
        // Walking towards +Z is yaw 0.
        Assert.Equal(0f, r.P.GetYaw(), 2);
        r.Send(new tagNS_SyncJump(), ServerMessage.SM_ROLEJUMP);
        Assert.Equal(ELowerState.Jump, r.M.m_activeLowerState);
        // One update after the slide message the player stands at the reported srcPos, with its
        // height of 1 kept.
        r.Send(new tagNS_SyncSlide { srcPos = new Vector3(7, 1, 7) }, ServerMessage.SM_ROLESLIDE);
        r.After(33);
        Assert.Equal((ELowerState.Stand, new Vector3(7, 1, 7)), (r.M.m_activeLowerState, r.P.Position));
    }

    /// <summary>
    /// One bad component is enough to reject a message: just X is not a number here, while Y and Z
    /// are valid. The rejection covers the whole message and not only its position.
    /// </summary>
    [Theory]
    [InlineData(ServerMessage.SM_MOVE)]
    [InlineData(ServerMessage.SM_SETPOSITION)]
    [InlineData(ServerMessage.SM_TURN)]
    [InlineData(ServerMessage.SM_SPECIALMOVE)]
    [InlineData(ServerMessage.SM_ROLESLIDE)]
    public void A_position_that_is_not_a_number_is_logged_and_changes_nothing(ServerMessage id)
    {
        using var r = new RemotePlayerRig();
        var logs = new List<string>();
        // The lock keeps the list intact should a line be logged from another thread meanwhile.
        Engine.Core.Log.Receiver rec = (_, m, _) => { lock (logs) logs.Add(m); };
        Engine.Core.Log.AddReceiver(rec);
        var nan = new Vector3(float.NaN, 0, 1);
        try
        {
            // The type argument is spelled out because the arms create different record types,
            // from which T could not be inferred.
            r.Send<tagNetCmd>(id switch
            {
                ServerMessage.SM_MOVE => new tagNS_SyncWalk { dstPos = nan },
                ServerMessage.SM_SETPOSITION => new tagNS_SyncPostion { Postion = nan },
                ServerMessage.SM_TURN => new tagNS_SyncTurn { dir = Vector3.UnitX, curPos = nan },
                ServerMessage.SM_SPECIALMOVE => new tagNS_SpecialMove { eType = ESpecialMoveType.ESMT_Teleport, DestPos = nan },
                _ => new tagNS_SyncSlide { srcPos = nan },
            }, id);
        }
        finally { Engine.Core.Log.RemoveReceiver(rec); }
        // The yaw matters for SM_TURN: its direction is valid and would turn the player to 90
        // degrees, so 0 shows that the turn was dropped together with the position.
        Assert.Equal((ELowerState.Stand, Vector3.Zero, 0f), (r.M.m_activeLowerState, r.P.Position, r.P.GetYaw()));
        Assert.Contains(logs, l => l.StartsWith("RP::ignored " + id, StringComparison.Ordinal));
    }

    /// <summary>
    /// Both speeds are linear in the server's number: animation 1 + 0.013 * speed, navigation 3.3 +
    /// 0.035 * speed. For -50 that is 0.35 and 1.55, with the walking track. The pair 153 and 154
    /// brackets the switch from run1 to run8, where the animation speed passes 3 (2.989 against
    /// 3.002).
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f, 3.3f, "run1")]
    [InlineData(-50, 0.35f, 1.55f, "wlk1")]
    [InlineData(153, 2.989f, 8.655f, "run1")]
    [InlineData(154, 3.002f, 8.69f, "run8")]
    public void A_walk_takes_its_speeds_and_track_from_the_server(int xzSpeed, float anim, float nav, string track)
    {
        using var r = new RemotePlayerRig();
        r.Move(new Vector3(1, 0, 0), xzSpeed);
        Assert.Equal(anim, r.P.MoveAnimSpeed, 3);
        Assert.Equal(nav, r.P.MoveNavSpeed, 3);
        Assert.Equal(track, r.P.m_pAvatarNode.m_szLowerTrack);
    }

    [Theory]
    [InlineData(ELowerState.Stand, true)]
    [InlineData(ELowerState.MouseMove, false)]
    [InlineData(ELowerState.Sit, false)]
    [InlineData(ELowerState.Jump, false)]
    [InlineData(ELowerState.Assault, true)]
    public void A_flinch_is_allowed_by_the_lower_state(ELowerState lower, bool flinches)
    {
        using var r = new RemotePlayerRig();
        // The walking state is handed a walk record to start from; the others are started with
        // null.
        r.M.Change2LowerState(lower, lower == ELowerState.MouseMove ? new tagNS_SyncWalk() : null);
        // The upper layer is set to Idle after the lower change, so that the lower state alone
        // decides whether the flinch is let through.
        r.M.Change2UpperState_Idle();
        r.M.OnGameEvent(new tagBeAttackEvent());
        Assert.Equal(flinches ? EUpperState.BeAttack : EUpperState.Idle, r.M.m_activeUpperState);
        // A refused flinch leaves nothing to end, so the rest applies only to Stand and Assault.
        if (!flinches) return;
        // A change of the lower state ends the flinch.
        r.M.Change2LowerState_Stand();
        Assert.Equal(EUpperState.Idle, r.M.m_activeUpperState);
    }

    /// <summary>
    /// The action state is taken as one number and not as a set of flags: 1 is Sopor and 2 is
    /// Dazzy, but 3 leaves the upper layer at Idle. The seated row keeps Idle because the player
    /// entered standing, unlike one that enters the view already seated and has an empty upper
    /// layer.
    /// </summary>
    [Theory]
    // Feature state, action state -> layers, combat bit.
    [InlineData(TFeatureState.wfs_die, 0, ELowerState.Stand, EUpperState.Dead)]
    [InlineData(TFeatureState.wfs_running, 1, ELowerState.Stand, EUpperState.Sopor)]
    [InlineData(TFeatureState.wfs_running, 2, ELowerState.Stand, EUpperState.Dazzy)]
    [InlineData(TFeatureState.wfs_running, 4, ELowerState.Stand, EUpperState.Lock)]
    [InlineData(TFeatureState.wfs_running, 3, ELowerState.Stand, EUpperState.Idle)]
    [InlineData(TFeatureState.wfs_sitdown, -1, ELowerState.Sit, EUpperState.Idle)]
    public void State_messages_set_death_sleep_stun_lock_and_sitting(TFeatureState feature, int action, ELowerState lower, EUpperState upper)
    {
        using var r = new RemotePlayerRig();
        r.Feature(feature, action);
        Assert.Equal((lower, upper), r.Layers);
        // The control states freeze the legs; a motion ends them at once, death ignores it.
        Assert.Equal(upper is EUpperState.Idle, r.M.IfCanPlayLowerAni());
        r.Motion(RemotePlayerRig.SwordSkill, 1);
        Assert.Equal(upper == EUpperState.Dead ? EUpperState.Dead : EUpperState.Skill, r.M.m_activeUpperState);
    }

    /// <summary>
    /// Takes one player through combat, death and revival, so each step starts from what the
    /// previous one left behind.
    /// </summary>
    [Fact]
    public void Death_and_revival_follow_the_feature_state()
    {
        using var r = new RemotePlayerRig();
        r.Feature(TFeatureState.wfs_care);
        Assert.True(r.P.GetRoleState(ERoleState.ERS_Combat) && r.M.IsReadyState());
        r.Feature(TFeatureState.wfs_die);
        // Death clears the combat bit on receipt, but the machine's ready state is closed only by
        // the update below.
        Assert.Equal((EUpperState.Dead, false, "dead"), (r.M.m_activeUpperState, r.P.GetRoleState(ERoleState.ERS_Combat), r.All));
        Assert.True(r.P.IsDead());
        // Leaving combat takes the weapon away one update later, without waiting for the equipment.
        r.After(33);
        Assert.False(r.M.IsReadyState());
        // The same normal state that ends sitting also revives: both layers return to Stand and
        // Idle, and IsDead turns false.
        r.Feature(TFeatureState.wfs_normal);
        Assert.Equal((ELowerState.Stand, EUpperState.Idle), r.Layers);
        Assert.False(r.P.IsDead());
    }

    /// <summary>
    /// The order shows in the result: each of the three acts on what the one before it has set,
    /// within the handling of a single message and before any update runs.
    /// </summary>
    [Fact]
    public void Entering_combat_is_seen_by_the_handler_the_combat_state_and_the_stand_state_in_that_order()
    {
        using var r = new RemotePlayerRig();
        r.Feature(TFeatureState.wfs_care);
        var combat = (Client.CombatSys.GlobalStateCombat_RP)r.M.m_globalStates[EGlobalState.Combat];
        var stand = (LowerStateStand_RP)r.M.m_lowerStates[ELowerState.Stand];
        // The handler set the bit and opened the state; the state saw the same message and restarted its
        // track; the stand state, last, took the ready pose.
        Assert.Equal((true, true, Client.CombatSys.GlobalStateCombat_RP.EStep.EStep_HandUpWeapon, LowerStateStand_RP.EStep.EStep_Ready),
            (r.P.GetRoleState(ERoleState.ERS_Combat), r.M.IsReadyState(), combat.m_step, stand.m_step));
        Assert.Equal(("rdy1", WeaponInHandState.right), (r.P.m_pAvatarNode.m_szUpperTrack, r.P.m_pAvatarNode.HandState));
        // The weapon step lasts until the next update, which moves the combat state on to the
        // equipment step.
        r.After(33);
        Assert.Equal(Client.CombatSys.GlobalStateCombat_RP.EStep.EStep_OpenEquip, combat.m_step);

        // A sitting player leaves combat: the bit clears, and one update later the weapon goes and the state closes.
        r.Feature(TFeatureState.wfs_sitdown);
        Assert.Equal((false, ELowerState.Sit), (r.P.GetRoleState(ERoleState.ERS_Combat), r.M.m_activeLowerState));
        r.After(33);
        Assert.Equal((false, WeaponInHandState.none), (r.M.IsReadyState(), r.P.m_pAvatarNode.HandState));
    }

    /// <summary>
    /// Buffs are searched in list order, and one without an action name is passed over: buff 1 has
    /// none, so buff 2 supplies "frozen" as the whole-body track.
    /// </summary>
    [Fact]
    public void A_standing_player_shows_the_action_of_its_first_buff_that_has_one()
    {
        using var r = new RemotePlayerRig();
        r.P.RoleBuffList.Add(new Client.Roles.TagRoleBuff { BuffTypeID = 1, pBuffProto = new TagBuffProto { ID = 1 } });
        r.P.RoleBuffList.Add(new Client.Roles.TagRoleBuff { BuffTypeID = 2, pBuffProto = new TagBuffProto { ID = 2, ActionName = "frozen" } });
        // The list is changed directly here, so the event has to be raised by hand to make the
        // stand state look at it again.
        r.M.OnGameEvent(new tagRoleBuffChangeEvent { RoleID = RemotePlayerRig.PlayerID });
        var stand = (LowerStateStand_RP)r.M.m_lowerStates[ELowerState.Stand];
        Assert.Equal((LowerStateStand_RP.EStep.EStep_Buff, "frozen"), (stand.m_step, r.All));
        // Index 1 is the buff with the action. The one left has none, so the stand state falls
        // back to its plain step and the std1 track.
        r.P.RoleBuffList.RemoveAt(1);
        r.M.OnGameEvent(new tagRoleBuffChangeEvent { RoleID = RemotePlayerRig.PlayerID });
        Assert.Equal((LowerStateStand_RP.EStep.EStep_Stand, "std1"), (stand.m_step, r.P.m_pAvatarNode.m_szLowerTrack));
    }

    /// <summary>
    /// The last row casts a number other than those in the rows above, which must leave the
    /// transparency as it was.
    /// </summary>
    [Theory]
    [InlineData(THiddenState.hs_100, 1f)]
    [InlineData(THiddenState.hs_0, 0f)]
    [InlineData(THiddenState.hs_1, 0f)]
    [InlineData(THiddenState.hs_2, 0.1f)]
    [InlineData((THiddenState)7, 0.5f)]
    public void Hiding_sets_the_transparency(THiddenState hide, float alpha)
    {
        using var r = new RemotePlayerRig();
        // The starting value of 0.5 differs from each result the other rows expect, so an
        // unchanged value cannot pass for a set one.
        r.P.m_fTransparent = 0.5f;
        r.Feature(TFeatureState.wfs_normal, -1, hide);
        Assert.Equal(alpha, r.P.m_fTransparent);
    }

    /// <summary>
    /// The first part checks the draw of the waiting time, the second when the animation starts,
    /// the third that an empty upper layer prevents it.
    /// </summary>
    [Fact]
    public void The_ease_animation_waits_a_drawn_time_of_a_quiet_stand_with_idle_hands()
    {
        using var r = new RemotePlayerRig();
        var stand = (LowerStateStand_RP)r.M.m_lowerStates[ELowerState.Stand];
        var waits = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            // Both ends of the range are allowed.
            Assert.InRange(stand.m_easeWait, LowerStateStand_RP.EaseWaitBase, LowerStateStand_RP.EaseWaitBase + LowerStateStand_RP.EaseWaitSpread);
            waits.Add(stand.m_easeWait);
            // Entering Stand again draws a new wait, which the next round of the loop reads.
            r.M.Change2LowerState_Stand();
        }
        // Draws may repeat, so only more than ten different values out of forty are asked for; a
        // fixed wait would give one.
        Assert.True(waits.Count > 10, "the wait is drawn over the whole spread");

        // The clock stood still during the loop, so the last wait also counts from 1000 ms. One
        // millisecond short of the base is too early for whatever wait was drawn.
        r.After(LowerStateStand_RP.EaseWaitBase - 1);
        Assert.Equal(LowerStateStand_RP.EStep.EStep_Stand, stand.m_step);
        // The two steps add up to base plus spread, the longest wait that can be drawn, so the
        // animation is due whichever value came up.
        r.After(LowerStateStand_RP.EaseWaitSpread + 1);
        Assert.Equal((LowerStateStand_RP.EStep.EStep_Ease, "std3"), (stand.m_step, r.All));

        // Entered in combat the upper layer stays empty: no ease ever.
        using var ready = new RemotePlayerRig(TFeatureState.wfs_care);
        ready.Feature(TFeatureState.wfs_normal);
        ready.After(100_000);
        Assert.NotEqual(LowerStateStand_RP.EStep.EStep_Ease, ((LowerStateStand_RP)ready.M.m_lowerStates[ELowerState.Stand]).m_step);
    }

    [Fact]
    public void A_charge_ends_at_its_ground_spot_after_half_a_second()
    {
        using var r = new RemotePlayerRig();
        // The motion puts a skill with serial 3 in the upper layer first, so that the charge has
        // something to end.
        r.Motion(RemotePlayerRig.SwordSkill, 3);
        r.Send(new tagNS_SpecialMove { eType = ESpecialMoveType.ESMT_Assault, DestPos = new Vector3(4, 2, 0) }, ServerMessage.SM_SPECIALMOVE);
        Assert.Equal((ELowerState.Assault, EUpperState.Idle), r.Layers);
        // The height of 2 in the message is not used: the target keeps X and Z and gets a Y of 90.
        Assert.Equal(new Vector3(4, 90, 0), r.P.TargetPosition);
        Assert.Equal("run8", r.All);
        // By now exactly one broadcast hit has Misc 0 and the serial of the motion above, although
        // no update has run.
        Assert.Single(r.Hits, h => h.Misc == 0 && h.Serial == 3);
        // The state's own Update is called instead of After, so the clock stays where it was and
        // the machine's other states are not updated.
        r.M.m_lowerStates[ELowerState.Assault].Update(r.P);
        Assert.Equal(ELowerState.Stand, r.M.m_activeLowerState);
        Assert.Equal(new Vector3(4, 90, 0), r.P.Position);

        // A repel places the player at the next update; a teleport at once; a stop only ends the upper state.
        r.Send(new tagNS_SpecialMove { eType = ESpecialMoveType.ESMT_Repel, DestPos = new Vector3(1, 0, 1) }, ServerMessage.SM_SPECIALMOVE);
        Assert.Equal(ELowerState.Repel, r.M.m_activeLowerState);
        r.After(33);
        Assert.Equal((ELowerState.Stand, new Vector3(1, 0, 1)), (r.M.m_activeLowerState, r.P.Position));
        r.Send(new tagNS_SpecialMove { eType = ESpecialMoveType.ESMT_Teleport, DestPos = new Vector3(9, 0, 9) }, ServerMessage.SM_SPECIALMOVE);
        Assert.Equal((ELowerState.Stand, new Vector3(9, 0, 9)), (r.M.m_activeLowerState, r.P.Position));
    }
}
