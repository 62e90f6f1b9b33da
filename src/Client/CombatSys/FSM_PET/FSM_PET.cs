/*
 * Sets up a pet's state machine with four states and two network handlers, and starts it in idle.
 * The overloads that take a message or a game event are empty, so a state changes only through the
 * overload that names one, which Change2IdleState also uses.
 */
using Client.Message;

namespace Client.CombatSys;

/// <summary>
/// A pet's behaviour: a reduced creature machine that stands. No message switches it; only a
/// caller's own switch would.
/// </summary>
public sealed class FSM_PET
    : SingleLayerFsm<FSM_PET, EPetState, State_PET, Roles.Pet, NetCmdHandler_PET, FSM_PET.EGameEventHandler, GameEventHandler_PET>
{
    public enum EGameEventHandler { HitTarget = 0 }

    private readonly Roles.Pet m_pPet;

    public FSM_PET(Roles.Pet pet, INpcBody? body = null) : base(pet)
    {
        m_pPet = pet;
        // A caller may supply its own body; otherwise one is made for this pet.
        Body = body ?? new NpcBody(pet);
    }

    public INpcBody Body { get; }

    public Roles.Pet GetPet() => m_pPet;

    public EPetState ActiveState => m_activeState;
    public int StateCount => m_states.Count;
    public int HandlerCount => m_netCmdHandlers.Count;

    public void Initialize()
    {
        // Clears the machine before the states and handlers are added again.
        Destroy();
        AddState(EPetState.EState_Idle, new StateIdle_PET());
        AddState(EPetState.EState_MoveByCollide, new StateMoveByCollide_PET());
        AddState(EPetState.EState_MoveByTile, new StateMoveByTile_PET());
        AddState(EPetState.EState_Shutdown, new StateShutdown_PET());
        // Idle has to be added before it can be entered.
        EnterFirstState(EPetState.EState_Idle);
        AddNetCmdHandlers(new NS_SyncStandHandler_PET(), new NS_StopActionHandler_PET());
    }

    public void Change2State(tagNetCmd pNetCmd) { }

    public void Change2State(tagGameEvent pEvent) { }

    public void Change2State(EPetState state, tagNetCmd? pNetCmd) => SwitchState(state, pNetCmd);

    public void Change2IdleState() => Change2State(EPetState.EState_Idle, null);
}
