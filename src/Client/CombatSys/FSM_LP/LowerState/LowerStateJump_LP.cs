/*
 * Runs a jump through ActionJump_LP while m_prestate holds the movement to resume afterwards.
 * Active decides whether the jump began from rest and starts the action, Update steps it and hands
 * the result to CommonEnd once it has closed, and OnGameEvent changes the pending movement or asks
 * for another state, depending on whether the action is landing.
 */
using Client.Message;
using Client.Roles;
using static Client.CombatSys.AirMoveSupport;
using R = Client.CombatSys.ActionJump_LP.EResult;

namespace Client.CombatSys;

/// <summary>A jump: it ends at once, resuming the movement it interrupted or standing.</summary>
public class LowerStateJump_LP : LowerState_LP
{
    public readonly ActionJump_LP m_actJump = new();
    public tagPreState m_prestate = new();
    public bool m_bOriginJump;
    private LocalPlayer? m_role;

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState)
    {
        m_role = pRole;
        m_prestate = TakePending(m_prestate, pPreState);
        // Read after TakePending, so it reflects this jump's pending movement. It is not worked
        // out again when a key replaces m_prestate in the air.
        m_bOriginJump = !m_prestate.IsMoving();
        var e = pEvent as tagJumpEvent ?? new tagJumpEvent { start = pRole.Position };
        m_actJump.Active(e.start, e.dir, m_bOriginJump, pRole);
    }

    public override void Update(LocalPlayer pRole)
    {
        // Kept because OnGameEvent receives no role but needs its position to start a drop.
        m_role = pRole;
        m_actJump.Update(pRole);
        if (!m_actJump.IsClosed()) return;
        var r = m_actJump.GetResult();
        CommonEnd(m_pFSM, pRole, m_prestate, r == R.ER_Slide, r == R.ER_VDrop, r == R.ER_Swim, r == R.ER_OnWater);
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        switch (pEvent)
        {
            case tagKeyboardMoveEvent key:
                if (m_actJump.IsLanding()) m_pFSM.TryChange2LowerState(ELowerState.KeyboardMove, key, null);
                else if (m_bOriginJump && m_role is { } role)
                    m_pFSM.TryChange2LowerState(ELowerState.Drop, new tagDropEvent { start = role.Position }, Pending(key));
                else m_prestate = Pending(key);
                break;
            case tagStopKeyboardMoveEvent or tagStopPursueEvent:
                ClearOnStop(m_prestate, pEvent);
                break;
            case tagJumpEvent when m_actJump.IsLanding():
                m_pFSM.TryChange2LowerState(ELowerState.Jump, pEvent, m_prestate);
                break;
            case tagMouseMoveEvent when m_actJump.IsLanding():
                m_pFSM.TryChange2LowerState(ELowerState.MouseMove, pEvent, null);
                break;
        }
    }

    public override void ReplayAni(LocalPlayer pRole) => m_actJump.ReplayAni(pRole);

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.Bound(state);
}
