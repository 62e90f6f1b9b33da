/*
 * Tests the local player's machine, which runs a lower, an upper and an action layer beside a
 * global combat state. The constructor initializes a real machine and then swaps its states for
 * probes that write every call they get to one shared log. A test usually brings the layers to a
 * starting point with Start, which also empties the log, performs one operation and compares the
 * log in exact order. The registration test builds a machine of its own, because it needs the real
 * classes.
 */
using Client.CombatSys;
using Client.Message;
using Client.Roles;

namespace Client.Tests.Combat;

/// <summary>The local player's machine: what Initialize registers, dispatch order and the switch protocol.</summary>
public sealed class FsmLpTests : ClientTest
{
    /// <summary>
    /// All probes share this one log, which is what makes the order of calls between layers
    /// visible.
    /// </summary>
    private readonly FsmLog _log = new();
    private readonly FSM_LP _fsm;
    private readonly ActionProbe _action;
    private readonly GlobalProbe _combat;

    public FsmLpTests()
    {
        _fsm = new FSM_LP(new LocalPlayer());
        _fsm.Initialize();
        // The keys are copied first, so the map is not being enumerated while its entries are
        // replaced.
        foreach (var k in _fsm.m_lowerStates.Keys.ToArray()) Put(_fsm.m_lowerStates, k, new LowerProbe(_log, k.ToString()));
        // Dead needs its own probe because it is entered through Change2UpperState_Dead with a
        // flag, logged as Dead.Active(True), and not with an event or message.
        foreach (var k in _fsm.m_upperStates.Keys.ToArray())
            Put(_fsm.m_upperStates, k, k == EUpperState.Dead ? new DeadProbe(_log) : new UpperProbe(_log, k.ToString()));
        _action = new ActionProbe(_log, "Act");
        // Only the Normal action state becomes a probe; Ride and Board stay real and write nothing
        // to the log.
        Put(_fsm.m_actionStates, EActionState.EActionState_Normal, _action);
        _combat = new GlobalProbe(_log, "Combat");
        // Set by hand, as Put hands the machine only to lower, upper and action states.
        _combat.SetFSM(_fsm);
        _fsm.m_globalStates[EGlobalState.Combat] = _combat;
    }

    private void Put<TK, TV>(Dictionary<TK, TV> map, TK key, TV state) where TK : notnull
    {
        map[key] = state;
        // Replacing the map entry is not enough: Initialize gave its machine to the old object, so
        // the new one must be given it too.
        switch (state)
        {
            case LowerState_LP l: l.SetFSM(_fsm); break;
            case UpperState_LP u: u.SetFSM(_fsm); break;
            case ActionState_LP a: a.SetFSM(_fsm); break;
        }
    }

    private T Lower<T>(ELowerState s) where T : LowerState_LP => (T)_fsm.m_lowerStates[s];
    private T Upper<T>(EUpperState s) where T : UpperState_LP => (T)_fsm.m_upperStates[s];

    /// <summary>Puts the layers into the given states and forgets what that wrote.</summary>
    private void Start(ELowerState lower, EUpperState upper)
    {
        // Uses the unconditional switches, so no probe's answer can refuse the starting point.
        // None is skipped, which leaves that layer empty as Initialize left it.
        if (upper != EUpperState.None) _fsm.Change2UpperState(upper, new tagGameEvent());
        if (lower != ELowerState.None) _fsm.Change2LowerState(lower, new tagGameEvent(), null);
        _log.Take();
    }

    [Fact]
    public void Initialize_registers_every_state_and_handler_in_order_and_leaves_the_layers_empty()
    {
        var fsm = new FSM_LP(new LocalPlayer());
        fsm.Initialize();
        Assert.Equal(
            (ELowerState.None, EUpperState.None, EActionState.EActionState_Normal),
            (fsm.ActiveLowerState, fsm.ActiveUpperState, fsm.GetActionState()));
        // Walks the enum and not the map, so a state added to the enum without being registered
        // fails here.
        foreach (var s in Enum.GetValues<ELowerState>().Where(s => s != ELowerState.None))
            Assert.Equal("LowerState" + s + "_LP", fsm.m_lowerStates[s].GetType().Name);
        // The two upper states whose class name does not follow from the enum name; all others are
        // checked by the plain pattern.
        var upperClass = new Dictionary<EUpperState, string> { [EUpperState.Lock] = "Tie", [EUpperState.PickupItem] = "Pickup" };
        foreach (var s in Enum.GetValues<EUpperState>().Where(s => s != EUpperState.None))
            Assert.Equal("UpperState" + upperClass.GetValueOrDefault(s, s.ToString()) + "_LP", fsm.m_upperStates[s].GetType().Name);
        Assert.Equal(["ActionStateNormal_LP", "ActionStateRide_LP", "ActionStateBoard_LP"],
            [.. new[] { EActionState.EActionState_Normal, EActionState.EActionState_Ride, EActionState.EActionState_Board }
                .Select(s => fsm.m_actionStates[s].GetType().Name)]);
        // The order is part of the check, because messages and updates reach the handlers in list
        // order.
        Assert.Equal(["NS_SetPostionHandler_LP", "NS_HPChangeHandler_LP", "NS_HitFlyHandler_LP", "NS_SpecialMove_LP", "NS_StopActionHandler_LP",
            "NS_AddRoleBuffHandler_LP", "NS_SetStateHandler_LP", "NS_HitTargetHandler_LP", "NS_RoleExpChangeHandler_LP",
            "NS_RoleLevelChangeHandler_LP", "NS_RoleFaceChangeHandler_LP"], fsm.m_netCmdHandlers.Select(h => h.GetType().Name));
        Assert.IsType<HitTargetEventHandler_LP>(Assert.Single(fsm.m_gameEventHandlers).Value);
        Assert.IsType<GlobalStateCombat_LP>(Assert.Single(fsm.m_globalStates).Value);
        Assert.False(fsm.IsReadyState());
        // Every object points back at its machine.
        Assert.All(fsm.m_lowerStates.Values, s => Assert.Same(fsm, s.m_pFSM));
        Assert.All(fsm.m_upperStates.Values, s => Assert.Same(fsm, s.m_pFSM));
        Assert.All(fsm.m_netCmdHandlers, h => Assert.Same(fsm, h.m_pFSM));
        // With both layers empty the queries answer for an idle body and nothing is replayed.
        Assert.True(fsm.IfCanPlayLowerAni() && fsm.IfLowerCanSetYaw());
        // An empty layer is not the same as standing or idle: these queries answer false until a
        // state has been entered.
        Assert.False(fsm.IsMoveState() || fsm.IsStandState() || fsm.IsUpperIdleState());
        // With no active state in either layer, both calls must get through without one.
        fsm.ReplayLowerAni();
        fsm.Update();

        // A second Initialize starts again from fresh objects, keeping one of each.
        var stand = fsm.m_lowerStates[ELowerState.Stand];
        // The handlers are a list, so a second run that did not start afresh would leave 22
        // instead of 11.
        fsm.Initialize();
        Assert.NotSame(stand, fsm.m_lowerStates[ELowerState.Stand]);
        Assert.Equal(11, fsm.m_netCmdHandlers.Count);
    }

    /// <summary>
    /// Each row holds the operation, the lower and upper state to start from, and the exact log
    /// expected. The part before the colon picks the entry point in Run: U and L switch with an
    /// event, UM and LM with a net message, TU and TL ask the layers first. The part after it is
    /// the target state; Dead has none.
    /// </summary>
    public static TheoryData<string, ELowerState, EUpperState, string[]> Switches => new()
    {
        // upper, unconditional with an event: re-entry runs Active again without OnExit
        { "U:Idle", ELowerState.Stand, EUpperState.Idle, ["Idle.Active(evt)"] },
        { "U:Skill", ELowerState.Stand, EUpperState.Idle, ["Idle.OnExit", "Skill.Active(evt)"] },
        { "U:Idle", ELowerState.None, EUpperState.None, ["Idle.Active(evt)"] },
        // upper with a message: OnExit also for the same state
        { "UM:Skill", ELowerState.Stand, EUpperState.Skill, ["Skill.OnExit", "Skill.Active(cmd)"] },
        { "UM:Idle", ELowerState.Stand, EUpperState.Skill, ["Skill.OnExit", "Idle.Active(cmd)"] },
        // dead through its own entry
        { "Dead", ELowerState.Stand, EUpperState.Idle, ["Idle.OnExit", "Dead.Active(True)"] },
        { "Dead", ELowerState.Stand, EUpperState.Dead, ["Dead.OnExit", "Dead.Active(True)"] },
        // guarded upper: asks lower, upper, action; then OnExit even for the same state
        {
            "TU:Idle", ELowerState.Stand, EUpperState.Idle,
            ["Stand.IfCanUpper(Idle)", "Idle.IfCanUpper(Idle)", "Act.IfCanUpper(Idle)", "Idle.OnExit", "Idle.Active(evt)"]
        },
        { "TU:Skill", ELowerState.None, EUpperState.None, ["Act.IfCanUpper(Skill)", "Skill.Active(evt)"] },
        // lower, unconditional: OnExit also for the same state, then the upper state is told
        { "L:Stand", ELowerState.Stand, EUpperState.Idle, ["Stand.OnExit", "Stand.Active(evt)", "Idle.OnChangeLowerState(Stand)"] },
        { "L:MouseMove", ELowerState.Stand, EUpperState.None, ["Stand.OnExit", "MouseMove.Active(evt)"] },
        { "LM:HitFly", ELowerState.Stand, EUpperState.Skill, ["Stand.OnExit", "HitFly.Active(cmd)", "Skill.OnChangeLowerState(HitFly)"] },
        { "L:Stand", ELowerState.None, EUpperState.None, ["Stand.Active(null)"] },
        // guarded lower: asks action, lower, upper
        {
            "TL:Sit", ELowerState.Stand, EUpperState.Idle,
            ["Act.IfCanLower(Sit)", "Stand.IfCanLower(Sit)", "Idle.IfCanLower(Sit)", "Stand.OnExit", "Sit.Active(evt)", "Idle.OnChangeLowerState(Sit)"]
        },
    };

    private void Run(string op)
    {
        var parts = op.Split(':');
        switch (parts[0])
        {
            case "U": _fsm.Change2UpperState(Enum.Parse<EUpperState>(parts[1]), new tagGameEvent()); break;
            case "UM": _fsm.Change2UpperState(Enum.Parse<EUpperState>(parts[1]), new tagNetCmd()); break;
            case "Dead": _fsm.Change2UpperState_Dead(true); break;
            case "TU": Assert.True(_fsm.TryChange2UpperState(Enum.Parse<EUpperState>(parts[1]), new tagGameEvent())); break;
            // Must stand above the plain L case, which would otherwise take it. Standing up from
            // an empty lower layer goes through the parameterless entry, which is why that row
            // expects Stand.Active(null).
            case "L" when parts[1] == "Stand" && _fsm.ActiveLowerState == ELowerState.None: _fsm.Change2LowerState_Stand(); break;
            case "L": _fsm.Change2LowerState(Enum.Parse<ELowerState>(parts[1]), new tagGameEvent(), null); break;
            case "LM": _fsm.Change2LowerState(Enum.Parse<ELowerState>(parts[1]), new tagNetCmd()); break;
            // The guarded forms also assert their result, so a row of this kind fails at once if a
            // layer refuses.
            case "TL": Assert.True(_fsm.TryChange2LowerState(Enum.Parse<ELowerState>(parts[1]), new tagGameEvent(), null)); break;
        }
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_calls_exits_entries_and_notices_in_the_protocols_order(string op, ELowerState lower, EUpperState upper, string[] expected)
    {
        Start(lower, upper);
        Run(op);
        Assert.Equal(expected, _log.Take());
        // The operation does not say which layer it changed, so it is enough that one of them now
        // holds the target. "TL:Sit" gives Sit, and an operation without a colon can only be Dead.
        var target = op.Split(':').Length > 1 ? op.Split(':')[1] : "Dead";
        Assert.True(_fsm.ActiveLowerState.ToString() == target || _fsm.ActiveUpperState.ToString() == target);
    }

    /// <summary>
    /// The second value lists the questions asked up to and including the refusal, joined by a bar.
    /// The layers are asked in a different order for each kind: action, lower, upper for a lower
    /// switch, and lower, upper, action for an upper one.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // which layer says no, and what was asked before it
        { "TL:Act", "Act.IfCanLower(MouseMove)" },
        { "TL:Lower", "Act.IfCanLower(MouseMove)|Stand.IfCanLower(MouseMove)" },
        { "TL:Upper", "Act.IfCanLower(MouseMove)|Stand.IfCanLower(MouseMove)|Idle.IfCanLower(MouseMove)" },
        { "TU:Lower", "Stand.IfCanUpper(Skill)" },
        { "TU:Upper", "Stand.IfCanUpper(Skill)|Idle.IfCanUpper(Skill)" },
        { "TU:Act", "Stand.IfCanUpper(Skill)|Idle.IfCanUpper(Skill)|Act.IfCanUpper(Skill)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_guarded_switch_changes_nothing_and_calls_no_exit(string op, string asked)
    {
        // Both layers must be filled, since an empty layer is not asked and its refusal could not
        // be tested.
        Start(ELowerState.Stand, EUpperState.Idle);
        var (kind, who) = (op.Split(':')[0], op.Split(':')[1]);
        // Each probe has separate answers for lower and upper switches, so only the one matching
        // the kind under test is turned off.
        bool lowerAsk = kind == "TL";
        switch (who)
        {
            case "Act": if (lowerAsk) _action.AllowLower = false; else _action.AllowUpper = false; break;
            case "Lower":
                if (lowerAsk) Lower<LowerProbe>(ELowerState.Stand).AllowLower = false; else Lower<LowerProbe>(ELowerState.Stand).AllowUpper = false;
                break;
            case "Upper":
                if (lowerAsk) Upper<UpperProbe>(EUpperState.Idle).AllowLower = false; else Upper<UpperProbe>(EUpperState.Idle).AllowUpper = false;
                break;
        }
        bool done = lowerAsk
            ? _fsm.TryChange2LowerState(ELowerState.MouseMove, new tagGameEvent(), null)
            : _fsm.TryChange2UpperState(EUpperState.Skill, new tagGameEvent());
        Assert.False(done);
        // The log ends at the refusing layer, which shows both that later layers were not asked
        // and that no OnExit or Active ran.
        Assert.Equal(asked.Split('|'), _log.Take());
        Assert.Equal((ELowerState.Stand, EUpperState.Idle), (_fsm.ActiveLowerState, _fsm.ActiveUpperState));
    }

    [Fact]
    public void Handlers_come_before_the_layers_and_upper_before_lower_in_every_dispatch()
    {
        // The real handlers write nothing to the log, so they give way to probes; two are added to
        // show that list order is kept.
        _fsm.m_netCmdHandlers.Clear();
        _fsm.m_netCmdHandlers.AddRange([new NetProbe(_log, "Net1"), new NetProbe(_log, "Net2")]);
        // This probe answers true, which lets the event travel on to everything behind it.
        _fsm.m_gameEventHandlers[EGameEventHandler.HitTarget] = new EventProbe(_log, "Evt", true);
        Start(ELowerState.Stand, EUpperState.Idle);
        _combat.Open = true;

        _fsm.Update();
        // Update differs from the other two dispatches: the lower state runs before the upper one,
        // and the game event handler has no part in it.
        Assert.Equal(["Act.Update", "Net1.Update", "Net2.Update", "Combat.Update", "Stand.Update", "Idle.Update"], _log.Take());
        _fsm.OnGameEvent(new tagGameEvent());
        // For a game event its own handler comes before the net command handlers; for a net
        // command, below, it comes after them. The action state is first in both.
        Assert.Equal(
            ["Act.OnGameEvent", "Evt.OnGameEvent", "Net1.OnGameEvent", "Net2.OnGameEvent", "Combat.OnGameEvent", "Idle.OnGameEvent", "Stand.OnGameEvent"],
            _log.Take());
        _fsm.OnNetCmd(new tagNetCmd());
        Assert.Equal(["Act.OnNetCmd", "Net1.OnNetCmd", "Net2.OnNetCmd", "Evt.OnNetCmd", "Combat.OnNetCmd", "Idle.OnNetCmd", "Stand.OnNetCmd"], _log.Take());

        // A closed global state is skipped; a handler that answers false ends the event there.
        _combat.Open = false;
        _fsm.m_gameEventHandlers[EGameEventHandler.HitTarget] = new EventProbe(_log, "Stop", false);
        _fsm.OnGameEvent(new tagGameEvent());
        // After the false answer neither the net handlers nor the two layers hear the event; the
        // action state did only because it comes first.
        Assert.Equal(["Act.OnGameEvent", "Stop.OnGameEvent"], _log.Take());
        _fsm.Update();
        Assert.DoesNotContain("Combat.Update", _log.Take());
    }

    [Fact]
    public void An_enter_combat_event_is_announced_every_time_and_opens_the_combat_state_once()
    {
        int announced = 0;
        TGameMessage.AddListener<tagEnterCombatEvent>(GameEventType.EnterCombatEvent, _ => announced++);
        // While combat is closed this event opens it, so the probe logs Active. The second one
        // finds it open and arrives as an ordinary OnGameEvent, though the announcement goes out
        // both times.
        _fsm.OnGameEvent(new tagEnterCombatEvent());
        Assert.True(_fsm.IsReadyState());
        Assert.Equal(["Act.OnGameEvent", "Combat.Active"], _log.Take());
        _fsm.OnGameEvent(new tagEnterCombatEvent());
        Assert.Equal(["Act.OnGameEvent", "Combat.OnGameEvent"], _log.Take());
        Assert.Equal(2, announced);
        // Entered on request whatever its flag.
        _fsm.ActiveGlobalState(EGlobalState.Combat, new tagGameEvent());
        // A direct request runs Active again although combat is already open.
        Assert.Equal(["Combat.Active"], _log.Take());
    }

    [Fact]
    public void Action_switch_and_the_upper_states_answers_for_the_lower_layer()
    {
        _fsm.Change2ActionState(EActionState.EActionState_Ride);
        // Only the exit is logged, because the Ride state being entered is not a probe.
        Assert.Equal(["Act.OnExit"], _log.Take());
        Assert.Equal(EActionState.EActionState_Ride, _fsm.GetActionState());

        Start(ELowerState.MouseSwim, EUpperState.Skill);
        Upper<UpperProbe>(EUpperState.Skill).PlayLower = false;
        // The upper state answers for animation and for yaw separately: refusing the animation
        // leaves turning allowed.
        Assert.Equal((false, true), (_fsm.IfCanPlayLowerAni(), _fsm.IfLowerCanSetYaw()));
        Assert.True(_fsm.IsMoveState() && _fsm.IsSwimState() && _fsm.IsAttackState());
        // The replay still reaches the lower state while the upper one refuses lower animation, so
        // this call does not check that answer itself.
        _fsm.ReplayLowerAni();
        Assert.Equal(["MouseSwim.ReplayAni"], _log.Take());
        // No upper switch tells the lower layer.
        _fsm.Change2UpperState(EUpperState.Idle, new tagGameEvent());
        _fsm.TryChange2UpperState(EUpperState.Follow, new tagGameEvent());
        // The notice goes one way only: a lower switch tells the upper state through
        // OnChangeLowerState, but neither the plain nor the guarded upper switch tells the lower
        // one.
        Assert.DoesNotContain(_log.Take(), l => l.Contains("OnChangeUpperState"));
    }

    /// <summary>
    /// The words name the queries that must answer true, in the order the test asks them. Float,
    /// for example, is a swim state but not a move state, so it expects "swim float"; Jump and
    /// Pursue expect no word at all.
    /// </summary>
    public static TheoryData<ELowerState, string> LowerQueries => new()
    {
        { ELowerState.MouseMove, "move" }, { ELowerState.KeyboardWaterWalk, "move water" }, { ELowerState.MouseWaterWalk, "move water" },
        { ELowerState.KeyboardSwim, "move swim" }, { ELowerState.Float, "swim float" }, { ELowerState.WaterStand, "water waterstand" },
        { ELowerState.Stand, "stand" }, { ELowerState.Sit, "sit" }, { ELowerState.Repel, "special" }, { ELowerState.Pull, "special" },
        { ELowerState.Assault, "special assault" }, { ELowerState.Jump, "" }, { ELowerState.Pursue, "" },
    };

    [Theory]
    [MemberData(nameof(LowerQueries))]
    public void The_lower_queries_name_their_states(ELowerState state, string expected)
    {
        // The upper layer stays empty, so the answers come from the lower state alone.
        Start(state, EUpperState.None);
        var got = new List<string>();
        if (_fsm.IsMoveState()) got.Add("move");
        if (_fsm.IsSwimState()) got.Add("swim");
        if (_fsm.IsOnWaterState()) got.Add("water");
        if (_fsm.IsFloatState()) got.Add("float");
        if (_fsm.IsWaterStandState()) got.Add("waterstand");
        if (_fsm.IsStandState()) got.Add("stand");
        // Both sit queries must agree; if only one were true the word would be missing and the row
        // would fail.
        if (_fsm.IsSitState() && _fsm.IsSitDownState()) got.Add("sit");
        if (_fsm.IsSpecailMoveState()) got.Add("special");
        if (_fsm.IsAssaultState()) got.Add("assault");
        // Comparing the whole string also catches a query that answers true for a state it should
        // not cover.
        Assert.Equal(expected, string.Join(' ', got));
    }
}
