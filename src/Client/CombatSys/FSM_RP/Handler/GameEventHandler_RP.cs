/*
 * Base for event handlers: subclasses override the empty callbacks and reach the player's state
 * machine through m_pFSM, which SetFSM must fill first.
 */
using Client.Message;

namespace Client.CombatSys;

public abstract class GameEventHandler_RP
{
    protected FSM_RP m_pFSM = null!;

    public void SetFSM(FSM_RP fsm) => m_pFSM = fsm;

    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
}
