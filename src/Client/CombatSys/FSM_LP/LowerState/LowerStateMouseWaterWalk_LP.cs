/*
 * Walks on water to a point, adding ActionMouseWaterWalk_LP to what MouseMoveInWater_LP provides.
 * The properties tell the base which states belong to this movement and whether it arrived; Update
 * steps the action and chooses the state that follows it.
 */
using Client.Message;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>Walking on water to a clicked point; losing the right to walk on water turns it into a walk.</summary>
public class LowerStateMouseWaterWalk_LP : MouseMoveInWater_LP
{
    public readonly ActionMouseWaterWalk_LP m_actMouseWaterWalk = new();

    protected override ELowerState KeyboardState => ELowerState.KeyboardWaterWalk;
    protected override ELowerState MouseState => ELowerState.MouseWaterWalk;
    protected override bool Arrived => m_actMouseWaterWalk.GetResult() == ActionMouseWaterWalk_LP.EResult.ER_Arrive;

    public override void Update(LocalPlayer pRole)
    {
        base.Update(pRole);
        m_actMouseWaterWalk.Update(pRole);
        if (!m_actMouseWaterWalk.IsClosed()) return;
        // Only swimming and land continue towards the end point; arrival and every other result
        // become WaterStand.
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
        // Cleared just for the continuing cases, since the movement goes on in the next state.
        m_finishedOnExit = false;
        m_pFSM.Change2LowerState(next, new tagMouseMoveEvent { start = pRole.Position, end = m_event.end, bUserCtrl = false }, null);
    }

    protected override void OnRoleStateChange(LocalPlayer role)
    {
        // Nothing changes while the ability remains; once it is lost, the pull comes before the
        // walk continues.
        if (role.CanWaterWalk()) return;
        Util.PullLocalPlayer();
        ContinueAs(ELowerState.MouseMove, role);
    }
}
