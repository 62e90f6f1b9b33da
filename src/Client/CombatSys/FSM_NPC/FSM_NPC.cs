using Client.Message;
using Client.Net;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The states of a creature's behaviour.</summary>
public enum ENpcState
{
    EState_Idle = 0,
    EState_MoveByCollide = 1,
    EState_MoveByTile = 2,
    EState_Skill = 3,
    EState_Dead = 4,
    EState_BeAttack = 5,
    EState_HitFly = 6,
    EState_Repel = 7,
    EState_Assault = 8,
    EState_Pull = 9,
    EState_Stun = 10,
    EState_Lock = 11,
    EState_Ice = 12,
    EState_Turn = 13,
    EState_Num = 14,
}

/// <summary>A state of the creature machine; the base does nothing.</summary>
public abstract class State_NPC
{
    protected FSM_NPC m_pFSM = null!;

    public void SetFSM(FSM_NPC fsm) => m_pFSM = fsm;

    public virtual void Active(tagNetCmd? pNetCmd, NPC pRole) { }
    public virtual void OnExit() { }
    public virtual void Update(NPC pRole) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
}

/// <summary>A server-message handler of the creature machine; each tests the command itself.</summary>
public abstract class NetCmdHandler_NPC
{
    protected FSM_NPC m_pFSM = null!;

    public void SetFSM(FSM_NPC fsm) => m_pFSM = fsm;

    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void Update() { }
}

/// <summary>A game-event handler of the creature machine.</summary>
public abstract class GameEventHandler_NPC
{
    protected FSM_NPC m_pFSM = null!;

    public void SetFSM(FSM_NPC fsm) => m_pFSM = fsm;

    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
}

/// <summary>
/// The behaviour of a monster or non-player character: one layer of states driven by what the
/// server says about it (walks, attacks, hits, throws, deaths), with the feedback of a hit held
/// back until the attacker's animation lands it. It sends nothing to the server.
/// </summary>
public sealed class FSM_NPC
{
    public enum EGameEventHandler
    {
        HitTarget = 0,
    }

    private ENpcState m_activeState = ENpcState.EState_Idle;
    private readonly Dictionary<ENpcState, State_NPC> m_states = new();
    private readonly List<NetCmdHandler_NPC> m_netCmdHandlers = new();
    private readonly Dictionary<EGameEventHandler, GameEventHandler_NPC> m_gameEventHandlers = new();
    private readonly NPC m_pNPC;
    /// <summary>The server has declared the creature dead.</summary>
    public bool m_bNSDead;

    public FSM_NPC(NPC npc, INpcBody? body = null)
    {
        m_pNPC = npc;
        Body = body ?? new NpcBody(npc);
    }

    public NPC GetNPC() => m_pNPC;

    /// <summary>The creature's model, agent and sounds.</summary>
    public INpcBody Body { get; }

    public ENpcState ActiveState => m_activeState;

    public State_NPC? GetState(ENpcState state) => m_states.GetValueOrDefault(state);

    /// <summary>The registered handler of that kind.</summary>
    public T? GetHandler<T>() where T : NetCmdHandler_NPC => m_netCmdHandlers.OfType<T>().FirstOrDefault();

    public void Initialize()
    {
        Add(ENpcState.EState_Idle, new StateIdle_NPC());
        Add(ENpcState.EState_MoveByCollide, new StateMoveByCollide_NPC());
        Add(ENpcState.EState_MoveByTile, new StateMoveByTile_NPC());
        Add(ENpcState.EState_Skill, new StateSkill_NPC());
        Add(ENpcState.EState_Dead, new StateDead_NPC());
        Add(ENpcState.EState_BeAttack, new StateBeAttack_NPC());
        Add(ENpcState.EState_HitFly, new StateHitFly_NPC());
        Add(ENpcState.EState_Repel, new StateRepel_NPC());
        Add(ENpcState.EState_Assault, new StateAssault_NPC());
        Add(ENpcState.EState_Pull, new StatePull_NPC());
        Add(ENpcState.EState_Stun, new StateStun_NPC());
        Add(ENpcState.EState_Lock, new StateLock_NPC());
        Add(ENpcState.EState_Turn, new StateTurn_NPC());
        Add(ENpcState.EState_Ice, new StateIce_NPC());
        m_activeState = ENpcState.EState_Idle;
        m_states[m_activeState].Active(null, m_pNPC);

        NetCmdHandler_NPC[] handlers =
        [
            new NS_HPChangeHandler_NPC(), new NS_SyncStandHandler_NPC(), new NS_StopActionHandler_NPC(),
            new NS_RoleDeadHandler_NPC(), new NS_HitFlyHandler_NPC(), new NS_SpecialMove_NPC(),
            new NS_AddRoleBuffHandler_NPC(), new NS_SetStateHandler_NPC(), new NS_HitTargetHandler_NPC(),
            new NS_MonsterEnterCombatHandler_NPC(), new NS_MonsterPlayActionHandler_NPC(),
            new NS_MonsterSaHandler_NPC(), new NS_SetPostionHandler_NPC(),
        ];
        foreach (var h in handlers)
        {
            h.SetFSM(this);
            m_netCmdHandlers.Add(h);
        }
        var keeper = new HitTargetEventHandler_NPC();
        keeper.SetFSM(this);
        m_gameEventHandlers[EGameEventHandler.HitTarget] = keeper;
    }

    private void Add(ENpcState key, State_NPC state)
    {
        state.SetFSM(this);
        m_states[key] = state;
    }

    public void Destroy()
    {
        m_netCmdHandlers.Clear();
        m_states.Clear();
        m_gameEventHandlers.Clear();
    }

    public void Update()
    {
        for (int i = 0; i < m_netCmdHandlers.Count; i++) m_netCmdHandlers[i].Update();
        if (m_states.Count == 0) return;
        Body.Tick();
        if (m_states.TryGetValue(m_activeState, out var s)) s.Update(m_pNPC);
    }

    public void OnNetCmd(tagNetCmd pNetCmd)
    {
        for (int i = 0; i < m_netCmdHandlers.Count; i++) m_netCmdHandlers[i].OnNetCmd(pNetCmd);
        foreach (var h in m_gameEventHandlers.Values) h.OnNetCmd(pNetCmd);
        if (m_states.TryGetValue(m_activeState, out var s)) s.OnNetCmd(pNetCmd);
    }

    public void OnGameEvent(tagGameEvent pEvent)
    {
        for (int i = 0; i < m_netCmdHandlers.Count; i++) m_netCmdHandlers[i].OnGameEvent(pEvent);
        foreach (var h in m_gameEventHandlers.Values) h.OnGameEvent(pEvent);
        if (m_states.TryGetValue(m_activeState, out var s)) s.OnGameEvent(pEvent);
    }

    /// <summary>The switch by server message: a walk, a turn (only while idle) or an attack.</summary>
    public void Change2State(tagNetCmd pNetCmd)
    {
        switch ((ServerMessage)pNetCmd.Command)
        {
            case ServerMessage.SM_MOVE: Change2State(ENpcState.EState_MoveByCollide, pNetCmd); break;
            case ServerMessage.SM_TURN: m_states.GetValueOrDefault(ENpcState.EState_Turn)?.Active(pNetCmd, m_pNPC); break;
            case ServerMessage.SM_MOTION: Change2State(ENpcState.EState_Skill, pNetCmd); break;
        }
    }

    /// <summary>Leaves the active state and enters the given one, also when it is the same.</summary>
    public void Change2State(ENpcState state, tagNetCmd? pNetCmd)
    {
        if (!m_states.TryGetValue(state, out var next)) return;
        if (m_states.TryGetValue(m_activeState, out var old)) old.OnExit();
        m_activeState = state;
        next.Active(pNetCmd, m_pNPC);
    }

    public void Change2State(tagGameEvent pEvent)
    {
        if (pEvent is tagBeAttackEvent) Change2State(ENpcState.EState_BeAttack, null);
    }

    public void Change2IdleState() => Change2State(ENpcState.EState_Idle, null);

    public void Change2DeadState()
    {
        Change2State(ENpcState.EState_Dead, null);
        m_pNPC.HP = 0;
    }

    public bool IsDeadState() => m_activeState == ENpcState.EState_Dead;

    /// <summary>A death message waits for its killer's hit.</summary>
    public bool IsDeathHeld => GetHandler<NS_RoleDeadHandler_NPC>()?.HeldCount > 0;

    public bool IsIdleState() => m_activeState == ENpcState.EState_Idle;

    public bool IsSpecailMoveState() =>
        m_activeState is ENpcState.EState_Repel or ENpcState.EState_Assault or ENpcState.EState_Pull;

    public tagHitTargetEvent? GetLastHitTargetEvent(int roleID) =>
        m_gameEventHandlers.GetValueOrDefault(EGameEventHandler.HitTarget) is HitTargetEventHandler_NPC k ? k.GetLastHitTargetEvent(roleID) : null;
}
