/*
 * Sets out the callbacks through which FSM_LP drives an upper state: entry by event or server
 * command, updates, messages and exit. The IfCan methods answer whether a switch, animation or
 * turn is allowed, while OnChangeLowerState reports a change of the legs.
 */
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The base of the local player's upper states: what the hands do. The base does nothing and allows everything.</summary>
public abstract class UpperState_LP : IUpperLayerState<LocalPlayer>
{
    /// <summary>
    /// Null until SetFSM runs, which must come before any callback that switches states.
    /// </summary>
    public FSM_LP m_pFSM = null!;

    public void SetFSM(FSM_LP pFSM) => m_pFSM = pFSM;

    public virtual void Active(tagGameEvent? pEvent, LocalPlayer pRole) { }
    public virtual void Active(tagNetCmd? pNetCmd, LocalPlayer pRole) { }
    public virtual void OnExit() { }
    public virtual void Update(LocalPlayer pRole) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public virtual bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => true;
    public virtual bool IfCanChange2LowerState(ELowerState state, tagGameEvent? pEvent) => true;
    public virtual void OnChangeLowerState(ELowerState newState, tagGameEvent? pEvent) { }
    public virtual bool IfCanPlayLowerAni() => true;
    public virtual bool IfLowerCanSetYaw() => true;
}
