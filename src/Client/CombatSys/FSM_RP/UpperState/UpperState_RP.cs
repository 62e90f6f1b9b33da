/*
 * Sets the contract for the remote player's upper states, which reach their machine through
 * m_pFSM, so SetFSM must run before they are used. Entry by event and OnChangeLowerState do
 * nothing unless overridden, as the flinch state does.
 */
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>What the hands (or the whole body) of another player do.</summary>
public abstract class UpperState_RP : IUpperLayerState<Player>
{
    protected FSM_RP m_pFSM = null!;

    public void SetFSM(FSM_RP fsm) => m_pFSM = fsm;

    public abstract void Active(tagNetCmd? pNetCmd, Player pRole);
    public virtual void Active(tagGameEvent? pEvent, Player pRole) { }
    public virtual void OnExit() { }
    public abstract void Update(Player pRole);
    public abstract void OnGameEvent(tagGameEvent pEvent);
    public abstract void OnNetCmd(tagNetCmd pNetCmd);
    public abstract bool IfCanPlayLowerAni();
    public abstract bool IfLowerCanSetYaw();
    public virtual void OnChangeLowerState(ELowerState state) { }
}
