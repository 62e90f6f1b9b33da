using Client.Common;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// Whether the local player's input may start an action now (move, talk, pick up, attack), and
/// what those checks remember between frames. The avatar writes the wait time when it starts an
/// attack track that should hold the next move back. The checks show no message themselves.
/// </summary>
public sealed class CombatActionChecker
{
    /// <summary>One instance for the whole run; its values outlive map changes.</summary>
    public static CombatActionChecker Instance => ClientContext.Current.CombatActionChecker ??= new CombatActionChecker();

    /// <summary>The role the local player last started to attack; -1 for none.</summary>
    public int CurAttackTarget = -1;

    /// <summary>Seconds on the run-time clock until which the local player may not move; 0 at start.</summary>
    public float WaitAttackAniTime;

    private static LocalPlayer? LP => RoleMgr.Instance.LocalPlayer;

    private static bool Held(LocalPlayer lp) =>
        lp.IsInState(TActionState.as_stun) || lp.IsInState(TActionState.as_lock) || lp.IsInState(TActionState.as_ice);

    /// <summary>Asked before every move, jump, follow and stop the input passes on.</summary>
    public bool IfCanMove()
    {
        var lp = LP;
        if (lp is null || !lp.IsAttributeInited() || Held(lp)) return false;
        if (lp.m_FSM is { } fsm && fsm.IsAssaultState()) return false;
        if (lp.LockMove) return false;
        return Tools.RunTime >= WaitAttackAniTime;
    }

    public bool IfCanTalkNPC(bool bShowErrMsg) => LP is { } lp && !Held(lp);

    public bool IfCanPickGroundItem(bool bShowErrMsg) => LP is { } lp && !Held(lp) && !lp.IsDead();

    /// <summary>Any role in view may be attacked (the client makes no hostility test); the dead and freed may not.</summary>
    public bool IfCanAttack(int targetID) => RoleMgr.Instance.FindRole(targetID, false, false) is not null;
}
