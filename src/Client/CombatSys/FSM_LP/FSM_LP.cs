/*
 * Builds the local player's machine and routes its switches, frames, events and server messages.
 * Initialize must run before any switch, because a switch looks its state up in the tables filled
 * there. The three overrides serve the handlers and the open global states, which stand beside the
 * layers. The TryChange2 methods ask the active states for leave first, while the Change2 methods
 * switch without asking. Either kind sets the active key before the new state's entry runs, so
 * code called from that entry already sees the new state as active.
 */
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// The local player's behaviour: a lower layer (legs), an upper layer (hands), an action layer (way
/// of moving), global states beside them, server-message handlers and game-event handlers. States
/// are made once and re-entered, so each resets its own fields when it becomes active.
/// </summary>
public sealed class FSM_LP : LayeredFsm<LocalPlayer, LowerState_LP, UpperState_LP, ActionState_LP, GlobalState_LP>
{
    /// <summary>
    /// List order is call order for frames, events and messages.
    /// </summary>
    internal readonly List<NetCmdHandler_LP> m_netCmdHandlers = [];
    /// <summary>
    /// Walked in order of insertion, which counts because a handler that answers false keeps the
    /// event from those after it.
    /// </summary>
    internal readonly OrderedDictionary<EGameEventHandler, GameEventHandler_LP> m_gameEventHandlers = [];
    private readonly LocalPlayer m_pLocalPlayer;

    public FSM_LP(LocalPlayer pLocalPlayer) : base(pLocalPlayer) => m_pLocalPlayer = pLocalPlayer;

    public LocalPlayer LocalPlayer => m_pLocalPlayer;

    /// <summary>
    /// Stays None after Initialize until the first switch, and so does the upper one.
    /// </summary>
    public ELowerState ActiveLowerState => m_activeLowerState;
    public EUpperState ActiveUpperState => m_activeUpperState;

    /// <summary>The presence test: true while a machine is there.</summary>
    public static implicit operator bool(FSM_LP? fsm) => fsm is not null;

    public void Initialize()
    {
        // Lets Initialize run again: without it the message handlers would be in the list twice
        // and m_gameEventHandlers.Add would throw on the key already there.
        Destroy();
        LowerStateSupport.PrepareCommands();

        AddUpper(EUpperState.Dead, new UpperStateDead_LP());
        AddUpper(EUpperState.Skill, new UpperStateSkill_LP());
        AddUpper(EUpperState.UseItem, new UpperStateUseItem_LP());
        AddUpper(EUpperState.TalkNPC, new UpperStateTalkNPC_LP());
        AddUpper(EUpperState.PickupItem, new UpperStatePickup_LP());
        AddUpper(EUpperState.Follow, new UpperStateFollow_LP());
        AddUpper(EUpperState.BeAttack, new UpperStateBeAttack_LP());
        AddUpper(EUpperState.StyleAction, new UpperStateStyleAction_LP());
        AddUpper(EUpperState.Idle, new UpperStateIdle_LP());
        AddUpper(EUpperState.Dazzy, new UpperStateDazzy_LP());
        AddUpper(EUpperState.Lock, new UpperStateTie_LP());
        AddUpper(EUpperState.Sopor, new UpperStateSopor_LP());
        // No state is registered under None, so the hands do nothing of their own until a first
        // switch.
        m_activeUpperState = EUpperState.None;

        AddLower(ELowerState.Stand, new LowerStateStand_LP());
        AddLower(ELowerState.Float, new LowerStateFloat_LP());
        AddLower(ELowerState.WaterStand, new LowerStateWaterStand_LP());
        AddLower(ELowerState.MouseMove, new LowerStateMouseMove_LP());
        AddLower(ELowerState.MouseSwim, new LowerStateMouseSwim_LP());
        AddLower(ELowerState.MouseWaterWalk, new LowerStateMouseWaterWalk_LP());
        AddLower(ELowerState.KeyboardMove, new LowerStateKeyboardMove_LP());
        AddLower(ELowerState.KeyboardSwim, new LowerStateKeyboardSwim_LP());
        AddLower(ELowerState.KeyboardWaterWalk, new LowerStateKeyboardWaterWalk_LP());
        AddLower(ELowerState.Jump, new LowerStateJump_LP());
        AddLower(ELowerState.Drop, new LowerStateDrop_LP());
        AddLower(ELowerState.VDrop, new LowerStateVDrop_LP());
        AddLower(ELowerState.Slide, new LowerStateSlide_LP());
        AddLower(ELowerState.HitFly, new LowerStateHitFly_LP());
        AddLower(ELowerState.Repel, new LowerStateRepel_LP());
        AddLower(ELowerState.Assault, new LowerStateAssault_LP());
        AddLower(ELowerState.Pull, new LowerStatePull_LP());
        AddLower(ELowerState.Pursue, new LowerStatePursue_LP());
        AddLower(ELowerState.Sit, new LowerStateSit_LP());
        m_activeLowerState = ELowerState.None;

        // Registered but not entered: it waits for a tagEnterCombatEvent or a call of
        // ActiveGlobalState.
        var combat = new GlobalStateCombat_LP();
        combat.SetFSM(this);
        m_globalStates.Add(EGlobalState.Combat, combat);

        AddAction(EActionState.EActionState_Normal, new ActionStateNormal_LP());
        AddAction(EActionState.EActionState_Ride, new ActionStateRide_LP());
        AddAction(EActionState.EActionState_Board, new ActionStateBoard_LP());
        // Entered directly, as there is no former action state to leave. Unlike the other two
        // layers, this one has an active state from the start, and on foot it vetoes nothing.
        m_actionStates[EActionState.EActionState_Normal].Active(m_pLocalPlayer);
        m_activeActionState = EActionState.EActionState_Normal;

        AddNet(new NS_SetPostionHandler_LP());
        AddNet(new NS_HPChangeHandler_LP());
        AddNet(new NS_HitFlyHandler_LP());
        AddNet(new NS_SpecialMove_LP());
        AddNet(new NS_StopActionHandler_LP());
        AddNet(new NS_AddRoleBuffHandler_LP());
        AddNet(new NS_SetStateHandler_LP());
        AddNet(new NS_HitTargetHandler_LP());
        AddNet(new NS_RoleExpChangeHandler_LP());
        AddNet(new NS_RoleLevelChangeHandler_LP());
        AddNet(new NS_RoleFaceChangeHandler_LP());

        // GetLastHitTargetEvent looks for this handler by both key and type; a handler of another
        // type under HitTarget would make it answer null.
        var keeper = new HitTargetEventHandler_LP();
        keeper.SetFSM(this);
        m_gameEventHandlers.Add(EGameEventHandler.HitTarget, keeper);
    }

    /// <summary>
    /// The machine is set before the state is stored, so its first entry can already use it. A
    /// second state under the same key replaces the first, whereas AddNet appends, and a handler
    /// added twice would run twice.
    /// </summary>
    private void AddUpper(EUpperState key, UpperState_LP state) { state.SetFSM(this); m_upperStates[key] = state; }
    private void AddLower(ELowerState key, LowerState_LP state) { state.SetFSM(this); m_lowerStates[key] = state; }
    private void AddAction(EActionState key, ActionState_LP state) { state.SetFSM(this); m_actionStates[key] = state; }
    private void AddNet(NetCmdHandler_LP handler) { handler.SetFSM(this); m_netCmdHandlers.Add(handler); }

    /// <summary>Drops every state and handler (and what the handlers hold); no state is told it ends.</summary>
    public void Destroy()
    {
        ClearLayers();
        m_netCmdHandlers.Clear();
        m_gameEventHandlers.Clear();
    }

    // ---- dispatch ----

    protected override void UpdateBesideLayers()
    {
        for (int i = 0; i < m_netCmdHandlers.Count; i++) m_netCmdHandlers[i].Update();
        // A closed global state gets no frames, events or messages until something enters it
        // again.
        foreach (var g in m_globalStates.Values)
            if (!g.IsClosed()) g.Update(m_pLocalPlayer);
    }

    /// <summary>A game-event handler that answers false ends the event's dispatch; entering combat opens the combat state.</summary>
    protected override bool GameEventBesideLayers(tagGameEvent pEvent)
    {
        // After a false, the message handlers, the global states and the entry into combat below
        // all miss the event.
        foreach (var h in m_gameEventHandlers.Values)
            if (!h.OnGameEvent(pEvent)) return false;
        for (int i = 0; i < m_netCmdHandlers.Count; i++) m_netCmdHandlers[i].OnGameEvent(pEvent);
        foreach (var g in m_globalStates.Values)
            if (!g.IsClosed()) g.OnGameEvent(pEvent);
        // Placed after the loop over the global states, so a combat state opened here gets this
        // event through Active and not a second time through OnGameEvent.
        if (pEvent is tagEnterCombatEvent)
        {
            TGameMessage.Broadcast(GameEventType.EnterCombatEvent, new tagEnterCombatEvent());
            // A combat state that is already open is not entered again, though the broadcast above
            // has gone out all the same.
            if (m_globalStates.TryGetValue(EGlobalState.Combat, out var combat) && combat.IsClosed()) combat.Active(pEvent, m_pLocalPlayer);
        }
        return true;
    }

    protected override bool NetCmdBesideLayers(tagNetCmd pNetCmd)
    {
        // Message handlers come first here and game-event handlers second, the reverse of the
        // order for events. The result is true in every case, so no handler can stop a server
        // message.
        for (int i = 0; i < m_netCmdHandlers.Count; i++) m_netCmdHandlers[i].OnNetCmd(pNetCmd);
        foreach (var h in m_gameEventHandlers.Values) h.OnNetCmd(pNetCmd);
        foreach (var g in m_globalStates.Values)
            if (!g.IsClosed()) g.OnNetCmd(pNetCmd);
        return true;
    }

    // ---- lower switches ----

    public void Change2LowerState(ELowerState state, tagGameEvent? pEvent, tagPreState? pPreState)
    {
        // Runs the exit even when the state is already active, unlike the event overload of
        // Change2UpperState.
        ActiveLower?.OnExit();
        m_activeLowerState = state;
        m_lowerStates[state].Active(pEvent, m_pLocalPlayer, pPreState);
        // Told last, so the hands find the legs' new state already entered.
        ActiveUpper?.OnChangeLowerState(state, pEvent);
    }

    /// <summary>
    /// For switches ordered by the server: the state gets the message itself but no tagPreState,
    /// and the hands are told of the switch without an event.
    /// </summary>
    public void Change2LowerState(ELowerState state, tagNetCmd? pNetCmd)
    {
        ActiveLower?.OnExit();
        m_activeLowerState = state;
        m_lowerStates[state].Active(pNetCmd, m_pLocalPlayer, null);
        ActiveUpper?.OnChangeLowerState(state, null);
    }

    public void Change2LowerState_Stand() => Change2LowerState(ELowerState.Stand, (tagGameEvent?)null, null);
    public void Change2LowerState_AutoStand() => Change2LowerState(ELowerState.Stand, (tagGameEvent?)null, null);
    public void Change2LowerState_Float() => Change2LowerState(ELowerState.Float, (tagGameEvent?)null, null);
    public void Change2LowerState_WaterStand() => Change2LowerState(ELowerState.WaterStand, (tagGameEvent?)null, null);
    /// <summary>
    /// Like the shorthands above, this skips the vetoes: while riding, TryChange2LowerState refuses
    /// Sit, but this call sits the player down.
    /// </summary>
    public void Change2LowerState_Sitdown() => Change2LowerState(ELowerState.Sit, (tagGameEvent?)null, null);

    /// <summary>Switches the lower layer when the action, lower and upper states (in that order) all allow it.</summary>
    public bool TryChange2LowerState(ELowerState state, tagGameEvent? pEvent, tagPreState? pPreState)
    {
        // The first refusal ends the questions before anything has changed. While riding, for
        // example, MouseSwim is refused here and neither legs nor hands are asked. A layer without
        // an active state has no say.
        if (ActiveAction is { } action && !action.IfCanChange2LowerState(state, pEvent)) return false;
        if (ActiveLower is { } lower && !lower.IfCanChange2LowerState(state, pEvent)) return false;
        if (ActiveUpper is { } upper && !upper.IfCanChange2LowerState(state, pEvent)) return false;
        Change2LowerState(state, pEvent, pPreState);
        return true;
    }

    // ---- upper switches ----

    /// <summary>Re-entering the active state runs its entry again without its exit.</summary>
    public void Change2UpperState(EUpperState state, tagGameEvent? pEvent)
    {
        // From Skill to Skill only Active runs, so whatever OnExit would have tidied is left for
        // the entry to reset.
        if (m_activeUpperState != state) ActiveUpper?.OnExit();
        m_activeUpperState = state;
        m_upperStates[state].Active(pEvent, m_pLocalPlayer);
    }

    public void Change2UpperState(EUpperState state, tagNetCmd? pNetCmd)
    {
        // A server message runs the exit even if the state is already active, so the same switch
        // can take another path here than in the event overload.
        ActiveUpper?.OnExit();
        m_activeUpperState = state;
        m_upperStates[state].Active(pNetCmd, m_pLocalPlayer);
    }

    /// <summary>
    /// The cast picks the event overload, as a bare null would fit both and not compile. Going idle
    /// while idle therefore skips the exit.
    /// </summary>
    public void Change2UpperState_Idle() => Change2UpperState(EUpperState.Idle, (tagGameEvent?)null);

    public void Change2UpperState_Dead(bool bPlayAni)
    {
        // Goes round the general switch because only UpperStateDead_LP has an entry that takes
        // bPlayAni. The cast throws if another type is registered under Dead.
        ActiveUpper?.OnExit();
        m_activeUpperState = EUpperState.Dead;
        ((UpperStateDead_LP)m_upperStates[EUpperState.Dead]).Active(bPlayAni, m_pLocalPlayer);
    }

    /// <summary>Switches the upper layer when the lower, upper and action states (in that order) all allow it.</summary>
    public bool TryChange2UpperState(EUpperState state, tagGameEvent? pEvent)
    {
        // On a board, for example, a switch to Skill that legs and hands allow is still refused by
        // the action state, which lets only Idle through.
        if (ActiveLower is { } lower && !lower.IfCanChange2UpperState(state, pEvent)) return false;
        if (ActiveUpper is { } upper && !upper.IfCanChange2UpperState(state, pEvent)) return false;
        if (ActiveAction is { } action && !action.IfCanChange2UpperState(state, pEvent)) return false;
        // A granted try leaves the old state even when it is the same one, unlike
        // Change2UpperState with an event.
        ActiveUpper?.OnExit();
        m_activeUpperState = state;
        m_upperStates[state].Active(pEvent, m_pLocalPlayer);
        return true;
    }

    // ---- action and global states ----

    public void Change2ActionState(EActionState state)
    {
        // The old key is still active during OnExit, so the lower animation that the mount states
        // replay there starts before the new state's entry. No state is asked for leave.
        ActiveAction?.OnExit();
        m_activeActionState = state;
        m_actionStates[state].Active(m_pLocalPlayer);
    }

    /// <summary>Enters a global state whether it is open or not.</summary>
    public void ActiveGlobalState(EGlobalState state, tagGameEvent? pEvent) => m_globalStates[state].Active(pEvent, m_pLocalPlayer);

    // ---- queries ----

    public bool IsUpperState_UseItem() => m_activeUpperState == EUpperState.UseItem;
    public bool IsSitDownState() => m_activeLowerState == ELowerState.Sit;
    /// <summary>
    /// Float counts as swimming though the player stays in place, just as WaterStand counts as
    /// being on water below.
    /// </summary>
    public bool IsSwimState() => m_activeLowerState is ELowerState.MouseSwim or ELowerState.KeyboardSwim or ELowerState.Float;
    public bool IsOnWaterState() => m_activeLowerState is ELowerState.MouseWaterWalk or ELowerState.KeyboardWaterWalk or ELowerState.WaterStand;
    /// <summary>
    /// Rests on the numbering of ELowerState: the values 0 to 5 are the mouse and keyboard moves,
    /// swimming and water walking included. Jump (9) and Pursue (17) fall outside, and a new value
    /// placed between them would count as moving.
    /// </summary>
    public bool IsMoveState() => m_activeLowerState is >= ELowerState.MouseMove and <= ELowerState.KeyboardWaterWalk;

    /// <summary>
    /// Null when no keeper is registered, as before Initialize and after Destroy; otherwise the
    /// keeper's own answer for that role.
    /// </summary>
    public tagHitTargetEvent? GetLastHitTargetEvent(int roleID) =>
        m_gameEventHandlers.TryGetValue(EGameEventHandler.HitTarget, out var h) && h is HitTargetEventHandler_LP keeper
            ? keeper.GetLastHitTargetEvent(roleID) : null;
}
