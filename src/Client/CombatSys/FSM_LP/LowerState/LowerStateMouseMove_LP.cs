/*
 * Walks the role to a given point and tells the outcome on leaving. Active stores the event and
 * starts m_actMouseMove, Update steps it and maps its result to the next state, and OnExit reports
 * through FinishMouseMove whether the role arrived. m_finishedOnExit decides whether that report
 * is made, so it has to be set before the state change is asked for.
 */
using Client.Common;
using Client.Message;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>
/// Walking to a ground point (the joystick's point ahead, or a point a window asks for). A new
/// point restarts the walk; leaving the state reports how the walk ended, unless it turned into
/// another movement or the system made the next move itself.
/// </summary>
public class LowerStateMouseMove_LP : LowerState_LP
{
    public tagMouseMoveEvent m_event = new();
    public readonly ActionMouseMove_LP m_actMouseMove = new();
    public bool m_finishedOnExit;
    private LocalPlayer? m_role;

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState)
    {
        if (pEvent is not tagMouseMoveEvent e) return;
        m_role = pRole;
        // The event is kept by reference, not copied, so a change made to that object later shows
        // here.
        m_event = e;
        m_finishedOnExit = true;
        m_actMouseMove.Active(e.start, e.end, e.validDist, pRole, m_pFSM.IfCanPlayLowerAni(), m_pFSM.IfLowerCanSetYaw(), true);
    }

    public override void Update(LocalPlayer pRole)
    {
        m_role = pRole;
        m_actMouseMove.Update(pRole, m_pFSM.IfCanPlayLowerAni(), m_pFSM.IfLowerCanSetYaw());
        if (!m_actMouseMove.IsClosed()) return;
        switch (m_actMouseMove.GetResult())
        {
            case ActionMouseMove_LP.EResult.ER_Slide:
                // The walk is to go on after the slide, so its end is not reported; Pending()
                // carries the goal along.
                m_finishedOnExit = false;
                m_pFSM.Change2LowerState(ELowerState.Slide, new tagSlideEvent { start = pRole.Position }, Pending());
                break;
            case ActionMouseMove_LP.EResult.ER_Drop:
                m_finishedOnExit = false;
                // The drop heads where the role faces, taken from its yaw.
                Tools.Yaw2Dir(pRole.GetYaw(), out var dir);
                m_pFSM.Change2LowerState(ELowerState.Drop, new tagDropEvent { start = pRole.Position, dir = dir }, Pending());
                break;
            case ActionMouseMove_LP.EResult.ER_Swim:
                m_finishedOnExit = false;
                // Only the goal is carried over: validDist is left at its default, and bUserCtrl =
                // false marks a move the player did not ask for.
                m_pFSM.Change2LowerState(ELowerState.MouseSwim, new tagMouseMoveEvent { start = pRole.Position, end = m_event.end, bUserCtrl = false }, null);
                break;
            case ActionMouseMove_LP.EResult.ER_OnWater:
                m_finishedOnExit = false;
                m_pFSM.Change2LowerState(ELowerState.MouseWaterWalk,
                    new tagMouseMoveEvent { start = pRole.Position, end = m_event.end, bUserCtrl = false }, null);
                break;
            default:
                // The flag is still true here, so leaving reports success for ER_Arrive and
                // failure for any other result.
                m_pFSM.Change2LowerState_Stand();
                break;
        }
    }

    private tagPreState Pending() => PendingMouseMove(m_event);

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        switch (pEvent)
        {
            case tagKeyboardMoveEvent:
                m_pFSM.TryChange2LowerState(ELowerState.KeyboardMove, pEvent, null);
                break;
            case tagMouseMoveEvent e:
                // A new point with bUserCtrl set lets the old walk report its end on exit; one
                // without it replaces the walk silently. The next Active sets the flag to true
                // again.
                m_finishedOnExit = e.bUserCtrl;
                m_pFSM.TryChange2LowerState(ELowerState.MouseMove, e, null);
                break;
            case tagJumpEvent jump when m_role is { } role:
                AimJump(jump, role);
                var pending = Pending();
                m_finishedOnExit = false;
                m_pFSM.TryChange2LowerState(ELowerState.Jump, jump, pending);
                break;
        }
        // The bRightWeapon test belongs to the weapon event alone; leaving combat needs no such
        // condition.
        if (pEvent is tagLeaveCombatEvent or tagWeaponChangeEvent { bRightWeapon: true } && m_pFSM.IfCanPlayLowerAni() && m_role is { } r)
            m_actMouseMove.ReplayAni(r);
    }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        // This goes through the mouse-move case, so m_event.bUserCtrl decides whether the
        // interrupted walk is reported.
        if (TakeTeleport(pNetCmd, m_event)) OnGameEvent(m_event);
    }

    public override void OnExit()
    {
        if (m_finishedOnExit) FinishMouseMove(m_actMouseMove.GetResult() == ActionMouseMove_LP.EResult.ER_Arrive);
    }

    public override void ReplayAni(LocalPlayer pRole) => m_actMouseMove.ReplayAni(pRole);

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => state != EUpperState.BeAttack;
}
