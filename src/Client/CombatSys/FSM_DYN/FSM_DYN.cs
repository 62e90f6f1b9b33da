using Client.Message;
using Client.Net;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>What the door machine does to the door's model: its tracks, trigger effect, obstacle and sound.</summary>
public interface IDoorBody
{
    void OpenTrack(string szName);
    void OpenNavMeshObstacle();
    void CloseNavMeshObstacle();
    void PlayTriggerEffect();
    void StopTriggerEffect();
    void PlayRoleDeadSound();
}

/// <summary>The door in the scene: the door's own tracks, trigger effect, obstacles and sound.</summary>
public sealed class DoorBody : IDoorBody
{
    private readonly DynamicDoor m_door;

    public DoorBody(DynamicDoor door) => m_door = door;

    public void OpenTrack(string szName) => m_door.OpenTrack(szName);
    public void OpenNavMeshObstacle() => m_door.OpenNavMeshObstacle();
    public void CloseNavMeshObstacle() => m_door.CloseNavMeshObstacle();
    public void PlayTriggerEffect() => m_door.PlayTriggerEffect();
    public void StopTriggerEffect() => m_door.StopTriggerEffect();
    public void PlayRoleDeadSound() => m_door.PlayRoleDeadSound();
}

/// <summary>A state of the door machine; the base does nothing.</summary>
public abstract class State_DYN
{
    protected FSM_DYN m_pFSM = null!;

    public void SetFSM(FSM_DYN fsm) => m_pFSM = fsm;

    public virtual void Active(tagNetCmd? pNetCmd, DynamicDoor pRole) { }
    public virtual void OnExit() { }
    public virtual void Update(DynamicDoor pRole) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
}

/// <summary>A server-message handler of the door machine.</summary>
public abstract class NetCmdHandler_DYN
{
    protected FSM_DYN m_pFSM = null!;

    public void SetFSM(FSM_DYN fsm) => m_pFSM = fsm;

    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void Update() { }
}

/// <summary>A game-event handler of the door machine.</summary>
public abstract class GameEventHandler_DYN
{
    protected FSM_DYN m_pFSM = null!;

    public void SetFSM(FSM_DYN fsm) => m_pFSM = fsm;

    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
}

/// <summary>
/// A breakable door the server opens in stages as it takes damage: closed, opening (one stage after
/// the other) and open, with the damage feedback held back until the attacker's hit lands.
/// </summary>
public sealed class FSM_DYN
{
    public enum EGameEventHandler
    {
        EGameEventHandler_HitTarget = 0,
    }

    private DynamicState m_activeState = DynamicState.dos_Closed;
    private readonly Dictionary<DynamicState, State_DYN> m_states = new();
    private readonly List<NetCmdHandler_DYN> m_netCmdHandlers = new();
    private readonly Dictionary<EGameEventHandler, GameEventHandler_DYN> m_gameEventHandlers = new();
    private readonly DynamicDoor m_pDynamic;

    public FSM_DYN(DynamicDoor pDyn, IDoorBody? body = null)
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
        Add(DynamicState.dos_Closed, new StateClosed_DYN());
        Add(DynamicState.dos_Openning, new StateOpenning_DYN());
        Add(DynamicState.dos_Openned, new StateOpenned_DYN());
        m_activeState = DynamicState.dos_Closed;
        m_states[m_activeState].Active(null, m_pDynamic);
        NetCmdHandler_DYN[] handlers =
        [
            new NS_HPChangeHandler_DYN(), new NS_RoleDeadHandler_DYN(), new NS_HitTargetHandler_DYN(), new NS_MonsterSaHandler_DYN(),
        ];
        foreach (var h in handlers)
        {
            h.SetFSM(this);
            m_netCmdHandlers.Add(h);
        }
        var keeper = new HitTargetEventHandler_DYN();
        keeper.SetFSM(this);
        m_gameEventHandlers[EGameEventHandler.EGameEventHandler_HitTarget] = keeper;
    }

    private void Add(DynamicState key, State_DYN state)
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
        if (m_states.TryGetValue(m_activeState, out var s)) s.Update(m_pDynamic);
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

    /// <summary>Leaves the active state and enters the given one, also when it is the same.</summary>
    public void Change2State(DynamicState state, tagNetCmd? pNetCmd)
    {
        // A state number the door does not have (a damaged message) leaves the door as it is.
        if (!m_states.TryGetValue(state, out var next)) return;
        if (m_states.TryGetValue(m_activeState, out var old)) old.OnExit();
        m_activeState = state;
        next.Active(pNetCmd, m_pDynamic);
    }

    public void Change2State(tagNetCmd pNetCmd)
    {
        if (pNetCmd is tagNS_ChangeState cmd && cmd.Command == (ushort)ServerMessage.SM_CHANGESTATE)
            Change2State((DynamicState)cmd.ActionState, cmd);
    }

    public void Change2State(tagGameEvent pEvent) { }

    public void Change2IdleState() => Change2State(DynamicState.dos_Openned, null);

    /// <summary>The registered handler of that kind.</summary>
    public T? GetHandler<T>() where T : NetCmdHandler_DYN => m_netCmdHandlers.OfType<T>().FirstOrDefault();

    public tagHitTargetEvent? GetLastHitTargetEvent(int roleID) =>
        m_gameEventHandlers.GetValueOrDefault(EGameEventHandler.EGameEventHandler_HitTarget) is HitTargetEventHandler_DYN k ? k.GetLastHitTargetEvent(roleID) : null;
}
