using Client.Message;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>
/// A walk to a clicked point in water, swimming or walking on it: a new key or click takes it over,
/// a jump takes it up again when it lands, a teleport starts it again from there, and leaving it
/// reports how it ended unless it turned into another movement.
/// </summary>
public abstract class MouseMoveInWater_LP : LowerState_LP
{
    public tagMouseMoveEvent m_event = new();
    public bool m_finishedOnExit;
    private LocalPlayer? m_role;

    /// <summary>Where a key press and where a new click take the walk.</summary>
    protected abstract ELowerState KeyboardState { get; }
    protected abstract ELowerState MouseState { get; }

    /// <summary>The walk reached its point.</summary>
    protected abstract bool Arrived { get; }

    /// <summary>The role's right to walk on water may have changed.</summary>
    protected abstract void OnRoleStateChange(LocalPlayer role);

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState)
    {
        m_role = pRole;
        if (pEvent is tagMouseMoveEvent e) m_event = e;
        m_finishedOnExit = true;
    }

    public override void Update(LocalPlayer pRole) => m_role = pRole;

    /// <summary>The same walk goes on from where the role is, in the given way, as the system's own.</summary>
    protected void ContinueAs(ELowerState state, LocalPlayer role)
    {
        m_event.start = role.Position;
        m_finishedOnExit = false;
        m_pFSM.Change2LowerState(state, m_event, null);
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        switch (pEvent)
        {
            case tagKeyboardMoveEvent:
                m_pFSM.TryChange2LowerState(KeyboardState, pEvent, null);
                break;
            case tagMouseMoveEvent e:
                m_finishedOnExit = e.bUserCtrl;
                m_pFSM.TryChange2LowerState(MouseState, e, null);
                break;
            case tagJumpEvent jump when m_role is { } role:
                AimJump(jump, role);
                m_finishedOnExit = false;
                m_pFSM.Change2LowerState(ELowerState.Jump, jump, PendingMouseMove(m_event));
                break;
            case tagLPRoleStateChangeEvent when m_role is { } role:
                OnRoleStateChange(role);
                break;
        }
    }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (TakeTeleport(pNetCmd, m_event)) OnGameEvent(m_event);
    }

    public override void OnExit()
    {
        if (m_finishedOnExit) FinishMouseMove(Arrived);
    }

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.InWater(state);
}
