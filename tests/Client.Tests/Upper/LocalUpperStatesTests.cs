/*
 * Takes the local player's machine through following, talking, picking up, style actions and
 * death, and through the combat, board and ride layers. Requests enter as game events, and the
 * results are read from the active layers, the moves and talks the rig collected from the bus, and
 * the packets sent. Distances are set by placing roles, so most cases put a role just inside or
 * just outside a limit. The player has no model, so a track counts as ended and each update can
 * move a state one step on.
 */
using System.Numerics;
using Client.CombatSys;
using Client.Map;
using Client.Message;
using Client.Roles;

namespace Client.Tests.Upper;

/// <summary>Follow, talk, pick up, style actions, death and the combat and mount layers of the local player.</summary>
[Collection(Client.Tests.Net.NetCollection.Name)]
public sealed class LocalUpperStatesTests : ClientTest, IDisposable
{
    private readonly LocalPlayerRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// The walk ends 80 short of the target: at 81 the destination is x = 81 - 80 = 1, and at
    /// exactly 80 no walk starts.
    /// </summary>
    [Theory]
    [InlineData(80f, false)]
    [InlineData(81f, true)]
    public void Follow_walks_to_80_short_of_the_target_and_renews_the_walk_each_second(float distance, bool moves)
    {
        LocalPlayerRig.Place(_r.Monster, distance, 0);
        _r.M.OnGameEvent(new tagFollowRoleEvent { TargetRoleID = LocalPlayerRig.MonsterID });
        Assert.Equal(EUpperState.Follow, _r.M.ActiveUpperState);
        // A walk is requested through the bus, so following shows up as a collected move event.
        Assert.Equal(moves, _r.Moves.Count == 1);
        if (!moves) return;
        var m = _r.Moves[0];
        Assert.Equal((1f, false, true), (m.end.X, m.bUserCtrl, m.bNeedSendStopCmd));
        // Emptied so that the counts below see renewals and not the first walk.
        _r.Moves.Clear();
        _r.Run(900);
        Assert.Empty(_r.Moves);
        // 900 ms passed without a renewal and 1100 ms must include one, which brackets the
        // one-second period.
        _r.Run(200);
        Assert.True(_r.Moves.Count >= 1);
        // The target leaves: idle at the next renewal.
        RoleMgr.Instance.m_roleMap.Remove(LocalPlayerRig.MonsterID);
        // The missing target is noticed at a renewal, so the wait has to be longer than one
        // period.
        _r.Run(1100);
        Assert.Equal(EUpperState.Idle, _r.M.ActiveUpperState);
    }

    /// <summary>
    /// The limit is exclusive: 3.9 away opens the talk at once, while 4.0 already needs a pursuit.
    /// </summary>
    [Fact]
    public void Talking_opens_at_once_near_the_npc_and_after_a_pursuit_from_farther()
    {
        LocalPlayerRig.Place(_r.Monster, 3.9f, 0);
        _r.M.OnGameEvent(new tagTalkNPCEvent { NPCID = LocalPlayerRig.MonsterID, NpcTypeID = 77 });
        Assert.Equal((LocalPlayerRig.MonsterID, 77), (Assert.Single(_r.Talks).globalID, _r.Talks[0].typeID));
        Assert.Equal((ELowerState.Stand, EUpperState.Idle), _r.Layers);

        _r.Talks.Clear();
        LocalPlayerRig.Place(_r.Monster, 4.0f, 0);
        _r.M.OnGameEvent(new tagTalkNPCEvent { NPCID = LocalPlayerRig.MonsterID, NpcTypeID = 77 });
        Assert.Equal((ELowerState.Pursue, EUpperState.TalkNPC), _r.Layers);
        // The pursuit aims for 2.0, well inside the limit of 4, so arriving leaves some slack.
        Assert.Equal(2.0f, ((LowerStatePursue_LP)_r.M.m_lowerStates[ELowerState.Pursue]).m_validDist);
        Assert.Empty(_r.Talks);
        // Posted by hand with the player still 4.0 away: the talk opens on the finish event.
        _r.M.OnGameEvent(new tagPursueFinishEvent { bSuccessed = true });
        Assert.Single(_r.Talks);
        Assert.Equal(EUpperState.Idle, _r.M.ActiveUpperState);
    }

    /// <summary>
    /// With a pickup radius of 10 the walk stops within 10 * 0.4 = 4 of the item, which lies 5 away
    /// and so needs a walk.
    /// </summary>
    [Fact]
    public void A_pick_up_walks_within_four_tenths_of_the_radius_then_clicks_the_item()
    {
        _r.LP.Pickup_Radius = 10;
        var items = new Dictionary<int, GroundItemPick> { [55] = new(55, new Vector3(5, 0, 0)) };
        // The pick-up state finds an item through this frame's lookup, so the frame must exist and
        // know item 55 before the event is sent.
        var picker = (WorldPickerFrame)Client.Frames.GameFrameMgr.Instance.CreateFrame(Client.Frames.GameFrameType.WorldPickerFrame)!;
        picker.GroundItemLookup = id => items.TryGetValue(id, out var i) ? i : null;

        _r.M.OnGameEvent(new tagPickupItemEvent { nItemID = 55 });
        Assert.Equal(EUpperState.PickupItem, _r.M.ActiveUpperState);
        var walk = Assert.Single(_r.Moves);
        Assert.Equal((new Vector3(5, 0, 0), 4f, false), (walk.end, walk.validDist, walk.bUserCtrl));
        Assert.Empty(_r.Sent());

        // Placing the player replaces the walk: 5 - 1.1 = 3.9 is under 4, so the next update
        // clicks the item and frees the hands.
        _r.LP.SetPos(new Vector3(1.1f, 0, 0), true);
        _r.M.Update();
        Assert.Equal(EUpperState.Idle, _r.M.ActiveUpperState);
        var click = Assert.Single(_r.Sent()).Read<tagNC_Click>();
        Assert.Equal((WindowClass.WINDOW_SCREEN, 55), (click.Window, click.ClickedId));

        // An item the item service does not know: idle at once, nothing sent.
        _r.M.OnGameEvent(new tagPickupItemEvent { nItemID = 56 });
        Assert.Equal(EUpperState.Idle, _r.M.ActiveUpperState);
        Assert.Empty(_r.Sent());
    }

    /// <summary>
    /// Each part's track counts as ended at once, so one update leads from In to Holding, and the
    /// holding part is the one that does not end by itself.
    /// </summary>
    [Fact]
    public void A_three_part_action_hit_while_holding_plays_its_last_part_before_ending()
    {
        var act = new tagPersonAct
        {
            dwID = 3, strAct1 = "in", strAct2 = "hold", strAct3 = "out", eType = tagPersonAct.EPersonActType.T_3Act, eMotionType = EMotionType1.EMT1_Self,
        };
        _r.M.OnGameEvent(new tagPlayPersonalityActEvent { pData = act });
        var style = _r.Upper<UpperStateStyleAction_LP>(EUpperState.StyleAction);
        Assert.Equal((EUpperState.StyleAction, UpperStateStyleAction_LP.E3ActStep.E3ActStep_In), (_r.M.ActiveUpperState, style.m_step));
        _r.M.Update();
        Assert.Equal(UpperStateStyleAction_LP.E3ActStep.E3ActStep_Holding, style.m_step);
        _r.M.Update();
        Assert.Equal(UpperStateStyleAction_LP.E3ActStep.E3ActStep_Holding, style.m_step); // holds until something ends it
        // The hit ends the hold but does not switch to BeAttack: the state stays active until its
        // closing part has played.
        _r.M.OnGameEvent(new tagBeAttackEvent());
        Assert.Equal((EUpperState.StyleAction, UpperStateStyleAction_LP.E3ActStep.E3ActStep_Out, "out"),
            (_r.M.ActiveUpperState, style.m_step, _r.LP.m_pAvatarNode.m_szAllTrack));
        _r.M.Update();
        Assert.Equal(EUpperState.Idle, _r.M.ActiveUpperState);
    }

    /// <summary>
    /// The living case comes first, to show that the same machine does take a hit and recover
    /// before death shuts requests out.
    /// </summary>
    [Fact]
    public void The_dead_hold_the_body_and_ignore_requests_and_a_hit_flinches_the_living()
    {
        _r.M.OnGameEvent(new tagBeAttackEvent());
        Assert.Equal(EUpperState.BeAttack, _r.M.ActiveUpperState);
        _r.M.Update();
        Assert.Equal(EUpperState.Idle, _r.M.ActiveUpperState);

        _r.M.Change2UpperState_Dead(true);
        Assert.Equal(
            ("dead", UpperStateDead_LP.EStep.EStep_FallDown),
            (_r.LP.m_pAvatarNode.m_szAllTrack, _r.Upper<UpperStateDead_LP>(EUpperState.Dead).m_step));
        Assert.True(_r.LP.IsDead());
        // Death sits in the upper layer yet also refuses changes of the legs.
        Assert.False(_r.M.TryChange2LowerState(ELowerState.MouseMove, new tagMouseMoveEvent(), null));
        // Both requests would start a state or send a packet for a living player, so the unchanged
        // layer and the empty queue show they were dropped.
        _r.M.OnGameEvent(_r.Use(LocalPlayerRig.Normal));
        _r.M.OnGameEvent(new tagFollowRoleEvent { TargetRoleID = LocalPlayerRig.MonsterID });
        Assert.Equal(EUpperState.Dead, _r.M.ActiveUpperState);
        Assert.Empty(_r.Sent());
        Assert.False(_r.M.IfCanPlayLowerAni());
        // The fall's track counts as ended, so one update lays the body down.
        _r.M.Update();
        Assert.Equal(UpperStateDead_LP.EStep.EStep_Lie, _r.Upper<UpperStateDead_LP>(EUpperState.Dead).m_step);
        // Revived (the set-state handler's switches): free hands and legs again.
        _r.M.Change2UpperState_Idle();
        _r.M.Change2LowerState_Stand();
        // The two switches are enough to make the player count as living, with no other flag reset
        // here.
        Assert.False(_r.LP.IsDead());
        Assert.True(_r.M.TryChange2LowerState(ELowerState.MouseMove, new tagMouseMoveEvent { end = new Vector3(2, 0, 2) }, null));
    }

    /// <summary>
    /// Combat is a global state beside the other layers, and board and ride are action states which
    /// the upper and lower changes must get past.
    /// </summary>
    [Fact]
    public void Combat_opens_on_entering_and_closes_on_leaving_and_a_board_allows_only_idle_hands()
    {
        var combat = (GlobalStateCombat_LP)_r.M.m_globalStates[EGlobalState.Combat];
        _r.M.OnGameEvent(new tagEnterCombatEvent());
        Assert.Equal(
            (true, GlobalStateCombat_LP.EStep.EStep_HandUpWeapon, WeaponInHandState.right),
            (_r.M.IsReadyState(), combat.m_step, _r.LP.m_pAvatarNode.HandState));
        _r.M.OnGameEvent(new tagLeaveCombatEvent());
        Assert.Equal((false, GlobalStateCombat_LP.EStep.EStep_CloseEquip), (_r.M.IsReadyState(), combat.m_step));
        _r.M.OnGameEvent(new tagLeaveCombatEvent()); // closed: reaches nothing
        Assert.False(_r.M.IsReadyState());

        _r.M.Change2ActionState(EActionState.EActionState_Board);
        var board = _r.M.m_actionStates[EActionState.EActionState_Board];
        // The states are asked directly, with no event, so the answers depend on the action state
        // and the layer asked for.
        Assert.All(Enum.GetValues<ELowerState>(), s => Assert.False(board.IfCanChange2LowerState(s, null)));
        Assert.Equal([EUpperState.Idle], Enum.GetValues<EUpperState>().Where(s => board.IfCanChange2UpperState(s, null)));
        var ride = _r.M.m_actionStates[EActionState.EActionState_Ride];
        // Enum.GetValues returns the values in numeric order, so the expected names must be listed
        // in that order too. The ride state is asked from the table without being entered.
        Assert.Equal([EUpperState.Idle, EUpperState.TalkNPC, EUpperState.Follow, EUpperState.PickupItem],
            Enum.GetValues<EUpperState>().Where(s => ride.IfCanChange2UpperState(s, null)));
        Assert.False(ride.IfCanChange2LowerState(ELowerState.Sit, null));
        // The board's flag drops: back on foot.
        _r.M.OnGameEvent(new tagLPRoleStateChangeEvent { OldState = ERoleState.ERS_Mount2 });
        Assert.Equal(EActionState.EActionState_Normal, _r.M.GetActionState());

        // Leaving a ride lets go only of a mount of the player's own.
        var left = new List<int>();
        // Kept in a variable because the same delegate is needed to remove the listener.
        CallBack<tagLeaveMount> onLeave = e => left.Add(e.dwPetID);
        TGameMessage.AddListener(GameEventType.LeaveMount, onLeave);
        try
        {
            // Owner 77 is someone else and the other is the player, giving mounts 577 and 501.
            foreach (int owner in new[] { 77, LocalPlayerRig.PlayerID })
            {
                _r.LP.m_pMount = new Client.Roles.Pet { ID = 500 + owner, m_dwOwnerID = owner };
                _r.M.Change2ActionState(EActionState.EActionState_Ride);
                _r.M.OnGameEvent(new tagLPRoleStateChangeEvent { OldState = ERoleState.ERS_Mount });
                Assert.Equal(EActionState.EActionState_Normal, _r.M.GetActionState());
            }
        }
        finally
        {
            // Runs even when an assertion throws, so the listener does not stay on the bus.
            TGameMessage.RemoveListener(GameEventType.LeaveMount, onLeave);
        }
        // Both rides ended in the normal state, but the leave message was raised for 501 alone.
        Assert.Equal([500 + LocalPlayerRig.PlayerID], left);
    }
}
