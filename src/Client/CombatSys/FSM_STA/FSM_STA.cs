using Client.Message;
using Client.Net;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>A state of the stone machine; the stone has none, the base stays for the family's shape.</summary>
public abstract class State_STA
{
    protected FSM_STA m_pFSM = null!;

    public void SetFSM(FSM_STA fsm) => m_pFSM = fsm;

    public virtual void Active(tagNetCmd? pNetCmd, GuildStone pRole) { }
    public virtual void OnExit() { }
    public virtual void Update(GuildStone pRole) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
}

/// <summary>A server-message handler of the stone machine.</summary>
public abstract class NetCmdHandler_STA
{
    protected FSM_STA m_pFSM = null!;

    public void SetFSM(FSM_STA fsm) => m_pFSM = fsm;

    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void Update() { }
}

/// <summary>A game-event handler of the stone machine.</summary>
public abstract class GameEventHandler_STA
{
    protected FSM_STA m_pFSM = null!;

    public void SetFSM(FSM_STA fsm) => m_pFSM = fsm;

    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
}

/// <summary>
/// A guild stone's feedback: its durability changes and beaten effects at the moment the attacker's
/// hit lands, and its name when its guild is renamed. It has no states and sends nothing.
/// </summary>
public sealed class FSM_STA
{
    public enum StoneState { dos_Closed = 0 }

    public enum EGameEventHandler { EGameEventHandler_HitTarget = 0 }

    private readonly GuildStone m_pStone;
    private readonly Dictionary<StoneState, State_STA> m_states = new();
    private readonly List<NetCmdHandler_STA> m_netCmdHandlers = new();
    private readonly Dictionary<EGameEventHandler, GameEventHandler_STA> m_gameEventHandlers = new();

    public FSM_STA(GuildStone stone) => m_pStone = stone;

    public GuildStone GetStone() => m_pStone;

    public void Initialize()
    {
        Destroy();
        NetCmdHandler_STA[] handlers =
        [
            new NS_HPChangeHandler_STA(), new NS_RoleDeadHandler_STA(), new NS_HitTargetHandler_STA(), new NS_MonsterSaHandler_STA(),
        ];
        foreach (var h in handlers)
        {
            h.SetFSM(this);
            m_netCmdHandlers.Add(h);
        }
        var keeper = new HitTargetEventHandler_STA();
        keeper.SetFSM(this);
        m_gameEventHandlers[EGameEventHandler.EGameEventHandler_HitTarget] = keeper;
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
    }

    public void OnNetCmd(tagNetCmd pNetCmd)
    {
        for (int i = 0; i < m_netCmdHandlers.Count; i++) m_netCmdHandlers[i].OnNetCmd(pNetCmd);
        foreach (var h in m_gameEventHandlers.Values) h.OnNetCmd(pNetCmd);
    }

    public void OnGameEvent(tagGameEvent pEvent)
    {
        for (int i = 0; i < m_netCmdHandlers.Count; i++) m_netCmdHandlers[i].OnGameEvent(pEvent);
        foreach (var h in m_gameEventHandlers.Values) h.OnGameEvent(pEvent);
    }

    /// <summary>The registered handler of that kind.</summary>
    public T? GetHandler<T>() where T : NetCmdHandler_STA => m_netCmdHandlers.OfType<T>().FirstOrDefault();

    public tagHitTargetEvent? GetLastHitTargetEvent(int roleID) =>
        m_gameEventHandlers.GetValueOrDefault(EGameEventHandler.EGameEventHandler_HitTarget) is HitTargetEventHandler_STA k ? k.GetLastHitTargetEvent(roleID) : null;
}
