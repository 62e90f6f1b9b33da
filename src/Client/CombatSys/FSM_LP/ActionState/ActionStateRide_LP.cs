/*
 * Holds the rules of riding: the stand track on entry, vetoes on switches of legs and hands, and
 * the parting from the mount on exit. The way out runs from OnGameEvent through MountStates to
 * FSM_LP.Change2ActionState, which calls OnExit before the next state's entry.
 */
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Riding: only walks, stands, falls and a few calm upper states; back on foot when the mount flag drops.</summary>
public class ActionStateRide_LP : ActionState_LP
{
    public override void Active(LocalPlayer pRole) => MountStates.PlayStand(pRole);

    public override void OnExit()
    {
        var lp = m_pFSM.LocalPlayer;
        // On a mount owned by someone else, no leave message goes out and the reference is not
        // cleared here.
        if (lp.GetMount() is { } mount && mount.GetOwnerID() == lp.ID)
        {
            TGameMessage.Broadcast(GameEventType.LeaveMount, new tagLeaveMount { dwPetID = mount.ID });
            lp.SetMount(null);
        }
        m_pFSM.ReplayLowerAni();
    }

    public override void OnGameEvent(tagGameEvent pEvent) => MountStates.LeaveWhenDropped(m_pFSM, pEvent, ERoleState.ERS_Mount);

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) =>
        state is EUpperState.Idle or EUpperState.TalkNPC or EUpperState.Follow or EUpperState.PickupItem;

    public override bool IfCanChange2LowerState(ELowerState state, tagGameEvent? pEvent) => state is ELowerState.MouseMove
        or ELowerState.MouseWaterWalk or ELowerState.KeyboardMove or ELowerState.KeyboardWaterWalk or ELowerState.Stand
        or ELowerState.WaterStand or ELowerState.Jump or ELowerState.Drop or ELowerState.VDrop or ELowerState.Slide or ELowerState.Pursue;
}
