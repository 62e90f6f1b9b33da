/*
 * Follows a role by its id: Active looks it up and starts a walk, and Update looks it up again
 * after more than 1000 ticks and sends a fresh walk to where it now stands. The walking is left to
 * the lower layer, which MoveTo reaches by broadcasting a MouseMoveEvent. A target that cannot be
 * found, at entry or later, ends the state in Idle.
 */
using System.Numerics;
using Client.Common;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Follows another role: a walk towards it, stopping 80 short, renewed every second.</summary>
public class UpperStateFollow_LP : UpperState_LP
{
    public const float FOLLOW_VALID_DIST = 80.0f;

    public int m_targetRoleID;
    public int m_lastMoveTime;

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole)
    {
        m_targetRoleID = (pEvent as tagFollowRoleEvent)?.TargetRoleID ?? 0;
        if (UpperSupport.Find(m_targetRoleID) is not { } target)
        {
            m_pFSM.Change2UpperState_Idle();
            return;
        }
        MoveTo(pRole, target);
        m_lastMoveTime = Tools.RunTicks;
    }

    public override void Update(LocalPlayer pRole)
    {
        if (Tools.RunTicks - m_lastMoveTime <= 1000) return;
        m_lastMoveTime = Tools.RunTicks;
        if (UpperSupport.Find(m_targetRoleID) is { } target) MoveTo(pRole, target);
        else m_pFSM.Change2UpperState_Idle();
    }

    private static void MoveTo(LocalPlayer pRole, Role target)
    {
        Vector3 from = pRole.Position, to = target.Position;
        float d = Vector3.Distance(from, to);
        // Close enough already; this also keeps a zero distance out of the division below.
        if (d <= FOLLOW_VALID_DIST) return;
        // With the target 200 away, the walk covers 120 and ends 80 short of it.
        var end = to - (to - from) / d * FOLLOW_VALID_DIST;
        TGameMessage.Broadcast(GameEventType.MouseMoveEvent, new tagMouseMoveEvent
        {
            start = from, end = end, bUserCtrl = false, bNeedSendStopCmd = true, validDist = 0f,
        });
    }

    public override void OnGameEvent(tagGameEvent pEvent) => UpperSupport.MapRequest(m_pFSM, pEvent, true);

    public override void OnChangeLowerState(ELowerState newState, tagGameEvent? pEvent)
    {
        if (UpperSupport.UserTookOver(newState, pEvent)) m_pFSM.Change2UpperState_Idle();
    }
}
