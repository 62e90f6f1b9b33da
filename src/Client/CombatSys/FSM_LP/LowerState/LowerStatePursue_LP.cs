/*
 * Follows a role, or goes to a fixed point, through ActionMouseMove_LP. Active resolves the target
 * and plans the first walk. Update steps the walk, checks a role target's distance and existence,
 * plans again when it has moved, and otherwise acts on the result of the closed action. Finish
 * reports the outcome to the state machine as a tagPursueFinishEvent, and HandOver then starts the
 * attached attack or the stand. m_event describes the pursuit and travels as pending state when a
 * jump, slide or drop interrupts it.
 */
using System.Numerics;
using Client.Common;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// Walking up to a role or a point until within the caller's distance, then handing the attack
/// (when one is attached) to the upper layer. A moving target is re-planned at most twice a second.
/// </summary>
public class LowerStatePursue_LP : LowerState_LP
{
    public const int RecheckMs = 500;

    public tagPursueEvent m_event = new();
    public float m_validDist;
    /// <summary>
    /// Tick of the last plan check for a role target; a fixed point does not use it.
    /// </summary>
    public float m_lastCheckPosTime;
    /// <summary>
    /// Where the target stood when the current walk was planned, which is not always where it is
    /// now.
    /// </summary>
    public Vector3 margetPos;
    public readonly ActionMouseMove_LP m_actMouseMove = new();
    public tagUseSkillEvent? m_pAttackEvent;
    private LocalPlayer? m_role;

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState)
    {
        if (pEvent is not tagPursueEvent e) return;
        m_role = pRole;
        m_event = e;
        m_validDist = e.validDist;
        m_pAttackEvent = e.pAttackEvent;
        if (e.targetType == tagPursueEvent.ETargetType.ETargetType_Pos)
        {
            StartTo(pRole, e.targetPos);
            return;
        }
        // A target that cannot be found at the start ends the pursuit as failed before any walk is
        // planned.
        if (RoleMgr.Instance.FindRole(e.targetRoleID, false, false) is not { } target)
        {
            m_pFSM.Change2LowerState_Stand();
            Finish(false);
            return;
        }
        margetPos = target.Position;
        StartTo(pRole, margetPos);
        m_lastCheckPosTime = Tools.RunTicks;
    }

    /// <summary>
    /// Plans from the role's present position, not from m_event.start. The result tells the caller
    /// whether the walk started.
    /// </summary>
    private bool StartTo(LocalPlayer pRole, Vector3 to) =>
        m_actMouseMove.Active(pRole.Position, to, m_validDist, pRole, true, true, m_event.bNeedSendStopCmd);

    private void Finish(bool ok) => m_pFSM.OnGameEvent(new tagPursueFinishEvent { bSuccessed = ok });

    // The attack attached to the pursuit starts when it ends, also when the target went away.
    private void HandOver()
    {
        // With an attack attached only the upper layer is asked to change here; the stand is
        // requested when there is none.
        if (m_pAttackEvent is { } attack) m_pFSM.Change2UpperState(EUpperState.Skill, attack);
        else m_pFSM.Change2LowerState_Stand();
    }

    public override void Update(LocalPlayer pRole)
    {
        m_role = pRole;
        // Stepped before the target checks, so the distance below is measured after this frame's
        // step.
        m_actMouseMove.Update(pRole, true, true);
        if (m_event.targetType == tagPursueEvent.ETargetType.ETargetType_Role)
        {
            if (RoleMgr.Instance.FindRole(m_event.targetRoleID, false, false) is not { } target)
            {
                Finish(false);
                HandOver();
                return;
            }
            // Measured in the XZ plane, so a height difference does not count. With m_validDist 3,
            // a target 3 away is reached and one 3.1 away is not.
            if (Tools.DistanceXZ(pRole.Position, target.Position) <= m_validDist)
            {
                // The stop is sent from the spot where the pursuit ends, and only if the event
                // asked for it; the action is closed before success is reported.
                if (m_event.bNeedSendStopCmd) LowerStateSupport.SendStop(pRole.Position);
                m_actMouseMove.Close(pRole);
                Finish(true);
                HandOver();
                return;
            }
            float now = Tools.RunTicks;
            if (now - m_lastCheckPosTime > RecheckMs)
            {
                m_lastCheckPosTime = now;
                // Drift is measured from the last planned point, so small moves add up: at 0.05
                // per check in one direction, the first two checks keep the walk and the third, at
                // 0.15, plans again. A walk that has closed is planned again even if the target
                // stood still.
                if (Tools.DistanceXZ(target.Position, margetPos) > 0.1f || m_actMouseMove.IsClosed())
                {
                    margetPos = target.Position;
                    // A started walk skips the result handling below, which would otherwise act on
                    // a plan just replaced. If it did not start, the code falls through to that
                    // handling.
                    if (StartTo(pRole, margetPos)) return;
                }
            }
        }
        if (!m_actMouseMove.IsClosed()) return;
        switch (m_actMouseMove.GetResult())
        {
            case ActionMouseMove_LP.EResult.ER_Arrive:
                Finish(true);
                m_pFSM.Change2LowerState_Stand();
                break;
            case ActionMouseMove_LP.EResult.ER_Slide:
                // Slide and drop send no finish event, because the pursuit is only interrupted and
                // goes along as pending.
                m_pFSM.Change2LowerState(ELowerState.Slide, new tagSlideEvent { start = pRole.Position }, Pending());
                break;
            case ActionMouseMove_LP.EResult.ER_Drop:
                Tools.Yaw2Dir(pRole.GetYaw(), out var dir);
                m_pFSM.Change2LowerState(ELowerState.Drop, new tagDropEvent { start = pRole.Position, dir = dir }, Pending());
                break;
            case ActionMouseMove_LP.EResult.ER_Swim:
                // Water ends the pursuit as failed, then the role floats or stands on the water.
                Finish(false);
                m_pFSM.Change2LowerState_Float();
                break;
            case ActionMouseMove_LP.EResult.ER_OnWater:
                Finish(false);
                m_pFSM.Change2LowerState_WaterStand();
                break;
            default:
                Finish(false);
                m_pFSM.Change2LowerState_Stand();
                break;
        }
    }

    private tagPreState Pending() => new() { state = tagPreState.EPreState.EState_Pursue, pursue = m_event };

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        switch (pEvent)
        {
            case tagKeyboardMoveEvent:
                m_pFSM.TryChange2LowerState(ELowerState.KeyboardMove, pEvent, null);
                break;
            case tagMouseMoveEvent:
                m_pFSM.TryChange2LowerState(ELowerState.MouseMove, pEvent, null);
                break;
            case tagJumpEvent jump when m_role is { } role:
                LowerStateSupport.AimJump(jump, role);
                m_pFSM.TryChange2LowerState(ELowerState.Jump, jump, Pending());
                break;
        }
        // The events below need the role, so they are ignored before the first Active that
        // accepted a pursuit.
        if (m_role is not { } r) return;
        if (pEvent is tagLeaveCombatEvent or tagWeaponChangeEvent { bRightWeapon: true }) m_actMouseMove.ReplayAni(r);
        if (pEvent is tagStopPursueEvent)
        {
            // A requested stop halts the walk and stands without sending a tagPursueFinishEvent.
            m_actMouseMove.Stop(r);
            m_pFSM.Change2LowerState_Stand();
        }
    }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_SpecialMove { eType: ESpecialMoveType.ESMT_Teleport } move || m_role is not { } role) return;
        m_event.start = move.DestPos;
        // Starts the same event again in place: a role target is looked up anew, the walk is
        // planned afresh and the 500 ms interval begins again.
        Active(m_event, role, null);
    }

    public override void ReplayAni(LocalPlayer pRole) => m_actMouseMove.ReplayAni(pRole);

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.Walking(state, pEvent);
}
