/*
 * Splits a feature message into three switches run in order: HideState sets transparency,
 * FeatureState drives combat, sitting, death and revival, and ActionState drives the control
 * states of the upper layer; the name colour is set last. Other messages go to PlayerPropertyCmds.
 * The order matters because the ActionState switch tests the dead state, which the FeatureState
 * switch may just have changed.
 */
using Client.Data;
using Client.Effect;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// The feature, hide and action states the server reports: visibility, combat, sitting, death and
/// revival, the control states; and the guild, VIP, team, title and name colour of the player.
/// </summary>
public class NS_SetStateHandler_RP : NetCmdHandler_RP
{
    public override bool OnNetCmd(tagNetCmd pNetCmd)
    {
        var p = m_pFSM.Player;
        if ((ServerMessage)pNetCmd.Command == ServerMessage.SM_CHANGEFEATURE && pNetCmd is tagNS_SetState cmd) OnSetState(p, cmd);
        else PlayerPropertyCmds.Apply(p, pNetCmd);
        return true;
    }

    private void OnSetState(Player p, tagNS_SetState cmd)
    {
        switch (cmd.HideState)
        {
            case THiddenState.hs_100: p.SetTransparent(1f); break;
            case THiddenState.hs_0:
            case THiddenState.hs_1: p.SetTransparent(0f); break;
            case THiddenState.hs_2: p.SetTransparent(0.1f); break;
        }

        switch (cmd.FeatureState)
        {
            case TFeatureState.wfs_normal:
                if (m_pFSM.IsDeadState()) Revive(cmd);
                // Combat is dropped before the stand below, because LowerStateStand_RP.Active
                // picks the ready pose while InCombat is true.
                LeaveCombat(p);
                if (m_pFSM.IsSitState())
                {
                    m_pFSM.Change2UpperState_Idle();
                    m_pFSM.Change2LowerState_Stand();
                }
                p.HandUpWeapon(WeaponInHandState.none);
                break;
            case TFeatureState.wfs_care:
                // Already in combat: this leaves only the inner switch, so ActionState and the
                // name colour are still handled.
                if (p.InCombat()) break;
                p.SetRoleState(ERoleState.ERS_Combat, true);
                m_pFSM.ActiveGlobalState(EGlobalState.Combat, cmd, 1);
                break;
            case TFeatureState.wfs_sitdown:
                LeaveCombat(p);
                if (!m_pFSM.IsDeadState()) m_pFSM.Change2LowerState_Sitdown();
                break;
            case TFeatureState.wfs_die:
                m_pFSM.Change2UpperState_Dead(true);
                break;
            default:
                // A feature value without its own case also counts as alive, so it ends a death.
                if (m_pFSM.IsDeadState()) Revive(cmd);
                break;
        }

        switch (cmd.ActionState)
        {
            case 0:
                // The dead are left out, or a message with wfs_die and ActionState 0 would idle
                // the player it has just killed.
                if (!m_pFSM.IsDeadState()) m_pFSM.Change2UpperState_Idle();
                break;
            case 1:
            case 2:
            case 4:
                if (!m_pFSM.IsSpecailMoveState()) m_pFSM.Change2LowerState_Stand();
                if (!m_pFSM.IsDeadState())
                    m_pFSM.Change2UpperState(cmd.ActionState switch { 1 => EUpperState.Sopor, 2 => EUpperState.Dazzy, _ => EUpperState.Lock }, cmd);
                break;
        }

        p.SetNameColor(cmd.NameColor);
    }

    private void Revive(tagNS_SetState cmd)
    {
        m_pFSM.Change2UpperState_Idle();
        m_pFSM.Change2LowerState_Stand();
        EffectMgr.Instance.PlayRoleEffect(cmd.RoleID, StringTable.Instance["eft_revive"], "", EEffectScaleType.EEST_Y, "combat");
    }

    private static void LeaveCombat(Player p)
    {
        if (p.InCombat()) p.SetRoleState(ERoleState.ERS_Combat, false);
    }
}
