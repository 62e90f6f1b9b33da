using Client.Message;

namespace Client.CombatSys;

/// <summary>
/// The machinery of the machines with one layer of states (creatures, pets, doors, stones): the
/// states by key, the server-message handlers in dispatch order and the game-event handlers.
/// Messages and events go to every message handler, then every game-event handler, then the
/// active state, which is looked up after the handlers so that a state a handler has just entered
/// receives them. Each machine keeps its own switches and queries; what it exposes of this base
/// it forwards under its own names.
/// </summary>
public abstract class SingleLayerFsm<TSelf, TStateKey, TState, TRole, TNetCmdHandler, TEventKey, TGameEventHandler>
    where TSelf : SingleLayerFsm<TSelf, TStateKey, TState, TRole, TNetCmdHandler, TEventKey, TGameEventHandler>
    where TStateKey : struct, Enum
    where TState : SingleLayerState<TSelf, TRole>
    where TNetCmdHandler : SingleLayerNetCmdHandler<TSelf>
    where TEventKey : struct, Enum
    where TGameEventHandler : SingleLayerGameEventHandler<TSelf>
{
    protected TStateKey m_activeState;
    protected readonly Dictionary<TStateKey, TState> m_states = new();
    protected readonly List<TNetCmdHandler> m_netCmdHandlers = new();
    protected readonly Dictionary<TEventKey, TGameEventHandler> m_gameEventHandlers = new();
    private readonly TRole m_owner;

    protected SingleLayerFsm(TRole owner) => m_owner = owner;

    private TSelf Self => (TSelf)this;

    protected void AddState(TStateKey key, TState state)
    {
        state.SetFSM(Self);
        m_states[key] = state;
    }

    /// <summary>Makes a state active and enters it without a message; nothing was active before, so nothing exits.</summary>
    protected void EnterFirstState(TStateKey key)
    {
        m_activeState = key;
        m_states[key].Active(null, m_owner);
    }

    protected void AddNetCmdHandlers(params ReadOnlySpan<TNetCmdHandler> handlers)
    {
        foreach (var h in handlers)
        {
            h.SetFSM(Self);
            m_netCmdHandlers.Add(h);
        }
    }

    protected void AddGameEventHandler(TEventKey key, TGameEventHandler handler)
    {
        handler.SetFSM(Self);
        m_gameEventHandlers[key] = handler;
    }

    protected TGameEventHandler? FindGameEventHandler(TEventKey key) => m_gameEventHandlers.GetValueOrDefault(key);

    protected T? FindNetCmdHandler<T>() where T : TNetCmdHandler => m_netCmdHandlers.OfType<T>().FirstOrDefault();

    /// <summary>Leaves the active state and enters the given one, also when it is the same; a key without a state changes nothing.</summary>
    protected void SwitchState(TStateKey key, tagNetCmd? pNetCmd)
    {
        if (!m_states.TryGetValue(key, out var next)) return;
        if (m_states.TryGetValue(m_activeState, out var old)) old.OnExit();
        m_activeState = key;
        next.Active(pNetCmd, m_owner);
    }

    /// <summary>Runs between the handlers' and the active state's update while the machine has states.</summary>
    protected virtual void BeforeStateUpdate() { }

    public void Destroy()
    {
        m_states.Clear();
        m_netCmdHandlers.Clear();
        m_gameEventHandlers.Clear();
    }

    public void Update()
    {
        for (int i = 0; i < m_netCmdHandlers.Count; i++) m_netCmdHandlers[i].Update();
        // A destroyed machine (or one without states) has nothing more to run.
        if (m_states.Count == 0) return;
        BeforeStateUpdate();
        if (m_states.TryGetValue(m_activeState, out var s)) s.Update(m_owner);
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
}
