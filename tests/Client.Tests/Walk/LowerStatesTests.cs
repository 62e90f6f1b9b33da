/*
 * Runs the local player's lower states on a real machine under a headless engine host with a fake
 * clock. Some tests ask the state objects directly what they permit; others switch the machine,
 * let time pass and read the resulting state and position. Running the host moves the clock, while
 * the tests call the machine's Update themselves, so a change shows after both have happened. The
 * player has no model, so tracks and server moves count as finished on the next update. The
 * pursuit test replaces two upper states with probes that record the events reaching them.
 */
using System.Numerics;
using Client.CombatSys;
using Client.Data;
using Client.Message;
using Client.Roles;
using Engine.Backend;
using Engine.Core;
using Engine.Inputs;
using Engine.Scene;
using Engine.Scene3D;

namespace Client.Tests.Walk;

/// <summary>
/// The local player's lower states on the real machine (a player without a model, on the fake
/// clock): what each lets the other layers do, the stand's ease, and the states the server imposes.
/// </summary>
public sealed class LowerStatesTests : ClientTest
{
    private readonly EngineHost _host;
    /// <summary>
    /// The step of this clock decides how many frames make up a span of time.
    /// </summary>
    private readonly FakeClock _clock;
    private readonly LocalPlayer _lp = new();
    private readonly FSM_LP _fsm;

    public LowerStatesTests()
    {
        _host = EngineHost.CreateHeadless(out _clock, out ScriptedInput _);
        _fsm = new FSM_LP(_lp);
        _fsm.Initialize();
        // Player and machine refer to each other: the machine gets the player when it is built,
        // and the player gets the machine here.
        _lp.m_FSM = _fsm;
    }

    /// <summary>
    /// Rounds up so that at least the asked time passes: with a step of 16 ms, 1.1 s is 68.75 and
    /// becomes 69 frames. It does not call the machine's Update, which the tests do afterwards.
    /// </summary>
    private void Run(double seconds) => _host.RunFrames((int)Math.Ceiling(seconds * 1000 / _clock.StepMs));

    /// <summary>
    /// None is left out as it names no state. The enum's numeric order is kept, and the permission
    /// strings below depend on it.
    /// </summary>
    private static readonly EUpperState[] Uppers = [.. Enum.GetValues<EUpperState>().Where(s => s != EUpperState.None)];
    private static readonly ELowerState[] Lowers = [.. Enum.GetValues<ELowerState>().Where(s => s != ELowerState.None)];

    /// <summary>
    /// A table of permissions for the whole lower layer. A change in one state's rules shows up as
    /// a differing row, with the list actually permitted in the failure message.
    /// </summary>
    [Fact]
    public void Each_lower_state_lets_the_other_layers_do_what_its_row_says()
    {
        // The names must stand in enum order, separated by one space, because the rows are
        // compared as whole strings.
        const string all = "Idle Skill UseItem Dead TalkNPC Follow Dazzy Lock Sopor StyleAction PickupItem BeAttack";
        const string walk = "Idle Skill UseItem Dead TalkNPC Follow Dazzy Lock Sopor StyleAction PickupItem";
        const string water = "Idle UseItem Dead TalkNPC Follow Dazzy Lock Sopor PickupItem";
        // In the air, sliding or sitting, the hands may be idle, dead or under an imposed
        // condition, but can start nothing of their own.
        const string bound = "Idle Dead Dazzy Lock Sopor";
        var rows = new Dictionary<ELowerState, string>
        {
            [ELowerState.Stand] = all,
            [ELowerState.MouseMove] = walk,
            [ELowerState.KeyboardMove] = walk.Replace(" StyleAction", ""),
            [ELowerState.Pursue] = walk.Replace(" StyleAction", ""),
            [ELowerState.MouseSwim] = water, [ELowerState.MouseWaterWalk] = water, [ELowerState.KeyboardSwim] = water,
            [ELowerState.KeyboardWaterWalk] = water, [ELowerState.WaterStand] = water,
            [ELowerState.Float] = water.Replace(" TalkNPC", ""),
            [ELowerState.Jump] = bound, [ELowerState.Drop] = bound, [ELowerState.VDrop] = bound, [ELowerState.Slide] = bound, [ELowerState.Sit] = bound,
            [ELowerState.HitFly] = "", [ELowerState.Repel] = "", [ELowerState.Pull] = "", [ELowerState.Assault] = "",
        };
        // Each lower state needs exactly one row, so a value added to the enum fails here until
        // its permissions are written down.
        Assert.Equal(Lowers.Order(), rows.Keys.Order());
        // One act for the upper body and one for the whole body, to show that a walk's answer can
        // depend on the event.
        var upperAct = new tagPlayPersonalityActEvent { pData = new tagPersonAct { eType = tagPersonAct.EPersonActType.T_Upper } };
        var wholeAct = new tagPlayPersonalityActEvent { pData = new tagPersonAct { eType = tagPersonAct.EPersonActType.T_All } };
        foreach (var (lower, allowed) in rows)
        {
            var state = _fsm.m_lowerStates[lower];
            // Asked with no event, so a row holds the answer for a bare request. That is why
            // keyboard walking and pursuit lack StyleAction here and still accept it below.
            var got = string.Join(" ", Uppers.Where(u => state.IfCanChange2UpperState(u, null)));
            Assert.True(allowed == got, $"{lower}: {got}");
            // An empty row marks a move imposed from outside: it refuses even idle hands, and
            // refuses leaving for any other lower state.
            bool forced = allowed.Length == 0;
            // The other states let the legs change freely, with one exception: walking by keys
            // does not give way to a pursuit.
            foreach (var to in Lowers)
                Assert.Equal(!forced && !(lower == ELowerState.KeyboardMove && to == ELowerState.Pursue), state.IfCanChange2LowerState(to, null));
            // A walk of the player's own allows an upper-body style action only.
            if (lower is ELowerState.KeyboardMove or ELowerState.Pursue)
                Assert.Equal(
                    (true, false),
                    (state.IfCanChange2UpperState(EUpperState.StyleAction, upperAct), state.IfCanChange2UpperState(EUpperState.StyleAction, wholeAct)));
        }
    }

    /// <summary>
    /// The ease needs two things at once, the wait run out and idle hands, and the wait is measured
    /// from the last ease rather than from the return to standing.
    /// </summary>
    [Fact]
    public void Standing_eases_after_a_minute_idle_only_with_idle_hands_and_waits_again_from_the_ease()
    {
        int stands = 0;
        void OnStand(tagEnterStandStateEvent _) => stands++;
        TGameMessage.AddListener<tagEnterStandStateEvent>(GameEventType.EnterStandStateEvent, OnStand);
        try
        {
            // Busy hands are set before standing, so the first wait runs out while the ease is
            // blocked.
            _fsm.Change2UpperState(EUpperState.Dazzy, (tagGameEvent?)null);
            _fsm.Change2LowerState_Stand();
            Assert.Equal(1, stands);
            var stand = (LowerStateStand_LP)_fsm.m_lowerStates[ELowerState.Stand];
            Assert.Equal(LowerStateStand_LP.ELowerStateStep.EStep_Stand, stand.m_step);
            // 61 s is longer than either wait EaseWait gives, so busy hands are what holds the
            // ease back.
            Run(61);
            _fsm.Update();
            Assert.Equal(LowerStateStand_LP.ELowerStateStep.EStep_Stand, stand.m_step); // hands busy: no ease, the wait runs on
            _fsm.Change2UpperState_Idle();
            // No further time passes: the wait that ran on under busy hands already counts, so
            // idle hands ease at the first update.
            _fsm.Update();
            Assert.Equal(LowerStateStand_LP.ELowerStateStep.EStep_Ease, stand.m_step);
            // Kept to show that going back to standing leaves the start of the wait alone.
            int eased = stand.m_lastPlayEaseTime;
            _fsm.Update(); // no model: the ease track counts as ended
            Assert.Equal(LowerStateStand_LP.ELowerStateStep.EStep_Stand, stand.m_step);
            Assert.Equal(eased, stand.m_lastPlayEaseTime);
            // 59 s after the ease is still short of 60000 ms.
            Run(59);
            _fsm.Update();
            Assert.Equal(LowerStateStand_LP.ELowerStateStep.EStep_Stand, stand.m_step);
            // 59 + 1.1 = 60.1 s, just over the longer wait of 60001 ms.
            Run(1.1);
            _fsm.Update();
            Assert.Equal(LowerStateStand_LP.ELowerStateStep.EStep_Ease, stand.m_step);

            // Entering combat while easing readies at once; leaving combat stands again.
            _fsm.OnGameEvent(new tagEnterCombatEvent());
            Assert.Equal(LowerStateStand_LP.ELowerStateStep.EStep_Ready, stand.m_step);
            // Given to the stand state itself, where entering combat above went through the
            // machine.
            stand.OnGameEvent(new tagLeaveCombatEvent());
            Assert.Equal(LowerStateStand_LP.ELowerStateStep.EStep_Stand, stand.m_step);
        }
        finally { TGameMessage.RemoveListener<tagEnterStandStateEvent>(GameEventType.EnterStandStateEvent, OnStand); }
        // A fraction up to one half waits 60000 ms and one above it 60001, so 0.5 still belongs to
        // the shorter wait.
        Assert.Equal([60000, 60000, 60001, 60001], new[] { 0.0, 0.5, 0.51, 1.0 }.Select(LowerStateStand_LP.EaseWait));
    }

    /// <summary>
    /// The buff event carries no data here, so the stand state has to look through the player's
    /// buff list. The list must therefore be changed before the event is sent.
    /// </summary>
    [Fact]
    public void A_buff_with_an_action_takes_over_the_stand_and_losing_it_returns_to_the_stand()
    {
        _fsm.Change2LowerState_Stand();
        var stand = (LowerStateStand_LP)_fsm.m_lowerStates[ELowerState.Stand];
        // The action name on the buff's prototype is what gives the stand something to play.
        _lp.RoleBuffList.Add(new Client.Roles.TagRoleBuff { BuffTypeID = 9, pBuffProto = new TagBuffProto { ActionName = "buff_dance" } });
        stand.OnGameEvent(new tagRoleBuffChangeEvent());
        Assert.Equal(LowerStateStand_LP.ELowerStateStep.EStep_Buff, stand.m_step);
        // Outside a buff this event leads back to standing, as in the ease test; during one the
        // buff keeps its hold.
        stand.OnGameEvent(new tagLeaveCombatEvent());
        Assert.Equal(LowerStateStand_LP.ELowerStateStep.EStep_Buff, stand.m_step);
        _lp.RoleBuffList.Clear();
        stand.OnGameEvent(new tagRoleBuffChangeEvent());
        Assert.Equal(LowerStateStand_LP.ELowerStateStep.EStep_Stand, stand.m_step);
    }

    /// <summary>
    /// Three server moves share one course: the forced state refuses the player's own walk, then
    /// the next update puts the player on the destination and stands.
    /// </summary>
    [Fact]
    public void The_servers_moves_put_the_player_down_where_it_says_and_then_stand()
    {
        var dest = new Vector3(5, 0, 7);
        // (the state, the message that starts it, frames until it stands)
        var cases = new (ELowerState State, tagNetCmd Cmd)[]
        {
            (ELowerState.HitFly, new tagNS_HitFly { destPos = dest, faceTo = Vector3.UnitX }),
            (ELowerState.Repel, new tagNS_SpecialMove { eType = ESpecialMoveType.ESMT_Repel, DestPos = dest }),
            (ELowerState.Pull, new tagNS_SpecialMove { eType = ESpecialMoveType.ESMT_Pull, DestPos = dest }),
        };
        foreach (var (state, cmd) in cases)
        {
            // Back to the origin for each case, so that being at the destination is this case's
            // doing and not the previous one's.
            _lp.SetPos(Vector3.Zero, true);
            _fsm.Change2LowerState_Stand();
            // The unconditional switch, as the server's moves do not ask the current state. The
            // Try form below does ask, and is refused.
            _fsm.Change2LowerState(state, cmd);
            Assert.False(_fsm.TryChange2LowerState(ELowerState.MouseMove, new tagMouseMoveEvent(), null));
            Assert.Equal(state, _fsm.ActiveLowerState);
            // Without a model there is nothing to wait for, so one update finishes the move.
            _fsm.Update();
            Assert.Equal((ELowerState.Stand, dest), (_fsm.ActiveLowerState, _lp.Position));
        }
    }

    /// <summary>
    /// The destination's height is not taken from the server's point, which has y = 0 in both
    /// cases, but from the ground below it or from a fixed 90.
    /// </summary>
    [Fact]
    public void A_charge_ends_on_the_ground_under_the_servers_point_or_at_height_90_after_at_most_500_ms()
    {
        var ground = new GameObject("ground");
        // The box is 1 high and centred at 1.5, so its top is at 1.5 + 0.5 = 2. It reaches 10 to
        // each side, which covers (3, 4) and leaves (40, 40) without ground.
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        ground.Transform.Position = new Vector3(0, 1.5f, 0);
        foreach (var (to, height) in new[] { (new Vector3(3, 0, 4), 2f), (new Vector3(40, 0, 40), 90f) })
        {
            _fsm.Change2LowerState_Stand();
            _fsm.Change2LowerState(ELowerState.Assault, new tagNS_SpecialMove { eType = ESpecialMoveType.ESMT_Assault, DestPos = to });
            Assert.True(_fsm.IsAssaultState());
            // A charge shuts out the hands as well as the legs.
            Assert.False(_fsm.TryChange2UpperState(EUpperState.Skill, null));
            // 0.4 s is under the limit of 500 ms, so the charge ends here by arriving and not by
            // running out of time.
            Run(0.4);
            _fsm.Update();
            // No model, no agent: arrival is reported at once, so the charge ends on its first update.
            Assert.Equal((ELowerState.Stand, new Vector3(to.X, height, to.Z)), (_fsm.ActiveLowerState, _lp.Position));
        }
    }

    /// <summary>
    /// Checks the geometry and the key reading apart from each other, with no walking state
    /// entered.
    /// </summary>
    [Fact]
    public void The_keys_walk_relative_to_the_camera_in_all_eight_directions()
    {
        // Heading (degrees from +z towards +x) relative to the camera's yaw.
        var keys = new (EWalkDir Dir, float Heading)[]
        {
            (EWalkDir.EWalkDir_Front, 0), (EWalkDir.EWalkDir_Back, 180), (EWalkDir.EWalkDir_Left, -90), (EWalkDir.EWalkDir_Right, 90),
            (EWalkDir.EWalkDir_LeftFront, -45), (EWalkDir.EWalkDir_RightFront, 45), (EWalkDir.EWalkDir_LeftBack, -135), (EWalkDir.EWalkDir_RightBack, 135),
        };
        var start = new Vector3(10, 2, 10);
        // 200 and -30 lie outside the range of 0 to 180, so angles that wrap round are covered
        // too.
        foreach (float yaw in new[] { 0f, 45f, 90f, 200f, -30f })
            foreach (var (dir, heading) in keys)
            {
                var end = ActionKeyboardMove_LP.CalcMoveEnd(dir, yaw, start);
                float rad = (yaw + heading) * MathF.PI / 180f;
                // A step is 0.5 long. At yaw 90 and straight ahead the sine is 1 and the cosine 0,
                // so (10, 2, 10) leads to (10.5, 2, 10), with the height unchanged.
                var expected = start + 0.5f * new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
                // Compared by distance, since sines and cosines in single precision do not come
                // out exact.
                Assert.True(Vector3.Distance(expected, end) < 1e-4f, $"{dir} at yaw {yaw}: {end}, expected {expected}");
            }
        // The held keys: two at once for the diagonals, opposite keys cancel.
        Func<KeyCode, bool> Held(params KeyCode[] k) => c => k.Contains(c);
        Assert.Equal(EWalkDir.EWalkDir_LeftFront, Client.ShortcutBar.WalkInput.HeldDirection(Held(KeyCode.W, KeyCode.A)));
        // The arrow keys combine just as the letter keys do.
        Assert.Equal(EWalkDir.EWalkDir_RightBack, Client.ShortcutBar.WalkInput.HeldDirection(Held(KeyCode.DownArrow, KeyCode.RightArrow)));
        // Opposite keys give null, the same answer as no key at all.
        Assert.Null(Client.ShortcutBar.WalkInput.HeldDirection(Held(KeyCode.W, KeyCode.S)));
        Assert.Null(Client.ShortcutBar.WalkInput.HeldDirection(Held()));
    }

    /// <summary>
    /// Stands in for an upper state and does nothing but record. The event it is entered with and
    /// the events it gets while active go into one list, so the last entry is the latest of either
    /// kind.
    /// </summary>
    private sealed class UpperProbe : UpperState_LP
    {
        public readonly List<tagGameEvent?> Seen = [];
        public override void Active(tagGameEvent? pEvent, LocalPlayer pRole) => Seen.Add(pEvent);
        public override void OnGameEvent(tagGameEvent pEvent) => Seen.Add(pEvent);
    }

    /// <summary>
    /// A pursuit reports its end to whichever upper state is active, and the attached attack, if
    /// there is one, starts after that report.
    /// </summary>
    [Fact]
    public void A_pursuit_ends_in_range_or_when_its_target_goes_and_an_attached_attack_starts_either_way()
    {
        var idle = new UpperProbe();
        var skill = new UpperProbe();
        foreach (var (k, probe) in new[] { (EUpperState.Idle, idle), (EUpperState.Skill, skill) })
        {
            probe.SetFSM(_fsm);
            // Replaces the real states in the machine's own table, so the normal switches reach
            // the probes and no real attack runs.
            _fsm.m_upperStates[k] = probe;
        }
        var mgr = RoleMgr.Instance;
        var target = new NPC { ID = 10011 };
        target.SetPos(new Vector3(10, 0, 0), true);
        mgr.m_roleMap[target.ID] = target;
        var attack = new tagUseSkillEvent { TargetRoleID = target.ID, SkillID = 1 };
        // Builds a fresh event for each pursuit: stop within 2 of the target, with or without an
        // attack to start at the end.
        tagPursueEvent Pursuit(tagUseSkillEvent? a) => new()
        {
            targetType = tagPursueEvent.ETargetType.ETargetType_Role, targetRoleID = target.ID, validDist = 2, bNeedSendStopCmd = true, pAttackEvent = a,
        };

        // Into range, no attack: finished and standing.
        _fsm.Change2UpperState_Idle();
        _fsm.Change2LowerState(ELowerState.Pursue, Pursuit(null), null);
        // At 10 away the update must leave the pursuit running.
        _fsm.Update();
        Assert.Equal(ELowerState.Pursue, _fsm.ActiveLowerState);
        // 1.5 is inside the valid distance of 2. The target is moved instead of the player.
        target.SetPos(new Vector3(1.5f, 0, 0), true);
        _fsm.Update();
        Assert.Equal(ELowerState.Stand, _fsm.ActiveLowerState);
        Assert.True(Assert.IsType<tagPursueFinishEvent>(idle.Seen[^1]).bSuccessed);

        // The target leaves view with an attack attached: a failed finish, and the attack starts.
        target.SetPos(new Vector3(10, 0, 0), true);
        _fsm.Change2LowerState(ELowerState.Pursue, Pursuit(attack), null);
        // The pursuit finds its target by ID in this map, so removing the entry is how a role
        // leaves view.
        mgr.m_roleMap.Remove(target.ID);
        _fsm.Update();
        // The idle probe is still the active one when the report comes, so it receives the failed
        // finish before the Skill state takes over.
        Assert.False(Assert.IsType<tagPursueFinishEvent>(idle.Seen[^1]).bSuccessed);
        Assert.Equal(EUpperState.Skill, _fsm.ActiveUpperState);
        // The very event object attached to the pursuit is handed on, not a copy of it.
        Assert.Same(attack, skill.Seen[^1]);

        // A target not in view at the start: standing at once, a failed finish.
        _fsm.Change2LowerState(ELowerState.Pursue, Pursuit(null), null);
        // The target is still missing from the map, so the pursuit fails while being entered and
        // no update is needed.
        Assert.Equal(ELowerState.Stand, _fsm.ActiveLowerState);
        // The Skill probe is active since the case before, so this finish is found in its list and
        // not in the idle one.
        Assert.False(Assert.IsType<tagPursueFinishEvent>(skill.Seen[^1]).bSuccessed);
    }
}
