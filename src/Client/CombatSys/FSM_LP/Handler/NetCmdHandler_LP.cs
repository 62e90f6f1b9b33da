using Client.Message;

namespace Client.CombatSys;

/// <summary>
/// The base of the local player's server-message handlers. Handlers are not keyed by message: each
/// tests the command (and the role id where it matters) itself.
/// </summary>
public abstract class NetCmdHandler_LP
{
    public FSM_LP m_pFSM = null!;

    public void SetFSM(FSM_LP pFSM) => m_pFSM = pFSM;

    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void Update() { }
}
