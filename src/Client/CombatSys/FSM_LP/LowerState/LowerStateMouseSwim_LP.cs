using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Swimming to a clicked point. The swim has no motion of its own: it floats at its first update, unless it reached land.</summary>
public class LowerStateMouseSwim_LP : MouseMoveInWater_LP
{
    public readonly ActionMouseSwim_LP m_actMouseSwim = new();

    protected override ELowerState KeyboardState => ELowerState.KeyboardSwim;
    protected override ELowerState MouseState => ELowerState.MouseSwim;
    protected override bool Arrived => m_actMouseSwim.GetResult() == ActionMouseSwim_LP.EResult.ER_Arrive;

    public override void Update(LocalPlayer pRole)
    {
        base.Update(pRole);
        m_actMouseSwim.Update(pRole);
        if (!m_actMouseSwim.IsClosed()) return;
        if (m_actMouseSwim.GetResult() == ActionMouseSwim_LP.EResult.ER_Land)
        {
            m_finishedOnExit = false;
            m_pFSM.Change2LowerState(ELowerState.MouseMove, new tagMouseMoveEvent { start = pRole.Position, end = m_event.end, bUserCtrl = false }, null);
        }
        else m_pFSM.Change2LowerState_Float();
    }

    protected override void OnRoleStateChange(LocalPlayer role)
    {
        if (role.CanWaterWalk()) ContinueAs(ELowerState.MouseWaterWalk, role);
    }
}
