/*
 * Runs a walk steered by the direction keys. Active copies the event and starts m_actKeyboardMove;
 * Update steps that action and, once it closes, turns its result into the next state. OnGameEvent
 * handles what comes from outside, such as a jump or a released key, and does nothing until Active
 * or Update has set m_role. It has no case for a new tagKeyboardMoveEvent, so the direction holds
 * for the whole walk.
 */
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Walking by the direction keys until they are released; the direction keeps while the walk runs.</summary>
public class LowerStateKeyboardMove_LP : LowerState_LP
{
    public readonly ActionKeyboardMove_LP m_actKeyboardMove = new();
    // The walk's own copy: the walk keys fill one record again for every walk they start.
    public readonly tagKeyboardMoveEvent m_event = new();
    private LocalPlayer? m_role;

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState)
    {
        // Any other event, or null, leaves the state as it was: neither m_role nor m_event is set
        // and the action is not started.
        if (pEvent is not tagKeyboardMoveEvent e) return;
        m_role = pRole;
        m_event.CopyFrom(e);
        m_actKeyboardMove.Active(e.start, e.dir, pRole, m_pFSM.IfCanPlayLowerAni(), m_pFSM.IfLowerCanSetYaw());
    }

    public override void Update(LocalPlayer pRole)
    {
        m_role = pRole;
        m_actKeyboardMove.Update(pRole, m_pFSM.IfCanPlayLowerAni(), m_pFSM.IfLowerCanSetYaw());
        if (!m_actKeyboardMove.IsClosed()) return;
        switch (m_actKeyboardMove.GetResult())
        {
            case ActionKeyboardMove_LP.EResult.ER_Drop:
                // The drop gets the action's move vector, not m_event.dir; the pending record
                // keeps the walk itself.
                m_pFSM.Change2LowerState(ELowerState.Drop, new tagDropEvent { start = pRole.Position, dir = m_actKeyboardMove.GetMoveVec() }, Pending());
                break;
            case ActionKeyboardMove_LP.EResult.ER_Slide:
                // Pending() hands over m_event itself, not a copy, so a later change to m_event
                // shows in that record too.
                m_pFSM.Change2LowerState(ELowerState.Slide, new tagSlideEvent { start = pRole.Position }, Pending());
                break;
            case ActionKeyboardMove_LP.EResult.ER_Swim:
                // On water the walk goes on as a new keyboard event from the present position in
                // the same direction. Nothing is left pending, since the swim is itself the
                // continuation.
                m_pFSM.Change2LowerState(ELowerState.KeyboardSwim, new tagKeyboardMoveEvent { start = pRole.Position, dir = m_event.dir }, null);
                break;
            case ActionKeyboardMove_LP.EResult.ER_OnWater:
                m_pFSM.Change2LowerState(ELowerState.KeyboardWaterWalk, new tagKeyboardMoveEvent { start = pRole.Position, dir = m_event.dir }, null);
                break;
            default:
                m_pFSM.Change2LowerState_Stand();
                break;
        }
    }

    // The walk a fall or slide takes up again; made only for those, not for every stop.
    private tagPreState Pending() => new() { state = tagPreState.EPreState.EState_KeyboardMove, keyboardMove = m_event };

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (m_role is not { } role) return;
        switch (pEvent)
        {
            case tagJumpEvent jump:
                // The direction is written into the event received, so whoever else holds that
                // object sees it changed.
                jump.dir = m_actKeyboardMove.GetMoveVec();
                m_pFSM.TryChange2LowerState(ELowerState.Jump, jump,
                    new tagPreState { state = tagPreState.EPreState.EState_KeyboardMove, keyboardMove = m_event });
                break;
            case tagStopKeyboardMoveEvent:
                m_actKeyboardMove.Stop(role);
                m_pFSM.Change2LowerState_Stand();
                break;
            case tagLeaveCombatEvent:
            case tagWeaponChangeEvent { bRightWeapon: true }:
                m_actKeyboardMove.ReplayAni(role);
                break;
        }
    }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        // A teleport changes only the recorded start; the running action is not restarted here.
        if (pNetCmd is tagNS_SpecialMove { eType: ESpecialMoveType.ESMT_Teleport } move) m_event.start = move.DestPos;
    }

    public override void ReplayAni(LocalPlayer pRole) => m_actKeyboardMove.ReplayAni(pRole);

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.Walking(state, pEvent);

    public override bool IfCanChange2LowerState(ELowerState state, tagGameEvent? pEvent) => state != ELowerState.Pursue;
}
