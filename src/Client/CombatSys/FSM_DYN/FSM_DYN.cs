using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// A breakable door the server opens in stages as it takes damage: closed, opening (one stage after
/// the other) and open, with the damage feedback held back until the attacker's hit lands.
/// </summary>
public sealed class FSM_DYN
    : SingleLayerFsm<FSM_DYN, DynamicState, State_DYN, DynamicDoor, NetCmdHandler_DYN, FSM_DYN.EGameEventHandler, GameEventHandler_DYN>
{
    public enum EGameEventHandler
    {
        EGameEventHandler_HitTarget = 0,
    }

    private readonly DynamicDoor m_pDynamic;

    public FSM_DYN(DynamicDoor pDyn, IDoorBody? body = null) : base(pDyn)
    {
        m_pDynamic = pDyn;
        Body = body ?? new DoorBody(pDyn);
    }

    public IDoorBody Body { get; }

    public DynamicDoor GetDynamic() => m_pDynamic;

    public DynamicState ActiveState => m_activeState;

    public void Initialize()
    {
        Destroy();
        AddState(DynamicState.dos_Closed, new StateClosed_DYN());
        AddState(DynamicState.dos_Openning, new StateOpenning_DYN());
        AddState(DynamicState.dos_Openned, new StateOpenned_DYN());
        EnterFirstState(DynamicState.dos_Closed);
        AddNetCmdHandlers(
            new NS_HPChangeHandler_DYN(), new NS_RoleDeadHandler_DYN(), new NS_HitTargetHandler_DYN(), new NS_MonsterSaHandler_DYN());
        AddGameEventHandler(EGameEventHandler.EGameEventHandler_HitTarget, new HitTargetEventHandler_DYN());
    }

    /// <summary>
    /// Leaves the active state and enters the given one, also when it is the same. A state number the
    /// door does not have (a damaged message) leaves the door as it is.
    /// </summary>
    public void Change2State(DynamicState state, tagNetCmd? pNetCmd) => SwitchState(state, pNetCmd);

    public void Change2State(tagNetCmd pNetCmd)
    {
        if (pNetCmd is tagNS_ChangeState cmd && cmd.Command == (ushort)ServerMessage.SM_CHANGESTATE)
            Change2State((DynamicState)cmd.ActionState, cmd);
    }

    public void Change2State(tagGameEvent pEvent) { }

    public void Change2IdleState() => Change2State(DynamicState.dos_Openned, null);

    /// <summary>The registered handler of that kind.</summary>
    public T? GetHandler<T>() where T : NetCmdHandler_DYN => FindNetCmdHandler<T>();

    public tagHitTargetEvent? GetLastHitTargetEvent(int roleID) =>
        FindGameEventHandler(EGameEventHandler.EGameEventHandler_HitTarget) is HitTargetEventHandler_DYN k ? k.GetLastHitTargetEvent(roleID) : null;
}
