using Client.Common;
using Client.Message;
using Client.Net;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>Walking on water to a clicked point; losing the right to walk on water turns it into a walk.</summary>
public class LowerStateMouseWaterWalk_LP : LowerState_LP
{
    public readonly ActionMouseWaterWalk_LP m_actMouseWaterWalk = new();
    public tagMouseMoveEvent m_event = new();
    public bool m_finishedOnExit;
    private LocalPlayer? m_role;

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState)
    {
        m_role = pRole;
        if (pEvent is tagMouseMoveEvent e) m_event = e;
        m_finishedOnExit = true;
    }

    public override void Update(LocalPlayer pRole)
    {
        m_role = pRole;
        m_actMouseWaterWalk.Update(pRole);
        if (!m_actMouseWaterWalk.IsClosed()) return;
        var next = m_actMouseWaterWalk.GetResult() switch
        {
            ActionMouseWaterWalk_LP.EResult.ER_Swim => ELowerState.MouseSwim,
            ActionMouseWaterWalk_LP.EResult.ER_Land => ELowerState.MouseMove,
            _ => ELowerState.WaterStand,
        };
        if (next == ELowerState.WaterStand)
        {
            m_pFSM.Change2LowerState_WaterStand();
            return;
        }
        m_finishedOnExit = false;
        m_pFSM.Change2LowerState(next, new tagMouseMoveEvent { start = pRole.Position, end = m_event.end, bUserCtrl = false }, null);
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        switch (pEvent)
        {
            case tagKeyboardMoveEvent:
                m_pFSM.TryChange2LowerState(ELowerState.KeyboardWaterWalk, pEvent, null);
                break;
            case tagMouseMoveEvent e:
                m_finishedOnExit = e.bUserCtrl;
                m_pFSM.TryChange2LowerState(ELowerState.MouseWaterWalk, e, null);
                break;
            case tagJumpEvent jump when m_role is { } role:
                jump.start = role.Position;
                Tools.Yaw2Dir(role.GetYaw(), out jump.dir);
                var pending = new tagPreState { state = tagPreState.EPreState.EState_MouseMove, mouseMove = m_event };
                m_finishedOnExit = false;
                m_pFSM.Change2LowerState(ELowerState.Jump, jump, pending);
                break;
            case tagLPRoleStateChangeEvent when m_role is { } role && !role.CanWaterWalk():
                Util.PullLocalPlayer();
                m_event.start = role.Position;
                m_finishedOnExit = false;
                m_pFSM.Change2LowerState(ELowerState.MouseMove, m_event, null);
                break;
        }
    }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_SpecialMove { eType: ESpecialMoveType.ESMT_Teleport } move) return;
        m_event.bUserCtrl = false;
        m_event.start = move.DestPos;
        OnGameEvent(m_event);
    }

    public override void OnExit()
    {
        if (!m_finishedOnExit) return;
        TGameMessage.Broadcast(GameEventType.ShowScenePickDecalEvent, new tagShowScenePickDecalEvent { bShow = false });
        TGameMessage.Broadcast(GameEventType.MouseMoveFinishEvent,
            new tagMouseMoveFinishEvent { bSuccessed = m_actMouseWaterWalk.GetResult() == ActionMouseWaterWalk_LP.EResult.ER_Arrive });
    }

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.InWater(state);
}
