/*
 * Drives a key-steered walk on the water surface. Active and Update run m_actKeyboardWaterWalk,
 * and its closing leads to a land walk or to standing on water. A new key event asks the state
 * machine to enter this same state again, while a camera turn restarts only the action and leaves
 * m_event unchanged.
 */
using Client.Message;
using Client.Roles;
using static Client.CombatSys.AirMoveSupport;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>Walking on water by the direction keys; a new direction or a turn of the camera restarts the walk.</summary>
public class LowerStateKeyboardWaterWalk_LP : LowerState_LP
{
    public readonly ActionKeyboardWaterWalk_LP m_actKeyboardWaterWalk = new();
    // A copy: the walk keys fill one record again for every walk they start.
    public readonly tagKeyboardMoveEvent m_event = new();
    private LocalPlayer? m_role;

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState)
    {
        m_role = pRole;
        if (pEvent is tagKeyboardMoveEvent e) m_event.CopyFrom(e);
        m_actKeyboardWaterWalk.Active(m_event.start, m_event.dir, pRole);
    }

    public override void Update(LocalPlayer pRole)
    {
        m_role = pRole;
        m_actKeyboardWaterWalk.Update(pRole);
        if (!m_actKeyboardWaterWalk.IsClosed()) return;
        if (m_actKeyboardWaterWalk.GetResult() == ActionKeyboardWaterWalk_LP.EResult.ER_Ground)
            m_pFSM.Change2LowerState(ELowerState.KeyboardMove, new tagKeyboardMoveEvent { start = pRole.Position, dir = m_event.dir }, null);
        else m_pFSM.Change2LowerState_WaterStand();
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (m_role is not { } role) return;
        switch (pEvent)
        {
            case tagKeyboardMoveEvent:
                m_pFSM.TryChange2LowerState(ELowerState.KeyboardWaterWalk, pEvent, null);
                break;
            case tagStopKeyboardMoveEvent:
                m_actKeyboardWaterWalk.Stop(role);
                m_pFSM.Change2LowerState_WaterStand();
                break;
            case tagRotateCameraEvent:
                // The restart begins at the role's present position, since m_event.start is where
                // the walk began, and keeps the action's own MoveDir.
                m_actKeyboardWaterWalk.Active(role.Position, m_actKeyboardWaterWalk.MoveDir, role);
                break;
            case tagJumpEvent jump:
                jump.dir = m_actKeyboardWaterWalk.MoveVec;
                m_pFSM.TryChange2LowerState(ELowerState.Jump, jump, Pending(m_event));
                break;
            case tagLPRoleStateChangeEvent when !role.CanWaterWalk():
                // PullLocalPlayer runs before role.Position is read, so the land walk starts from
                // wherever the role is after that call.
                Util.PullLocalPlayer();
                m_pFSM.Change2LowerState(ELowerState.KeyboardMove, new tagKeyboardMoveEvent { start = role.Position, dir = m_event.dir }, null);
                break;
        }
    }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_SpecialMove { eType: ESpecialMoveType.ESMT_Teleport } move) return;
        m_event.start = move.DestPos;
        // Feeding m_event back in takes the tagKeyboardMoveEvent case above, which asks for a
        // fresh entry from the teleport point. Before the first Active m_role is null, and only
        // the start is stored.
        OnGameEvent(m_event);
    }

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.InWater(state);
}
