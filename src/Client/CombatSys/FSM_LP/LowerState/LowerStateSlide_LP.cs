/*
 * Runs a slide by handing each frame to m_actSlide and, once that closes, passing its result to
 * CommonEnd together with the movement kept in m_prestate. Active has to come first, since it sets
 * both the start of the slide and the pending movement. Key and stop events only edit that pending
 * movement, so the slide itself goes on.
 */
using Client.Message;
using Client.Roles;
using static Client.CombatSys.AirMoveSupport;
using R = Client.CombatSys.ActionSlide_LP.EResult;

namespace Client.CombatSys;

/// <summary>Sliding down a slope: the player cannot cut it short, but a walk asked for meanwhile resumes after it.</summary>
public class LowerStateSlide_LP : LowerState_LP
{
    public readonly ActionSlide_LP m_actSlide = new();
    public tagPreState m_prestate = new();

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState)
    {
        m_prestate = TakePending(m_prestate, pPreState);
        // With no event, or one of another type, the slide starts where the role is.
        m_actSlide.Active((pEvent as tagSlideEvent)?.start ?? pRole.Position, pRole);
    }

    public override void Update(LocalPlayer pRole)
    {
        m_actSlide.Update(pRole, m_pFSM.IfCanPlayLowerAni());
        if (!m_actSlide.IsClosed()) return;
        var r = m_actSlide.GetResult();
        // Any result but swim or on-water leaves all four flags false.
        CommonEnd(m_pFSM, pRole, m_prestate, false, false, r == R.ER_Swim, r == R.ER_OnWater);
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        switch (pEvent)
        {
            case tagKeyboardMoveEvent key:
                m_prestate = Pending(key);
                break;
            case tagStopKeyboardMoveEvent or tagStopPursueEvent:
                ClearOnStop(m_prestate, pEvent);
                break;
        }
    }

    public override void ReplayAni(LocalPlayer pRole) => m_actSlide.ReplayAni(pRole);

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.Bound(state);
}
