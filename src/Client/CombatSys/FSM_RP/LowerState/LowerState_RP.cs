using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>What the legs of another player do. States are made once and re-entered: each entry resets its own fields.</summary>
public abstract class LowerState_RP : ILowerLayerState<Player>
{
    protected FSM_RP m_pFSM = null!;

    public void SetFSM(FSM_RP fsm) => m_pFSM = fsm;

    public virtual void Active(tagNetCmd? pNetCmd, Player pRole) { }
    public virtual void OnExit() { }
    public virtual void ReplayAni(Player pRole) { }
    public virtual void Update(Player pRole) { }
    public virtual void OnGameEvent(tagGameEvent pEvent) { }
    public virtual void OnNetCmd(tagNetCmd pNetCmd) { }
    public virtual bool IfCanChange2UpperState(EUpperState state) => true;
}
