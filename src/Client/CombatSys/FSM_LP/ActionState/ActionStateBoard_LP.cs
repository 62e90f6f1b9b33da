using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>On a board: hands idle and legs held; back on foot when the board's flag drops.</summary>
public class ActionStateBoard_LP : ActionState_LP
{
    public override void Active(LocalPlayer pRole) => MountStates.PlayStand(pRole);

    public override void OnExit()
    {
        m_pFSM.LocalPlayer.SetMount(null);
        m_pFSM.ReplayLowerAni();
    }

    public override void OnGameEvent(tagGameEvent pEvent) => MountStates.LeaveWhenDropped(m_pFSM, pEvent, ERoleState.ERS_Mount2);

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => state == EUpperState.Idle;
    public override bool IfCanChange2LowerState(ELowerState state, tagGameEvent? pEvent) => false;
}
