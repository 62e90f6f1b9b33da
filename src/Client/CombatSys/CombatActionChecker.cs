using Client.Common;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// What the local player's action checks remember between frames, and the checks themselves. The
/// avatar writes the wait time when it starts an attack track that should hold the next action back.
/// </summary>
public sealed class CombatActionChecker
{
    /// <summary>One instance for the whole run; its values outlive map changes.</summary>
    public static CombatActionChecker Instance => ClientContext.Current.CombatActionChecker ??= new CombatActionChecker();

    /// <summary>Seconds on the run-time clock until which the local player may not move; 0 at start.</summary>
    public float WaitAttackAniTime;

    /// <summary>Asked before every move, jump, follow and stop the input passes on.</summary>
    public bool IfCanMove()
    {
        var lp = RoleMgr.Instance.LocalPlayer;
        if (lp is null || !lp.IsAttributeInited()) return false;
        if (lp.IsInState(TActionState.as_stun) || lp.IsInState(TActionState.as_lock) || lp.IsInState(TActionState.as_ice)) return false;
        if (lp.m_FSM is { } fsm && fsm.IsAssaultState()) return false;
        return Tools.RunTime >= WaitAttackAniTime;
    }
}
