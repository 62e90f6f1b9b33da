/*
 * Builds a remote player's state machine and routes messages, events and frame updates through it.
 * Initialize fills the layer tables and handler lists and must run before EnterView, whose
 * switches otherwise find no state to enter. Messages pass a position check, then the message
 * handlers, the event handlers and the open global states; the hooks for empty layers pick a first
 * state from the command. The Change2 methods all work alike: look up the new state, exit the
 * current one, store the new key, activate. The layer tables and active keys they share come from
 * the base class.
 */
using System.Globalization;
using System.Numerics;
using Client.Message;
using Client.Roles;
using Engine.Core;

namespace Client.CombatSys;

/// <summary>
/// The behaviour of another player: plays back what the server reports of it (moves, attacks, hits,
/// deaths, sitting) as tracks, navigation moves, effects and floating texts. It sends nothing.
/// Handlers see every message and event before the layers; an empty layer is entered in the state
/// that the message names.
/// </summary>
public class FSM_RP : LayeredFsm<Player, LowerState_RP, UpperState_RP, ActionState_RP, GlobalState_RP>
{
    /// <summary>
    /// List order is dispatch order. Dispatch reads the array copied from this list, so a handler
    /// added after Initialize gets nothing.
    /// </summary>
    public readonly List<NetCmdHandler_RP> m_netCmdHandlers = new();
    /// <summary>
    /// Keyed so that GetLastHitTargetEvent can find the hit keeper; dispatch walks the copied array
    /// instead.
    /// </summary>
    public readonly Dictionary<EGameEventHandler, GameEventHandler_RP> m_gameEventHandlers = new();
    private readonly Player m_pPlayer;

    // Fixed once Initialize has run, so dispatch that re-enters the machine never walks a changing collection.
    private NetCmdHandler_RP[] m_handlers = [];
    private GameEventHandler_RP[] m_eventHandlers = [];
    private GlobalState_RP[] m_globals = [];

    public FSM_RP(Player pPlayer) : base(pPlayer) => m_pPlayer = pPlayer;

    public Player Player => m_pPlayer;
    public int PlayerID => m_pPlayer.ID;

    // ---- life ----

    public void Initialize()
    {
        // A second Initialize would otherwise append a second set of message handlers to the list,
        // and each message would be handled twice.
        Destroy();
        // GlobalState_RP begins closed, so registering a state here does not by itself bring it
        // updates, messages or events.
        AddGlobal(EGlobalState.Combat, new GlobalStateCombat_RP());

        AddLower(ELowerState.MouseMove, new LowerStateMove_RP());
        AddLower(ELowerState.MouseSwim, new LowerStateSwim_RP());
        AddLower(ELowerState.MouseWaterWalk, new LowerStateWaterWalk_RP());
        AddLower(ELowerState.Stand, new LowerStateStand_RP());
        AddLower(ELowerState.Float, new LowerStateFloat_RP());
        AddLower(ELowerState.WaterStand, new LowerStateWaterStand_RP());
        AddLower(ELowerState.Jump, new LowerStateJump_RP());
        AddLower(ELowerState.Drop, new LowerStateDrop_RP());
        AddLower(ELowerState.VDrop, new LowerStateVDrop_RP());
        AddLower(ELowerState.Slide, new LowerStateSlide_RP());
        AddLower(ELowerState.HitFly, new LowerStateHitFly_RP());
        AddLower(ELowerState.Repel, new LowerStateRepel_RP());
        AddLower(ELowerState.Assault, new LowerStateAssault_RP());
        AddLower(ELowerState.Pull, new LowerStatePull_RP());
        AddLower(ELowerState.Sit, new LowerStateSit_RP());
        // No state is registered under None, so the layer stays empty until EnterView, a handler
        // or a message names a state.
        m_activeLowerState = ELowerState.None;

        AddUpper(EUpperState.Idle, new UpperStateIdle_RP());
        AddUpper(EUpperState.Skill, new UpperStateSkill_RP());
        AddUpper(EUpperState.UseItem, new UpperStateUseItem_RP());
        AddUpper(EUpperState.Dead, new UpperStateDead_RP());
        AddUpper(EUpperState.Dazzy, new UpperStateDazzy_RP());
        AddUpper(EUpperState.Lock, new UpperStateTie_RP());
        AddUpper(EUpperState.Sopor, new UpperStateSopor_RP());
        AddUpper(EUpperState.StyleAction, new UpperStateStyleAction_RP());
        AddUpper(EUpperState.BeAttack, new UpperStateBeAttack_RP());
        m_activeUpperState = EUpperState.None;

        AddAction(EActionState.EActionState_Normal, new ActionStateNormal_RP());
        AddAction(EActionState.EActionState_Ride, new ActionStateRide_RP());
        AddAction(EActionState.EActionState_Board, new ActionStateBoard_RP());
        m_activeActionState = EActionState.EActionState_Normal;
        // Activated directly, not through Change2ActionState, which would first call OnExit on a
        // state that was never entered.
        m_actionStates[m_activeActionState].Active(m_pPlayer);

        // The order of these calls matters: a handler that answers false keeps the message from
        // those added after it.
        AddHandler(new NS_SyncStandHandler_RP());
        AddHandler(new NS_StopActionHandler_RP());
        AddHandler(new NS_HPChangeHandler_RP());
        AddHandler(new NS_RoleDeadHandler_RP());
        AddHandler(new NS_HitFlyHandler_RP());
        AddHandler(new NS_SpecialMove_RP());
        AddHandler(new NS_AddRoleBuffHandler_RP());
        AddHandler(new NS_SetStateHandler_RP());
        AddHandler(new NS_HitTargetHandler_RP());
        AddHandler(new NS_RoleLevelChangeHandler_RP());
        AddHandler(new NS_UseItemHandler_RP());
        AddHandler(new NS_SetRoleStateHandler_RP());
        AddHandler(new NS_SetPostionHandler_RP());
        AddHandler(new NS_RoleFaceChangeHandler_RP());

        // The keeper is an event handler, not a message handler, so AddHandler cannot take it and
        // it gets its machine by hand.
        var keeper = new HitTargetEventHandler_RP();
        keeper.SetFSM(this);
        m_gameEventHandlers[EGameEventHandler.HitTarget] = keeper;

        // Copied last, when the collections are complete; anything registered below these lines
        // would be left out of dispatch.
        m_handlers = [.. m_netCmdHandlers];
        m_eventHandlers = [.. m_gameEventHandlers.Values];
        m_globals = [.. m_globalStates.Values];
    }

    /// <summary>
    /// Fills the layers for a player coming into view: its buffs' effects start, and it sits, stands
    /// ready, lies dead or stands idle as the record says.
    /// </summary>
    public void EnterView(tagNS_GetRemoteRoleState cmd)
    {
        // Each buff is replayed as an ordinary add-buff message, so buffs present on arrival take
        // the same path as later ones. This happens before the layers are filled below.
        foreach (var b in cmd.Buff)
            OnNetCmd(new tagNS_AddRoleBuff { RoleID = m_pPlayer.ID, Buff = b }.With(ServerMessage.SM_ADDBUFF));
        // Sitting and standing ready set only the lower layer, death only the upper one; the
        // default case fills both.
        switch (cmd.Feature.FeatureState)
        {
            case TFeatureState.wfs_sitdown:
                Change2LowerState_Sitdown();
                break;
            case TFeatureState.wfs_care:
                var care = new tagNS_SetState { FeatureState = TFeatureState.wfs_care, RoleID = m_pPlayer.ID }.With(ServerMessage.SM_CHANGEFEATURE);
                ActiveGlobalState(EGlobalState.Combat, care, 1);
                m_pPlayer.SetRoleState(ERoleState.ERS_Combat, true);
                Change2LowerState_Stand();
                break;
            case TFeatureState.wfs_die:
                // The death happened before the player came into view, so its animation is not
                // asked for.
                Change2UpperState_Dead(false);
                break;
            default:
                Change2UpperState_Idle();
                Change2LowerState_Stand();
                break;
        }
    }

    public void Destroy()
    {
        // Replacing the arrays, not emptying them, lets a dispatch loop already under way finish
        // on the array it started with.
        ClearLayers();
        m_netCmdHandlers.Clear();
        m_gameEventHandlers.Clear();
        m_handlers = [];
        m_eventHandlers = [];
        m_globals = [];
    }

    /// <summary>
    /// In each of these helpers the machine is set before the state or handler is stored, so none
    /// can be reached with a null m_pFSM. A repeated key replaces the earlier state.
    /// </summary>
    private void AddLower(ELowerState key, LowerState_RP s) { s.SetFSM(this); m_lowerStates[key] = s; }
    private void AddUpper(EUpperState key, UpperState_RP s) { s.SetFSM(this); m_upperStates[key] = s; }
    private void AddAction(EActionState key, ActionState_RP s) { s.SetFSM(this); m_actionStates[key] = s; }
    private void AddGlobal(EGlobalState key, GlobalState_RP s) { s.SetFSM(this); m_globalStates[key] = s; }
    private void AddHandler(NetCmdHandler_RP h) { h.SetFSM(this); m_netCmdHandlers.Add(h); }

    // ---- dispatch ----

    protected override void UpdateBesideLayers()
    {
        // Handlers release their timed-out messages here. Globals come after them, and IsClosed is
        // asked at each one's turn, so a state closed earlier in the same pass is skipped.
        foreach (var h in m_handlers) h.Update();
        foreach (var g in m_globals) if (!g.IsClosed()) g.Update(m_pPlayer);
    }

    /// <summary>
    /// True marks the message as ignored. Only the types listed in HasBadPosition can be refused;
    /// others pass.
    /// </summary>
    protected override bool RejectsNetCmd(tagNetCmd pNetCmd)
    {
        if (!HasBadPosition(pNetCmd)) return false;
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "RP::ignored {0} for role {1}: a position that is not a number", (ServerMessage)pNetCmd.Command, m_pPlayer.ID));
        return true;
    }

    /// <summary>A message handler that answers false ends the message's dispatch.</summary>
    protected override bool NetCmdBesideLayers(tagNetCmd pNetCmd)
    {
        foreach (var h in m_handlers) if (!h.OnNetCmd(pNetCmd)) return false;
        foreach (var h in m_eventHandlers) h.OnNetCmd(pNetCmd);
        foreach (var g in m_globals) if (!g.IsClosed()) g.OnNetCmd(pNetCmd);
        return true;
    }

    // An empty layer is entered in the state that the message names.
    protected override void NetCmdToEmptyUpper(tagNetCmd pNetCmd) => Change2UpperState(pNetCmd);
    protected override void NetCmdToEmptyLower(tagNetCmd pNetCmd) => Change2LowerState(pNetCmd);

    /// <summary>A place or direction the player would take that is not a number would lose its model from the scene.</summary>
    private static bool HasBadPosition(tagNetCmd cmd) => cmd switch
    {
        tagNS_SyncWalk w => !Finite(w.dstPos),
        tagNS_SyncPostion p => !Finite(p.Postion) || !Finite(p.FaceTo),
        tagNS_SyncTurn t => !Finite(t.dir) || !Finite(t.curPos),
        tagNS_SpecialMove m => !Finite(m.DestPos),
        tagNS_SyncSlide s => !Finite(s.srcPos),
        _ => false,
    };

    /// <summary>
    /// One bad component is enough: (1, NaN, 2) fails, and so does an infinite value.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override bool GameEventBesideLayers(tagGameEvent pEvent)
    {
        // Event handlers go first here, unlike for messages, so the hit keeper has already
        // recorded a new hit when a message handler asks for the attacker's last one.
        foreach (var h in m_eventHandlers) h.OnGameEvent(pEvent);
        foreach (var h in m_handlers) h.OnGameEvent(pEvent);
        foreach (var g in m_globals) if (!g.IsClosed()) g.OnGameEvent(pEvent);
        return true;
    }

    // ---- switching ----

    /// <summary>The lower state a message starts in an empty layer, or in a state that passes it on.</summary>
    public void Change2LowerState(tagNetCmd pNetCmd)
    {
        // Any other command leaves the lower layer as it is; forced moves, for example, are
        // started by NS_SpecialMove_RP.
        switch ((ServerMessage)pNetCmd.Command)
        {
            case ServerMessage.SM_MOVE: Change2LowerState(ELowerState.MouseMove, pNetCmd); break;
            case ServerMessage.SM_ROLEJUMP: Change2LowerState(ELowerState.Jump, pNetCmd); break;
            case ServerMessage.SM_ROLEDROP: Change2LowerState(ELowerState.Drop, pNetCmd); break;
            case ServerMessage.SM_ROLEVDROP: Change2LowerState(ELowerState.VDrop, pNetCmd); break;
            case ServerMessage.SM_ROLESLIDE: Change2LowerState(ELowerState.Slide, pNetCmd); break;
        }
    }

    public void Change2LowerState(ELowerState state, tagNetCmd? pNetCmd)
    {
        // An unregistered state is ignored before anything is exited, so the current one keeps
        // running.
        if (!m_lowerStates.TryGetValue(state, out var next)) return;
        ActiveLower?.OnExit();
        // OnExit still sees the old key, while Active sees the new one. Naming the state already
        // active is not skipped: it is exited and activated again.
        m_activeLowerState = state;
        next.Active(pNetCmd, m_pPlayer);
        // The upper layer hears of the change last, once the new lower state has been activated.
        ActiveUpper?.OnChangeLowerState(state);
    }

    /// <summary>
    /// These shortcuts pass no message, so the Active of each state they enter must accept null.
    /// </summary>
    public void Change2LowerState_Stand() => Change2LowerState(ELowerState.Stand, null);
    public void Change2LowerState_AutoStand() => Change2LowerState(ELowerState.Stand, null);
    public void Change2LowerState_Sitdown() => Change2LowerState(ELowerState.Sit, null);
    public void Change2LowerState_Float() => Change2LowerState(ELowerState.Float, null);
    public void Change2LowerState_WaterStand() => Change2LowerState(ELowerState.WaterStand, null);

    /// <summary>An attack starts in an empty upper layer; every other message leaves it.</summary>
    public void Change2UpperState(tagNetCmd pNetCmd)
    {
        if ((ServerMessage)pNetCmd.Command == ServerMessage.SM_MOTION) Change2UpperState(EUpperState.Skill, pNetCmd);
    }

    /// <summary>
    /// Unlike TryChange2UpperState, this asks neither the lower nor the action state, so a switch
    /// ordered by a message cannot be refused.
    /// </summary>
    public void Change2UpperState(EUpperState state, tagNetCmd? pNetCmd)
    {
        if (!m_upperStates.TryGetValue(state, out var next)) return;
        ActiveUpper?.OnExit();
        m_activeUpperState = state;
        next.Active(pNetCmd, m_pPlayer);
    }

    public void Change2UpperState_Idle() => Change2UpperState(EUpperState.Idle, (tagNetCmd?)null);

    public void Change2UpperState_Dead(bool bPlayAni)
    {
        // The cast is needed for the Active overload that takes bPlayAni. If no such state is
        // registered, the upper layer is left alone.
        if (m_upperStates.GetValueOrDefault(EUpperState.Dead) is not UpperStateDead_RP dead) return;
        ActiveUpper?.OnExit();
        m_activeUpperState = EUpperState.Dead;
        dead.Active(bPlayAni, m_pPlayer);
    }

    /// <summary>A switch asked by an event: the lower and the action state may refuse it.</summary>
    public bool TryChange2UpperState(EUpperState state, tagGameEvent? pEvent)
    {
        if (!m_upperStates.TryGetValue(state, out var next)) return false;
        // Both refusals come before OnExit, so a refused switch leaves the running upper state
        // untouched. An empty layer refuses nothing. An action state with the rule of
        // ActionStateMounted_RP lets Skill through but turns StyleAction down, and the caller gets
        // false.
        if (ActiveLower is { } lower && !lower.IfCanChange2UpperState(state)) return false;
        if (ActiveAction is { } action && !action.IfCanChange2UpperState(state)) return false;
        ActiveUpper?.OnExit();
        m_activeUpperState = state;
        next.Active(pEvent, m_pPlayer);
        return true;
    }

    public void Change2ActionState(EActionState state)
    {
        if (!m_actionStates.TryGetValue(state, out var next)) return;
        // The old state leaves before the new one starts; a mounted state uses this moment to
        // replay the lower animation.
        ActiveAction?.OnExit();
        m_activeActionState = state;
        next.Active(m_pPlayer);
    }

    /// <summary>
    /// Global states have no active key and do not replace one another: activating one exits no
    /// other, and an unregistered key does nothing.
    /// </summary>
    public void ActiveGlobalState(EGlobalState state, tagNetCmd? pNetCmd, int dwParam)
    {
        if (m_globalStates.TryGetValue(state, out var g)) g.Active(pNetCmd, m_pPlayer, dwParam);
    }

    /// <summary>
    /// Null means no hit of that attacker has been recorded; NS_HPChangeHandler_RP then holds its
    /// text, as it does when the last serial is 5 and the message carries 7. The record is
    /// overwritten by the attacker's next hit, so read it at once and do not keep it.
    /// </summary>
    public tagHitTargetEvent? GetLastHitTargetEvent(int roleID) =>
        (m_gameEventHandlers.GetValueOrDefault(EGameEventHandler.HitTarget) as HitTargetEventHandler_RP)?.GetLastHitTargetEvent(roleID);
}
