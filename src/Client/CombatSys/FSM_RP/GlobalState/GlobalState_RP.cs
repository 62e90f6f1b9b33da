using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>A state beside the layers; a closed one gets no update, message or event.</summary>
public abstract class GlobalState_RP : IGlobalLayerState<Player>
{
    protected FSM_RP m_pFSM = null!;
    protected bool m_bClosed = true;

    public void SetFSM(FSM_RP fsm) => m_pFSM = fsm;

    public virtual void Active(tagNetCmd? pNetCmd, Player pRole, int dwParam) { }
    public virtual void Active(tagGameEvent? pEvent, Player pRole, int dwParam) { }
    public virtual void Update(Player pRole) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public bool IsClosed() => m_bClosed;
}
