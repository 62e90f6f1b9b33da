/*
 * Rests the hands while keeping the role turned to its target: entry faces it and Update repeats
 * that, while game events go to MapRequest to start other states. Leaving calls FaceReturn.
 */
using Client.Common;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Free hands: faces the current target and turns requests into the states that carry them out.</summary>
public class UpperStateIdle_LP : UpperState_LP
{
    public int m_lastUpdatetime;

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole)
    {
        UpperSupport.FaceToTarget(pRole, true);
        m_lastUpdatetime = Tools.RunTicks;
        pRole.m_pAvatarNode.Sync2Lower();
    }

    /// <summary>
    /// The cast picks the game-event overload; a bare null would fit both.
    /// </summary>
    public override void Active(tagNetCmd? pNetCmd, LocalPlayer pRole) => Active((tagGameEvent?)null, pRole);

    public override void Update(LocalPlayer pRole)
    {
        // Facing is renewed only after more than 100 ticks, counted from entry or the last
        // renewal.
        if (Tools.RunTicks - m_lastUpdatetime <= 100) return;
        m_lastUpdatetime = Tools.RunTicks;
        UpperSupport.FaceToTarget(pRole, true);
    }

    public override void OnGameEvent(tagGameEvent pEvent) => UpperSupport.MapRequest(m_pFSM, pEvent, true);
    public override void OnExit() => m_pFSM.LocalPlayer.FaceReturn();
}
