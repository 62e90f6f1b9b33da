/*
 * Drives the local player's Skill upper state from outside and checks what leaves it: the layers,
 * the packets sent and the hits broadcast. A test feeds the machine an event or a server motion,
 * advances it with Update or Run, then reads the rig's records. Reading Sent empties the packet
 * queue, so its calls divide a test into stretches, while Hits keeps growing through the whole
 * test. The player has no model, so an attack's track counts as ended and the next Update closes
 * it. Two tests leave the machine's Skill state aside and drive an ActionSkillAttack_LP directly.
 */
using System.Numerics;
using Client.CombatSys;
using Client.Message;
using Client.Roles;

namespace Client.Tests.Upper;

/// <summary>The local player's attack: the commands it sends, the server's motion, the hit codes and what comes after.</summary>
[Collection(Client.Tests.Net.NetCollection.Name)]
public sealed class LocalAttackTests : ClientTest, IDisposable
{
    private readonly LocalPlayerRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Taken from the machine's table, not from the active layer, so its fields can be read
    /// whichever upper state is running.
    /// </summary>
    private UpperStateSkill_LP Skill => _r.Upper<UpperStateSkill_LP>(EUpperState.Skill);

    /// <summary>
    /// The rig puts the monster 1 away and the normal skill has radius 1, so neither request needs
    /// a pursuit first.
    /// </summary>
    [Fact]
    public void A_normal_attack_sends_a_double_click_and_a_skill_a_hit_and_neither_plays_until_the_server_answers()
    {
        _r.M.OnGameEvent(_r.Use(LocalPlayerRig.Normal));
        Assert.Equal((ELowerState.Stand, EUpperState.Skill), _r.Layers);
        var sent = _r.Sent();
        var click = Assert.Single(sent).Read<tagNC_DBLClick>();
        Assert.Equal((WindowClass.WINDOW_SCREEN, LocalPlayerRig.MonsterID, (byte)16), (click.Window, click.ClickedId, click.OptType));
        Assert.Equal("", _r.LP.m_pAvatarNode.m_szAllTrack);
        // With no model the track counts as ended, so one update is enough to close the action.
        _r.M.Update();
        Assert.True(Skill.m_actAttack.IsClosed());
        Assert.Empty(_r.Hits); // serial 0: the player's own start raises no hits

        // A skill from a shortcut: CM_HIT with the slot and the target.
        _r.M.Change2UpperState_Idle();
        // The hands went back to idle first because a request made during an attack is cached
        // instead of starting afresh. The earlier packets were already drained, so the single
        // packet read next belongs to this request.
        _r.M.OnGameEvent(_r.Use(LocalPlayerRig.Spell, shortcut: 7));
        var hit = Assert.Single(_r.Sent()).Read<tagNC_Hit>();
        Assert.Equal((7, LocalPlayerRig.MonsterID), (hit.MagicKey, hit.ClickedId));
    }

    /// <summary>
    /// The server's motion enters the Skill state with sending off, so the client answers it with
    /// no packet of its own.
    /// </summary>
    [Fact]
    public void The_servers_motion_plays_at_its_speed_and_each_hit_code_raises_a_hit_of_its_serial()
    {
        _r.Motion(LocalPlayerRig.Normal, serial: 12, movie: 800);
        Assert.Empty(_r.Sent());
        // The movie speed is in milliseconds and the animation time in seconds: 800 becomes 0.8.
        Assert.Equal(("atk1", 0.8f), (_r.LP.m_pAvatarNode.m_szAllTrack, _r.LP.AttackAnimTime));
        Assert.Equal(WeaponInHandState.right, _r.LP.m_pAvatarNode.HandState);
        // Three codes go in and two hits come out: "bak1" and "bak2" each raise one, told apart by
        // their digit, and the plain "atk" raises none. The update that closes the attack adds no
        // third hit.
        _r.LP.HandleMsgCode("bak1");
        _r.LP.HandleMsgCode("atk");
        _r.LP.HandleMsgCode("bak2");
        _r.M.Update();
        Assert.Equal([('1', 12), ('2', 12)], _r.Hits.Select(h => ((char)h.Misc2, h.Serial)));
        Assert.All(_r.Hits, h => Assert.Equal((LocalPlayerRig.PlayerID, LocalPlayerRig.MonsterID, LocalPlayerRig.Normal, true, EHitTargetCause.Skill),
            (h.SrcRoleID, h.TarRoleID, h.Misc, h.bLast, h.eCause)));
        Assert.True(Skill.m_actAttack.IsClosed());
        // Misc2 carries the digit as its character code, so '1' arrives as 49 and not as 1.
        Assert.Equal(49, _r.Hits[0].Misc2);
    }

    /// <summary>
    /// Breaking off a server attack has to settle its serial: the closing hit carries serial 12 and
    /// bLast, with skill and code both 0, and the server is told by a stop packet.
    /// </summary>
    [Fact]
    public void A_mouse_move_stops_a_server_attack_with_one_last_hit_and_walks()
    {
        _r.Motion(LocalPlayerRig.Normal, serial: 12);
        _r.M.OnGameEvent(new tagMouseMoveEvent { start = Vector3.Zero, end = new Vector3(5, 0, 5) });
        var hit = Assert.Single(_r.Hits);
        Assert.Equal((12, true, 0, 0), (hit.Serial, hit.bLast, hit.Misc, hit.Misc2));
        Assert.Equal(0, Assert.Single(_r.Sent()).Read<tagNC_StopHit>().ClickedId);
        // The standing legs take the walk, which a fixed skill gives way to.
        Assert.Equal((ELowerState.MouseMove, EUpperState.Idle), _r.Layers);
        Assert.Single(_r.Hits);
    }

    [Fact]
    public void Input_during_an_attack_is_cached_and_sends_only_what_changes()
    {
        var other = new NPC { ID = 10002 };
        RoleMgr.Instance.m_roleMap[other.ID] = other;
        // At (0, 1) the second target is as near as the first at (1, 0), so the rows differ in
        // target or skill and not in reach.
        LocalPlayerRig.Place(other, 0, 1);
        (tagUseSkillEvent Event, string Sent)[] rows =
        [
            (_r.Use(LocalPlayerRig.Normal), ""),
            (_r.Use(LocalPlayerRig.Normal, target: other.ID), "CM_STOPHIT"),
            (_r.Use(LocalPlayerRig.Spell, shortcut: 3), "CM_HIT"),
        ];
        // The same skill on the same target sends nothing, a new target sends a stop, and another
        // skill sends its hit at once.
        foreach (var (e, expected) in rows)
        {
            _r.Motion(LocalPlayerRig.Normal, serial: 20);
            // Drops whatever was sent up to here, so the names compared below come from the event
            // alone.
            _r.Sent();
            _r.M.OnGameEvent(e);
            Assert.Equal(expected, LocalPlayerRig.Names(_r.Sent()));
            // The request is cached in all three rows, also where nothing was sent, with the
            // target taken from the event.
            Assert.Equal((tagEventCache.EEventType.EET_UseSkill, e.TargetRoleID), (Skill.m_eventCache.eventType, Skill.m_eventCache.targetID));
        }
    }

    /// <summary>
    /// The follow-up attack is timed: none has gone out after 450 ms, and one has after a further
    /// 100. Sent steps the clock as well, without updating the machine, so these bounds are
    /// slightly loose.
    /// </summary>
    [Fact]
    public void After_an_attack_the_next_normal_attack_follows_only_while_the_target_lives_and_retaliation_is_off()
    {
        _r.Motion(LocalPlayerRig.Normal, serial: 30);
        _r.M.Update(); // closes: no model
        _r.Run(450);
        Assert.Empty(_r.Sent());
        _r.Run(100);
        Assert.Equal("CM_DBLCLICK", LocalPlayerRig.Names(_r.Sent()));
        Assert.Equal(EUpperState.Skill, _r.M.ActiveUpperState);

        // With automatic retaliation set, an attack ends in idle hands.
        _r.LP.PersonalSet.SetPersonalState(TPersonalState.bAutoRetaliate, true);
        _r.Motion(LocalPlayerRig.Normal, serial: 31);
        // 700 ms is well past the moment the follow-up came above, so the empty queue means it was
        // dropped, not delayed.
        _r.Run(700);
        Assert.Equal(EUpperState.Idle, _r.M.ActiveUpperState);
        Assert.Empty(_r.Sent());
    }

    /// <summary>
    /// Three ways an attack out of reach can go: pursue and then strike, give up at once for a
    /// guard's retaliation, or give up because the action layer refuses the pursuit.
    /// </summary>
    [Fact]
    public void Out_of_range_a_normal_attack_pursues_a_refused_pursuit_or_an_unreachable_retaliation_frees_the_hands()
    {
        // 10 away against a radius of 1.
        LocalPlayerRig.Place(_r.Monster, 10, 0);
        _r.M.OnGameEvent(_r.Use(LocalPlayerRig.Normal));
        Assert.Equal(
            (ELowerState.Pursue, EUpperState.Skill, UpperStateSkill_LP.EStep.EStep_Pursue),
            (_r.M.ActiveLowerState, _r.M.ActiveUpperState, Skill.m_step));
        // The finish is posted by hand and the monster still stands 10 away: the attack step
        // follows from the event's success flag.
        _r.M.OnGameEvent(new tagPursueFinishEvent { bSuccessed = true });
        Assert.Equal(UpperStateSkill_LP.EStep.EStep_Attack, Skill.m_step);
        Assert.Contains("CM_DBLCLICK", LocalPlayerRig.Names(_r.Sent()));

        // A guard's retaliation out of reach: the hands are free again and the player can walk.
        _r.M.Change2LowerState_Stand();
        // The legs were put back to standing first, since the case above left them in pursuit.
        // This switch must not start another one.
        _r.M.Change2UpperState(EUpperState.Skill, _r.Use(LocalPlayerRig.Normal, send: false, guard: true));
        Assert.Equal((ELowerState.Stand, EUpperState.Idle), _r.Layers);
        Assert.True(_r.M.TryChange2LowerState(ELowerState.MouseMove, new tagMouseMoveEvent { end = new Vector3(3, 0, 3) }, null));

        // A pursuit the action layer refuses (on a board): idle.
        _r.M.Change2LowerState_Stand();
        _r.M.Change2ActionState(EActionState.EActionState_Board);
        _r.M.Change2UpperState(EUpperState.Skill, _r.Use(LocalPlayerRig.Normal));
        Assert.Equal((ELowerState.Stand, EUpperState.Idle), _r.Layers);
    }

    /// <summary>
    /// The rig gives the normal skill sound 100 and the level adds to it: 5000 gives 102 and 9000
    /// gives 104. At 4999 the hited flag decides between 100 and 101, while at 8999 the flag set
    /// still gives 102.
    /// </summary>
    [Theory]
    [InlineData(4999, false, 101)]
    [InlineData(4999, true, 100)]
    [InlineData(5000, false, 102)]
    [InlineData(8999, true, 102)]
    [InlineData(9000, false, 104)]
    public void The_hit_sound_follows_the_level(int level, bool hited, int sound)
    {
        var act = new ActionSkillAttack_LP();
        act.Active(_r.LP, _r.Monster, LocalPlayerRig.Normal, Vector3.Zero, false, 5, level, 600, hited, 0);
        Assert.Equal(sound, act.m_AtkSound);
    }

    /// <summary>
    /// Both actions run on one object without the machine entering its Skill state, so Active and
    /// Update are called by hand.
    /// </summary>
    [Fact]
    public void A_bow_returns_the_weapon_to_the_left_hand_when_ready_and_a_skill_without_a_track_hits_at_once()
    {
        _r.M.OnGameEvent(new tagEnterCombatEvent());
        // The ready state is a precondition here: the hand checked after the action closes is the
        // one for a player in combat.
        Assert.True(_r.M.IsReadyState());
        var act = new ActionSkillAttack_LP();
        act.Active(_r.LP, _r.Monster, LocalPlayerRig.Bow, Vector3.Zero, false, 5, 1, 600, false, 0);
        Assert.Equal(WeaponInHandState.left, _r.LP.m_pAvatarNode.HandState);
        act.Update(_r.LP, _r.Monster);
        Assert.Equal((true, WeaponInHandState.left), (act.IsClosed(), _r.LP.m_pAvatarNode.HandState));

        // This skill has no action name in the rig, so Active raises the last hit itself and no
        // update is needed.
        act.Active(_r.LP, _r.Monster, LocalPlayerRig.NoTrack, Vector3.Zero, false, 9, 1, 600, false, 0);
        // Being the single hit, it also shows that the bow action with serial 5 raised none.
        var hit = Assert.Single(_r.Hits);
        Assert.Equal((9, true, LocalPlayerRig.MonsterID), (hit.Serial, hit.bLast, hit.TarRoleID));
    }

    /// <summary>
    /// Goes in through OnNetCmd as a whole message, where the rig's Motion calls the state switch
    /// directly. That way the machine itself decides between attack and pursuit.
    /// </summary>
    private void ServerMotion(int skill, int target, int level, int serial) =>
        _r.M.OnNetCmd(new tagNS_Montion
        {
            SrcRoleID = LocalPlayerRig.PlayerID, TarRoleID = target, Amotion = skill, Level = level, MovieSpeed = 800, PacketSerial = serial,
        }.With(ServerMessage.SM_MOTION));

    /// <summary>
    /// A pursuit can outlast the motion that began it. Later motions overwrite the Skill state's
    /// skill, target, level and serial, so the figures for the pending attack must travel with the
    /// pursuit.
    /// </summary>
    [Fact]
    public void A_server_attack_out_of_reach_hands_its_own_figures_over_when_the_pursuit_arrives_after_later_motions()
    {
        // A skill that plays walking leaves the pursuit running under it.
        const int Moving = 109;
        Client.Data.SkillProtoData.Instance.m_mapSkillProto[Moving] = new Client.Data.TagSkillProto
        {
            ID = Moving, Kind = Client.Data.RoleMagicKind.Attack, MagicType = (Client.Data.RoleMagicType)9, bMoveable = true,
        };
        LocalPlayerRig.Place(_r.Monster, 10, 0);
        ServerMotion(LocalPlayerRig.Normal, LocalPlayerRig.MonsterID, level: 3, serial: 5);
        Assert.Equal((ELowerState.Pursue, UpperStateSkill_LP.EStep.EStep_Pursue), (_r.M.ActiveLowerState, Skill.m_step));

        // Aimed at the player and moveable, these two take over the hands while the legs keep
        // pursuing.
        ServerMotion(Moving, LocalPlayerRig.PlayerID, level: 7, serial: 6);
        ServerMotion(Moving, LocalPlayerRig.PlayerID, level: 8, serial: 7);
        Assert.Equal((ELowerState.Pursue, Moving, 8), (_r.M.ActiveLowerState, Skill.m_skillID, Skill.m_Level));

        // In reach: the pursuit starts the first motion's attack, as the server sent it.
        LocalPlayerRig.Place(_r.Monster, 1, 0);
        _r.Run(100);
        // Level 3 and serial 5 come from the first motion. Reading the state's current fields on
        // arrival would have given level 8 and serial 7.
        Assert.Equal((LocalPlayerRig.Normal, LocalPlayerRig.MonsterID, 3, 5), (Skill.m_skillID, Skill.m_targetID, Skill.m_Level, Skill.m_dwSerial));
        Assert.Equal(EUpperState.Skill, _r.M.ActiveUpperState);
    }
}
