/*
 * Runs a fall through ActionDrop_LP while m_prestate holds the movement to resume afterwards.
 * Active takes over the pending movement and starts the action, Update steps it and hands its
 * result to CommonEnd once it has closed, and OnGameEvent either edits the pending movement in the
 * air or tries to change state once the action is landing.
 */
using Client.Message;
using Client.Roles;
using static Client.CombatSys.AirMoveSupport;
using R = Client.CombatSys.ActionDrop_LP.EResult;

namespace Client.CombatSys;

/// <summary>A fall while moving: it lasts until the role lands, then the movement asked for meanwhile resumes.</summary>
public class LowerStateDrop_LP : LowerState_LP
{
    public readonly ActionDrop_LP m_actDrop = new();
    public tagPreState m_prestate = new();

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState)
    {
        m_prestate = TakePending(m_prestate, pPreState);
        // With no tagDropEvent the fall starts where the role stands, with the event's default
        // direction.
        var e = pEvent as tagDropEvent ?? new tagDropEvent { start = pRole.Position };
        m_actDrop.Active(e.start, e.dir, pRole);
    }

    public override void Update(LocalPlayer pRole)
    {
        m_actDrop.Update(pRole);
        if (!m_actDrop.IsClosed()) return;
        var r = m_actDrop.GetResult();
        // The four flags test one result, so at most one is true; for any other result all are
        // false.
        CommonEnd(m_pFSM, pRole, m_prestate, r == R.ER_Slide, r == R.ER_VDrop, r == R.ER_Swim, r == R.ER_OnWater);
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        switch (pEvent)
        {
            case tagKeyboardMoveEvent key:
                // A key pressed before landing only replaces the pending movement; during landing
                // it tries to start the walk directly.
                if (m_actDrop.IsLanding()) m_pFSM.TryChange2LowerState(ELowerState.KeyboardMove, key, null);
                else m_prestate = Pending(key);
                break;
            case tagStopKeyboardMoveEvent or tagStopPursueEvent:
                ClearOnStop(m_prestate, pEvent);
                break;
            // Jump and mouse move events match only during landing. Earlier in the fall they are
            // dropped, not kept as a key press is.
            case tagJumpEvent when m_actDrop.IsLanding():
                m_pFSM.TryChange2LowerState(ELowerState.Jump, pEvent, m_prestate);
                break;
            case tagMouseMoveEvent when m_actDrop.IsLanding():
                m_pFSM.TryChange2LowerState(ELowerState.MouseMove, pEvent, null);
                break;
        }
    }

    public override void ReplayAni(LocalPlayer pRole) => m_actDrop.ReplayAni(pRole);

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.Bound(state);
}
