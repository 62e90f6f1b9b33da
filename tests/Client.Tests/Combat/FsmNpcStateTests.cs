/*
 * Checks which state the creature's machine enters for server messages and game events, and what
 * it asks of the body on the way. The body in the rig logs its calls as text; tests steer it
 * through Road, its answer about the walk, and Ended, the set of clips that have finished. Frame
 * sets the clock in milliseconds and updates the machine, starting from 1000 unless the rig is
 * built with another time. Some tests fill shared tables such as the role map and the skill, buff
 * and item data before sending the message that reads them.
 */
using System.Numerics;
using Client.CombatSys;
using Client.Data;
using Client.Message;
using Client.Roles;

namespace Client.Tests.Combat;

/// <summary>The creature's states: walking, attacking, dying, idling, and its special moves and action states.</summary>
public sealed class FsmNpcStateTests : ClientTest, IDisposable
{
    private readonly NpcRig _r;

    public FsmNpcStateTests() => _r = new NpcRig();

    public void Dispose() => _r.Dispose();

    [Theory]
    [InlineData(100, 0, "1.5")]
    [InlineData(300, 200, "0.1")]
    [InlineData(50, 50, "1.5")]
    public void A_walk_plays_at_the_speed_the_server_gives(int xz, int movie, string speed)
    {
        // The point (3, 0, 4) lies 5 units from the origin. The speed is compared as text because
        // the body logs its calls as strings.
        _r.Fsm.OnNetCmd(NpcRig.Walk(new Vector3(3, 0, 4), xz, movie));
        Assert.Equal(ENpcState.EState_MoveByCollide, _r.Fsm.ActiveState);
        Assert.Contains($"track walk once {speed}", _r.Body.Calls);
        Assert.Contains("nav 3,0,4", _r.Body.Calls);
        Assert.Equal(new Vector3(3, 0, 4), _r.Npc.TargetPosition);
    }

    [Fact]
    public void A_creature_without_a_walking_agent_still_walks_to_the_point_at_the_servers_speed()
    {
        // This creature is built by hand, without the rig's body, so the machine has to move it by
        // itself.
        var npc = new NPC { ID = 10031 };
        var fsm = new FSM_NPC(npc);
        fsm.Initialize();
        var walk = NpcRig.Walk(new Vector3(3, 0, 4), xz: 100);   // 5 units over 1.5 s: 3.33 a second, plus the agent's 0.5
        walk.RoleID = npc.ID;
        fsm.OnNetCmd(walk);
        int t = 1000;
        // The limit of 4000 makes a walk that never ends fail the check below instead of looping
        // forever. The frame length of 0.1 s matches the 100 ms step, so distance and clock agree.
        for (; fsm.ActiveState == ENpcState.EState_MoveByCollide && t < 4000; t += 100)
        {
            Client.Tests.Common.EngineClock.Set(t / 1000.0, 0.1f);
            fsm.Update();
        }
        Assert.Equal(ENpcState.EState_Idle, fsm.ActiveState);
        Assert.Equal(new Vector3(3, 0, 4), npc.Position);
        // 5 units at about 3.83 a second take some 1.3 s, which ends near 2300. The loop adds one
        // more 100 after the arriving frame, and the range leaves room for that.
        Assert.InRange(t, 2300, 2500);
    }

    [Fact]
    public void A_walk_ends_in_idle_on_arrival_and_a_walk_to_where_it_stands_plays_no_walk()
    {
        // The creature already stands at the origin, so the walk has no length and idle is reached
        // without a frame.
        _r.Fsm.OnNetCmd(NpcRig.Walk(Vector3.Zero));
        Assert.Equal(ENpcState.EState_Idle, _r.Fsm.ActiveState);
        Assert.DoesNotContain(_r.Body.Calls, c => c.StartsWith("track walk", StringComparison.Ordinal));

        _r.Fsm.OnNetCmd(NpcRig.Walk(new Vector3(5, 0, 0)));
        // The walk lasts as long as the body answers that the road goes on; only the arrival
        // answer ends it.
        _r.Body.Road = ENavResult.ENR_ToBeContinued;
        _r.Frame(1100);
        Assert.Equal(ENpcState.EState_MoveByCollide, _r.Fsm.ActiveState);
        _r.Body.Road = ENavResult.ENR_Arrive;
        _r.Frame(1200);
        Assert.Equal(ENpcState.EState_Idle, _r.Fsm.ActiveState);
        // Stopping the navigation is the last call, so nothing sends the body off again after the
        // arrival.
        Assert.Equal("stopnav", _r.Body.Calls[^1]);
    }

    [Fact]
    public void An_attack_during_a_walk_starts_from_the_walks_end()
    {
        _r.Fsm.OnNetCmd(NpcRig.Walk(new Vector3(5, 0, 0)));
        // No frame has run since the walk began, so the position checked below comes from the
        // interruption itself: the creature is put at the walk's goal before it strikes.
        _r.Fsm.OnNetCmd(NpcRig.Motion(0, 1, 40));
        Assert.Equal(ENpcState.EState_Skill, _r.Fsm.ActiveState);
        Assert.Equal(new Vector3(5, 0, 0), _r.Npc.Position);
        // Skip(3) passes over what the walk logged. The attack's clip and sound come before the
        // navigation is stopped and the position synchronised.
        Assert.Equal(["track atk replay 1", "sound roar", "stopnav", "synpos2"], _r.Body.Calls.Skip(3));
    }

    [Fact]
    public void An_attack_raises_its_hits_at_the_animation_codes_and_a_second_one_ends_the_first()
    {
        // This row makes skill 77 play atk2. Skill 5, used further down without a row, plays atk.
        SkillProtoData.Instance.m_mapSkillProto[77] = new TagSkillProto { ID = 77, Action = "atk2" };
        var target = new NPC { ID = 10021 };
        RoleMgr.Instance.m_roleMap[target.ID] = target;
        _r.Fsm.OnNetCmd(NpcRig.Motion(target.ID, 77, 40));
        Assert.Contains("track atk2 replay 1", _r.Body.Calls);

        // The digit of bak3 comes out as the hit's Misc2 of 3, while xx raises no hit. Handling
        // the code alone is not checked; the hit is looked for after the next frame.
        _r.Npc.HandleMsgCode("bak3");
        _r.Npc.HandleMsgCode("xx");
        _r.Frame(1100);
        var hit = Assert.Single(_r.Hits);
        Assert.Equal((NpcRig.MonsterID, target.ID, 77, 3, 40, true), (hit.SrcRoleID, hit.TarRoleID, hit.Misc, hit.Misc2, hit.Serial, hit.bLast));
        _r.Npc.UpdateActionMessageCode();

        // The next attack first closes this one with its final hit, then plays its own track.
        _r.Body.Calls.Clear();
        // The log was cleared just before, so Calls[0] is the new attack's first call. The closing
        // hit carries the old serial 40 with Misc and Misc2 at 0, which tells it from a hit raised
        // by a code.
        _r.Fsm.OnNetCmd(NpcRig.Motion(0, 5, 41));
        Assert.Equal(2, _r.Hits.Count);
        Assert.Equal((40, 0, 0), (_r.Hits[1].Serial, _r.Hits[1].Misc, _r.Hits[1].Misc2));
        Assert.Equal("track atk replay 1", _r.Body.Calls[0]);

        // Without a target the whole track plays; its end closes the attack.
        _r.Frame(1200);
        // Only the clip's entry in Ended lets the attack finish; a frame by itself does not. The
        // hit count stays at 2, so an attack without a target closes without a hit.
        Assert.Equal(ENpcState.EState_Skill, _r.Fsm.ActiveState);
        _r.Body.Ended.Add("atk");
        _r.Frame(1300);
        Assert.Equal(ENpcState.EState_Idle, _r.Fsm.ActiveState);
        Assert.Equal(2, _r.Hits.Count);
    }

    [Fact]
    public void An_attack_on_a_target_out_of_view_ends_at_once()
    {
        // 10031 is not in the role map. That differs from target 0, which stands for no target and
        // lets the whole clip play.
        _r.Fsm.OnNetCmd(NpcRig.Motion(10031, 5, 40));
        Assert.Equal(ENpcState.EState_Idle, _r.Fsm.ActiveState);
        Assert.Empty(_r.Hits);
    }

    [Fact]
    public void A_creature_with_a_death_clip_falls_lies_fades_and_is_freed_on_time()
    {
        _r.Body.HasDeadClip = true;
        _r.Fsm.Change2DeadState();
        Assert.Equal(["sound dead", "track dead once 1", "nocollider"], _r.Body.Calls);
        // Frames have to run between the steps: the code fall is turned into its sound, and the
        // ended clip is noticed, when the machine updates.
        _r.Frame(1000);
        _r.Npc.HandleMsgCode("fall");
        _r.Frame(1500);
        Assert.Contains("sound fall", _r.Body.Calls);
        _r.Body.Ended.Add("dead");
        _r.Frame(1800);                     // the clip ended at 800 ms: it lies
        Assert.Equal(StateDead_NPC.ENpcDeadStep.Lie, ((StateDead_NPC)_r.Fsm.GetState(ENpcState.EState_Dead)!).Step);
        // Lying began in the frame at 1800, so 3300 is exactly 1500 ms later and not yet enough.
        // The fade therefore starts at 3301.
        _r.Frame(3300);
        _r.Frame(3301);                     // more than 1500 ms later it starts to fade
        var seen = new List<float>();
        // The loop samples every 50 ms. 3750 is 75 such steps, so the frame at 3301 + 3750 is hit
        // exactly and the two checks inside allow no other moment.
        for (int t = 3301; !_r.Npc.IsNeedToFree(); t += 50)
        {
            _r.Frame(t);
            // Records a transparency only when it differs from the last one, so the list holds the
            // fade's steps and not one entry per frame.
            if (seen.Count == 0 || seen[^1] != _r.Npc.GetTransparent()) seen.Add(_r.Npc.GetTransparent());
            Assert.True(t <= 3301 + 3750, "freed by 3750 ms into the fade");
            if (_r.Npc.IsNeedToFree()) Assert.True(t >= 3301 + 3750);
        }
        // The first step drops by 0.2 and the later ones by 0.1, down to 0.2. Rounding removes the
        // float error of the subtraction.
        Assert.Equal([1f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f], seen.Select(a => MathF.Round(a, 2)));
    }

    [Fact]
    public void A_creature_without_a_death_clip_is_freed_3750_ms_after_its_death()
    {
        _r.Fsm.Change2DeadState();
        // Death came at 1000 with no clip to wait for, so the 3750 ms count from the death itself.
        _r.Frame(1000 + 3749);
        Assert.False(_r.Npc.IsNeedToFree());
        _r.Frame(1000 + 3750);
        Assert.True(_r.Npc.IsNeedToFree());

        // The dead ignore the server.
        _r.Fsm.OnNetCmd(NpcRig.Walk(new Vector3(1, 0, 0)));
        Assert.True(_r.Fsm.IsDeadState());
    }

    [Fact]
    public void Idle_creatures_show_off_after_a_drawn_wait_of_30_to_50_seconds()
    {
        var waits = new HashSet<int>();
        // Twelve creatures are tried because two draws may coincide; the set merges equal waits,
        // and more than one entry proves that they vary.
        for (int i = 0; i < 12; i++)
        {
            using var rig = new NpcRig(0);
            int shown = -1;
            // Steps of 250 ms round the drawn wait up to the next frame. 50000 is a multiple of
            // 250, so even the longest wait is seen inside the loop.
            for (int t = 0; t <= 50000 && shown < 0; t += 250)
            {
                rig.Frame(t);
                if (rig.Body.Calls.Contains("track show once 1")) shown = t;
            }
            // A creature that never showed off leaves -1 here and fails the range.
            Assert.InRange(shown, 30000, 50000);
            Assert.Contains("sound normal", rig.Body.Calls);
            waits.Add(shown);
        }
        Assert.True(waits.Count > 1, "the waits differ between creatures");
    }

    [Fact]
    public void A_buff_with_an_action_plays_it_while_idle_and_its_end_returns_to_standing()
    {
        var buff = new TagBuffProto { ID = 901, ActionName = "dizzy" };
        SkillProtoData.Instance.m_mapBuffProto[901] = buff;
        // The event carries only the role, so the buff list must be changed first; the idle state
        // reads the list when the event arrives.
        _r.Npc.RoleBuffList.Add(new Client.Roles.TagRoleBuff { BuffTypeID = 901, pBuffProto = buff });
        _r.Fsm.OnGameEvent(new tagRoleBuffChangeEvent { RoleID = NpcRig.MonsterID });
        // Take also empties the log, so the later check sees only what the buff's end caused.
        Assert.Equal(["track dizzy replay 1"], _r.Body.Take());
        _r.Npc.RoleBuffList.Clear();
        _r.Fsm.OnGameEvent(new tagRoleBuffChangeEvent { RoleID = NpcRig.MonsterID });
        Assert.Equal(["track std once 1"], _r.Body.Take());
        _r.Fsm.OnGameEvent(new tagBeAttackEvent());
        Assert.Equal(ENpcState.EState_BeAttack, _r.Fsm.ActiveState);
    }

    [Fact]
    public void Special_moves_repel_charge_and_teleport()
    {
        _r.Fsm.OnNetCmd(NpcRig.Special(ESpecialMoveType.ESMT_Teleport, new Vector3(9, 0, 9)));
        Assert.Equal((ENpcState.EState_Idle, new Vector3(9, 0, 9)), (_r.Fsm.ActiveState, _r.Npc.Position));
        // A stop message brings a position too, but an idle creature is not moved by it: it stays
        // at (9, 0, 9).
        _r.Fsm.OnNetCmd(NpcRig.Special(ESpecialMoveType.ESMT_Stop, new Vector3(1, 0, 1)));
        Assert.Equal((ENpcState.EState_Idle, new Vector3(9, 0, 9)), (_r.Fsm.ActiveState, _r.Npc.Position));

        _r.Fsm.OnNetCmd(NpcRig.Special(ESpecialMoveType.ESMT_Repel, new Vector3(6, 0, 9)));
        Assert.Equal(ENpcState.EState_Repel, _r.Fsm.ActiveState);
        // Turning is switched off so that the pushed creature keeps its facing, and it must be on
        // again after the repel or later moves could not turn it.
        Assert.Contains("turning False", _r.Body.Calls);
        _r.Frame(1100);   // arrived: idle, placed at the end, turning again
        Assert.Equal((ENpcState.EState_Idle, new Vector3(6, 0, 9)), (_r.Fsm.ActiveState, _r.Npc.Position));
        Assert.Equal("turning True", _r.Body.Calls.Last(c => c.StartsWith("turning", StringComparison.Ordinal)));

        // The charge starts from (6, 0, 9), where the repel ended, and goes 10 units along z.
        _r.Fsm.OnNetCmd(NpcRig.Special(ESpecialMoveType.ESMT_Assault, new Vector3(6, 0, 19)));
        Assert.Equal(ENpcState.EState_Assault, _r.Fsm.ActiveState);
        Assert.Contains("track dush once 1", _r.Body.Calls);
    }

    /// <summary>
    /// A positive number enters an action state and its negative leaves it. In [1, 2, -1] the stun
    /// arrives under the ice and shows once the ice is gone, so a covered state has to be
    /// remembered.
    /// </summary>
    public static TheoryData<int[], ENpcState> ActionStates => new()
    {
        { [2], ENpcState.EState_Stun },
        { [1], ENpcState.EState_Ice },
        { [4], ENpcState.EState_Idle },           // a lock stands still at once
        { [2, -2], ENpcState.EState_Idle },
        { [2, 1, -2], ENpcState.EState_Ice },     // the ice outlasts the stun
        { [1, 2, -1], ENpcState.EState_Stun },
        { [2, 4, -2], ENpcState.EState_Idle },    // back to the lock, which stands
        { [6], ENpcState.EState_Idle },
    };

    [Theory]
    [MemberData(nameof(ActionStates))]
    public void Ice_stun_and_lock_follow_the_action_states(int[] sequence, ENpcState expected)
    {
        foreach (int s in sequence) _r.Fsm.OnNetCmd(NpcRig.SetState(s));
        Assert.Equal(expected, _r.Fsm.ActiveState);
        // A state that was never left must still be set, even where another one is shown. For [2,
        // 1, -2] only 1 is checked, as 2 was taken back.
        foreach (int s in sequence.Where(s => s > 0 && !sequence.Contains(-s)))
            Assert.True(_r.Npc.IsInState((TActionState)s));
    }

    [Fact]
    public void A_stun_during_a_repel_is_kept_but_does_not_interrupt_it_and_hiding_sets_the_transparency()
    {
        // The stun arrives in mid-repel: the role's state takes it at once, while the active state
        // stays with the repel. The same message carries the hidden state, which sets the
        // transparency to 0.3 regardless.
        _r.Fsm.OnNetCmd(NpcRig.Special(ESpecialMoveType.ESMT_Repel, new Vector3(6, 0, 0)));
        _r.Fsm.OnNetCmd(NpcRig.SetState(2, hide: THiddenState.hs_1));
        Assert.Equal(ENpcState.EState_Repel, _r.Fsm.ActiveState);
        Assert.True(_r.Npc.IsInState(TActionState.as_stun));
        Assert.Equal(0.3f, _r.Npc.GetTransparent());
    }

    /// <summary>
    /// A null result stands for nothing said, compared below as an empty string. The text with {2}
    /// asks for a third argument where only a role and an item are given, which string formatting
    /// answers with an exception, so the handler must not let it out.
    /// </summary>
    [Theory]
    [InlineData("{0} sells {1}!", 5, true, "Wolf sells Fang!")]
    [InlineData("{0} sells {1}!", 6, true, null)]      // no such item
    [InlineData("{0} sells {1}!", 5, false, null)]     // no such role
    [InlineData("{0} sells {2}!", 5, true, null)]      // a damaged text shows nothing and throws nothing
    public void A_vendors_line_names_the_role_and_the_item(string text, int item, bool roleKnown, string? shown)
    {
        // The key ends in the message's Type, 3, so both have to change together.
        StringTable.Instance.DataList["SaleSay3"] = text;
        foreach (var row in new XMLRows(System.Text.Encoding.UTF8.GetBytes("<root><item id=\"5\" name=\"Fang\"/></root>"), "item", "root"))
            ItemProtoData.Instance.m_mapItemProto[5] = new TItemData(row);
        _r.Npc.SetRoleName("Wolf");
        // The name is looked up through the role map, so taking the creature out makes the role
        // unknown although the machine still runs.
        if (!roleKnown) RoleMgr.Instance.m_roleMap.Remove(NpcRig.MonsterID);
        var say = NpcRig.Cmd<tagNS_SaleSay>(ServerMessage.SM_SALESAY);
        say.RoleID = NpcRig.MonsterID; say.ItemID = item; say.Type = 3;
        _r.Fsm.OnNetCmd(say);
        Assert.Equal(shown ?? "", _r.Npc.PopLastContent);
    }

    [Fact]
    public void A_turn_applies_only_to_an_idle_creature()
    {
        var turn = NpcRig.Cmd<tagNS_SyncTurn>(ServerMessage.SM_TURN);
        turn.RoleID = NpcRig.MonsterID; turn.dir = new Vector3(1, 0, 0);
        _r.Fsm.OnNetCmd(turn);
        // Direction +x is a yaw of 90 degrees, compared to two decimals.
        Assert.Equal(90f, _r.Npc.GetYaw(), 2);
        _r.Fsm.OnNetCmd(NpcRig.Walk(new Vector3(0, 0, 5)));
        // The opposite direction would change the yaw if it were applied, so an unchanged 90 shows
        // that the walking creature ignored the turn.
        turn.dir = new Vector3(-1, 0, 0);
        _r.Fsm.OnNetCmd(turn);
        Assert.Equal(90f, _r.Npc.GetYaw(), 2);
    }
}
