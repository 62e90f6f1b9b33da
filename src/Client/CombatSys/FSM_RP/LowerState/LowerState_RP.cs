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

/// <summary>A lower state that hands every message on to the machine's lower chooser and refuses a flinch.</summary>
public abstract class PassingLowerState_RP : LowerState_RP
{
    public override void OnNetCmd(tagNetCmd pNetCmd) => m_pFSM.Change2LowerState(pNetCmd);
    public override bool IfCanChange2UpperState(EUpperState state) => state != EUpperState.BeAttack;
}
