/*
 * Carries a key-driven swim from entry to exit: Active copies the event and starts
 * m_actKeyboardSwim, Update steps it and picks the next state when it closes, and OnGameEvent
 * reacts to a stop, a jump or a change in the role's state. m_event holds the direction passed on
 * when the swim turns into a walk on land or on water.
 */
using Client.Message;
using Client.Roles;
using static Client.CombatSys.AirMoveSupport;

namespace Client.CombatSys;

/// <summary>Swimming by the direction keys until they are released; the direction keeps while the swim runs.</summary>
public class LowerStateKeyboardSwim_LP : LowerState_LP
{
    public readonly ActionKeyboardSwim_LP m_actKeyboardSwim = new();
    // A copy: the walk keys fill one record again for every walk they start.
    public readonly tagKeyboardMoveEvent m_event = new();
    private LocalPlayer? m_role;

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState)
    {
        m_role = pRole;
        // With another event, or null, the swim still starts, on whatever m_event held before.
        if (pEvent is tagKeyboardMoveEvent e) m_event.CopyFrom(e);
        m_actKeyboardSwim.Active(m_event.start, m_event.dir, pRole, true);
    }

    public override void Update(LocalPlayer pRole)
    {
        m_role = pRole;
        m_actKeyboardSwim.Update(pRole);
        if (!m_actKeyboardSwim.IsClosed()) return;
        // ER_Ground goes on as a walk in the same direction; any other result floats.
        if (m_actKeyboardSwim.GetResult() == ActionKeyboardSwim_LP.EResult.ER_Ground)
            m_pFSM.Change2LowerState(ELowerState.KeyboardMove, new tagKeyboardMoveEvent { start = pRole.Position, dir = m_event.dir }, null);
        else m_pFSM.Change2LowerState_Float();
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (m_role is not { } role) return;
        switch (pEvent)
        {
            case tagStopKeyboardMoveEvent:
                m_actKeyboardSwim.Stop(role);
                m_pFSM.Change2LowerState_Stand();
                break;
            case tagJumpEvent jump:
                jump.dir = m_actKeyboardSwim.GetMoveVec();
                // Pending copies m_event, so the jump's record stays as it is when this state is
                // entered again with another direction.
                m_pFSM.TryChange2LowerState(ELowerState.Jump, jump, Pending(m_event));
                break;
            case tagLPRoleStateChangeEvent when role.CanWaterWalk():
                m_pFSM.Change2LowerState(ELowerState.KeyboardWaterWalk, new tagKeyboardMoveEvent { start = role.Position, dir = m_event.dir }, null);
                break;
        }
    }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is tagNS_SpecialMove { eType: ESpecialMoveType.ESMT_Teleport } move) m_event.start = move.DestPos;
    }

    public override void ReplayAni(LocalPlayer pRole) => m_actKeyboardSwim.ReplayAni(pRole);

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.InWater(state);
}
