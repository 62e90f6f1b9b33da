using Client.Message;

namespace Client.CombatSys;

/// <summary>Sees every message and event before the layers; tests the command itself.</summary>
public abstract class NetCmdHandler_RP
{
    protected FSM_RP m_pFSM = null!;

    public void SetFSM(FSM_RP fsm) => m_pFSM = fsm;

    /// <summary>False ends the message's dispatch.</summary>
    public virtual bool OnNetCmd(tagNetCmd pNetCmd) => true;
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void Update() { }
}
