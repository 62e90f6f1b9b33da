using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>The base of the local player's action states (on foot, riding, on a board); they may veto switches of the layers.</summary>
public abstract class ActionState_LP : ILayerState<LocalPlayer>
{
    public FSM_LP m_pFSM = null!;

    public void SetFSM(FSM_LP pFSM) => m_pFSM = pFSM;

    public virtual void Active(LocalPlayer pRole) { }
    public virtual void OnExit() { }
    public virtual void Update(LocalPlayer pRole) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public virtual bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => true;
    public virtual bool IfCanChange2LowerState(ELowerState state, tagGameEvent? pEvent) => true;
}
