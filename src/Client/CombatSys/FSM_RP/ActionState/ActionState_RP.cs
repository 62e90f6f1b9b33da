/*
 * Gives the action states do-nothing defaults, so a subclass overrides only what it reacts to;
 * FSM_RP calls SetFSM before Active.
 */
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>How another player moves: on foot, riding or on a board.</summary>
public abstract class ActionState_RP : ILayerState<Player>
{
    protected FSM_RP m_pFSM = null!;

    public void SetFSM(FSM_RP fsm) => m_pFSM = fsm;

    public virtual void Active(Player pRole) { }
    public virtual void OnExit() { }
    public virtual void Update(Player pRole) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    /// <summary>
    /// TryChange2UpperState asks this before it exits anything; false keeps the running upper
    /// state.
    /// </summary>
    public virtual bool IfCanChange2UpperState(EUpperState state) => true;
}
