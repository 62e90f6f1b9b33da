using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The base of the local player's lower states: what the legs do. The base does nothing and allows every switch.</summary>
public abstract class LowerState_LP : ILowerLayerState<LocalPlayer>
{
    public FSM_LP m_pFSM = null!;

    public void SetFSM(FSM_LP pFSM) => m_pFSM = pFSM;

    public virtual void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState) { }
    public virtual void Active(tagNetCmd? pNetCmd, LocalPlayer pRole, tagPreState? pPreState) { }
    public virtual void OnExit() { }
    public virtual void ReplayAni(LocalPlayer pRole) { }
    public virtual void Update(LocalPlayer pRole) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public virtual bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => true;
    public virtual bool IfCanChange2LowerState(ELowerState state, tagGameEvent? pEvent) => true;
    public virtual void OnChangeUpperState(EUpperState newState) { }
}
