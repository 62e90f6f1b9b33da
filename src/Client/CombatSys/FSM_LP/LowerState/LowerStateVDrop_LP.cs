/*
 * Runs a straight fall through m_actVDrop: Active sets its start and the movement to resume, then
 * Update steps it each frame and, once it closes, hands both the result and that movement to
 * CommonEnd.
 */
using Client.Message;
using Client.Roles;
using static Client.CombatSys.AirMoveSupport;
using R = Client.CombatSys.ActionVDrop_LP.EResult;

namespace Client.CombatSys;

/// <summary>A straight fall: no track, no command, no say for the player; it ends when the role lands.</summary>
public class LowerStateVDrop_LP : LowerState_LP
{
    public readonly ActionVDrop_LP m_actVDrop = new();
    public tagPreState m_prestate = new();

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState)
    {
        m_prestate = TakePending(m_prestate, pPreState);
        m_actVDrop.Active((pEvent as tagVDropEvent)?.start ?? pRole.Position, pRole);
    }

    public override void Update(LocalPlayer pRole)
    {
        m_actVDrop.Update(pRole);
        if (!m_actVDrop.IsClosed()) return;
        var r = m_actVDrop.GetResult();
        // Slide, swim and on-water each raise their own flag; any other result leaves all four
        // false.
        CommonEnd(m_pFSM, pRole, m_prestate, r == R.ER_Slide, false, r == R.ER_Swim, r == R.ER_OnWater);
    }

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.Bound(state);
}
