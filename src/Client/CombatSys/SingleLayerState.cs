/*
 * Gives SingleLayerFsm empty hooks to call: AddState supplies m_pFSM before the state can be
 * entered, and a switch runs the old state's OnExit before the new one's Active.
 */
using Client.Message;

namespace Client.CombatSys;

/// <summary>A state of a one-layer machine; the base does nothing.</summary>
public abstract class SingleLayerState<TFsm, TRole> where TFsm : class
{
    protected TFsm m_pFSM = null!;

    public void SetFSM(TFsm fsm) => m_pFSM = fsm;

    public virtual void Active(tagNetCmd? pNetCmd, TRole pRole) { }
    public virtual void OnExit() { }
    public virtual void Update(TRole pRole) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
}
