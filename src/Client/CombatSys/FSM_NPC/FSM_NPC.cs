using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// The behaviour of a monster or non-player character: one layer of states driven by what the
/// server says about it (walks, attacks, hits, throws, deaths), with the feedback of a hit held
/// back until the attacker's animation lands it. It sends nothing to the server.
/// </summary>
public sealed class FSM_NPC
    : SingleLayerFsm<FSM_NPC, ENpcState, State_NPC, NPC, NetCmdHandler_NPC, FSM_NPC.EGameEventHandler, GameEventHandler_NPC>
{
    public enum EGameEventHandler
    {
        HitTarget = 0,
    }

    private readonly NPC m_pNPC;
    /// <summary>The server has declared the creature dead.</summary>
    public bool m_bNSDead;

    public FSM_NPC(NPC npc, INpcBody? body = null) : base(npc)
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
    public T? GetHandler<T>() where T : NetCmdHandler_NPC => FindNetCmdHandler<T>();

    public void Initialize()
    {
        AddState(ENpcState.EState_Idle, new StateIdle_NPC());
        AddState(ENpcState.EState_MoveByCollide, new StateMoveByCollide_NPC());
        AddState(ENpcState.EState_MoveByTile, new StateMoveByTile_NPC());
        AddState(ENpcState.EState_Skill, new StateSkill_NPC());
        AddState(ENpcState.EState_Dead, new StateDead_NPC());
        AddState(ENpcState.EState_BeAttack, new StateBeAttack_NPC());
        AddState(ENpcState.EState_HitFly, new StateHitFly_NPC());
        AddState(ENpcState.EState_Repel, new StateRepel_NPC());
        AddState(ENpcState.EState_Assault, new StateAssault_NPC());
        AddState(ENpcState.EState_Pull, new StatePull_NPC());
        AddState(ENpcState.EState_Stun, new StateStun_NPC());
        AddState(ENpcState.EState_Lock, new StateLock_NPC());
        AddState(ENpcState.EState_Turn, new StateTurn_NPC());
        AddState(ENpcState.EState_Ice, new StateIce_NPC());
        EnterFirstState(ENpcState.EState_Idle);

        AddNetCmdHandlers(
            new NS_HPChangeHandler_NPC(), new NS_SyncStandHandler_NPC(), new NS_StopActionHandler_NPC(),
            new NS_RoleDeadHandler_NPC(), new NS_HitFlyHandler_NPC(), new NS_SpecialMove_NPC(),
            new NS_AddRoleBuffHandler_NPC(), new NS_SetStateHandler_NPC(), new NS_HitTargetHandler_NPC(),
            new NS_MonsterEnterCombatHandler_NPC(), new NS_MonsterPlayActionHandler_NPC(),
            new NS_MonsterSaHandler_NPC(), new NS_SetPostionHandler_NPC());
        AddGameEventHandler(EGameEventHandler.HitTarget, new HitTargetEventHandler_NPC());
    }

    // The body moves on only while the creature still has its states.
    protected override void BeforeStateUpdate() => Body.Tick();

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
    public void Change2State(ENpcState state, tagNetCmd? pNetCmd) => SwitchState(state, pNetCmd);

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
        FindGameEventHandler(EGameEventHandler.HitTarget) is HitTargetEventHandler_NPC k ? k.GetLastHitTargetEvent(roleID) : null;
}
