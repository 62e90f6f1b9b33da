using Client.Message;
using Client.Net;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The states of a pet.</summary>
public enum EPetState
{
    EState_Idle = 0,
    EState_MoveByCollide = 1,
    EState_MoveByTile = 2,
    EState_Shutdown = 3,
    EState_Num = 4,
}

/// <summary>A state of the pet machine; the base does nothing.</summary>
public abstract class State_PET
{
    protected FSM_PET m_pFSM = null!;

    public void SetFSM(FSM_PET fsm) => m_pFSM = fsm;

    public virtual void Active(tagNetCmd? pNetCmd, Roles.Pet pRole) { }
    public virtual void OnExit() { }
    public virtual void Update(Roles.Pet pRole) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
}

/// <summary>A server-message handler of the pet machine.</summary>
public abstract class NetCmdHandler_PET
{
    protected FSM_PET m_pFSM = null!;

    public void SetFSM(FSM_PET fsm) => m_pFSM = fsm;

    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void Update() { }
}

/// <summary>A game-event handler of the pet machine; the pet registers none.</summary>
public abstract class GameEventHandler_PET
{
    protected FSM_PET m_pFSM = null!;

    public void SetFSM(FSM_PET fsm) => m_pFSM = fsm;

    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
}

/// <summary>
/// A pet's behaviour: a reduced creature machine that stands. No message switches it; only a
/// caller's own switch would.
/// </summary>
public sealed class FSM_PET
{
    public enum EGameEventHandler { HitTarget = 0 }

    private EPetState m_activeState = EPetState.EState_Idle;
    private readonly Dictionary<EPetState, State_PET> m_states = new();
    private readonly List<NetCmdHandler_PET> m_netCmdHandlers = new();
    private readonly Dictionary<EGameEventHandler, GameEventHandler_PET> m_gameEventHandlers = new();
    private readonly Roles.Pet m_pPet;

    public FSM_PET(Roles.Pet pet, INpcBody? body = null)
    {
        m_pPet = pet;
        Body = body ?? new NpcBody(pet);
    }

    public INpcBody Body { get; }

    public Roles.Pet GetPet() => m_pPet;

    public EPetState ActiveState => m_activeState;
    public int StateCount => m_states.Count;
    public int HandlerCount => m_netCmdHandlers.Count;

    public void Initialize()
    {
        Destroy();
        Add(EPetState.EState_Idle, new StateIdle_PET());
        Add(EPetState.EState_MoveByCollide, new StateMoveByCollide_PET());
        Add(EPetState.EState_MoveByTile, new StateMoveByTile_PET());
        Add(EPetState.EState_Shutdown, new StateShutdown_PET());
        m_activeState = EPetState.EState_Idle;
        m_states[m_activeState].Active(null, m_pPet);
        NetCmdHandler_PET[] handlers = [new NS_SyncStandHandler_PET(), new NS_StopActionHandler_PET()];
        foreach (var h in handlers)
        {
            h.SetFSM(this);
            m_netCmdHandlers.Add(h);
        }
    }

    private void Add(EPetState key, State_PET state)
    {
        state.SetFSM(this);
        m_states[key] = state;
    }

    public void Destroy()
    {
        m_states.Clear();
        m_netCmdHandlers.Clear();
        m_gameEventHandlers.Clear();
    }

    public void Update()
    {
        for (int i = 0; i < m_netCmdHandlers.Count; i++) m_netCmdHandlers[i].Update();
        if (m_states.TryGetValue(m_activeState, out var s)) s.Update(m_pPet);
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

    public void Change2State(tagNetCmd pNetCmd) { }

    public void Change2State(tagGameEvent pEvent) { }

    public void Change2State(EPetState state, tagNetCmd? pNetCmd)
    {
        if (!m_states.TryGetValue(state, out var next)) return;
        if (m_states.TryGetValue(m_activeState, out var old)) old.OnExit();
        m_activeState = state;
        next.Active(pNetCmd, m_pPet);
    }

    public void Change2IdleState() => Change2State(EPetState.EState_Idle, null);
}
