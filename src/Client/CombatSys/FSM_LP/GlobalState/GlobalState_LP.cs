using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// The base of the local player's global states, which run beside the layers while open. A state
/// opens and closes itself; it starts closed.
/// </summary>
public abstract class GlobalState_LP : IGlobalLayerState<LocalPlayer>
{
    public FSM_LP m_pFSM = null!;
    protected bool m_bClosed = true;

    public void SetFSM(FSM_LP pFSM) => m_pFSM = pFSM;

    public virtual void Active(tagGameEvent? pEvent, LocalPlayer pRole) { }
    public virtual void Update(LocalPlayer pRole) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }

    public bool IsClosed() => m_bClosed;
}
