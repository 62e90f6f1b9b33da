using Client.Message;

namespace Client.CombatSys;

/// <summary>The base of the local player's game-event handlers; a false answer ends the event's dispatch.</summary>
public abstract class GameEventHandler_LP
{
    public FSM_LP m_pFSM = null!;

    public void SetFSM(FSM_LP pFSM) => m_pFSM = pFSM;

    public virtual bool OnGameEvent(tagGameEvent pEvent) => false;
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
}
