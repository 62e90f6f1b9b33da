using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// Riding or on a board: the whole body stands on the mount, only idling, attacks and item use are
/// shown, and the player is back on foot once its role-state word loses the mount bits.
/// </summary>
public abstract class ActionStateMounted_RP : ActionState_RP
{
    /// <summary>The role-state bits whose loss ends this way of moving.</summary>
    protected abstract int MountBits { get; }

    public override void Active(Player pRole) => pRole.PlayTrack(EAniType.EAT_Stand, EAniPart.EAP_All, "", false);

    public override bool IfCanChange2UpperState(EUpperState state) =>
        state is EUpperState.Idle or EUpperState.Skill or EUpperState.UseItem;

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is not tagRPRoleStateChangeEvent e || e.RoleID != m_pFSM.PlayerID) return;
        if ((e.OldState & MountBits & ~m_pFSM.Player.GetRoleState()) != 0) m_pFSM.Change2ActionState(EActionState.EActionState_Normal);
    }

    public override void OnExit() => m_pFSM.ReplayLowerAni();
}
