/*
 * A feature message is worked through in a fixed order: transparency, then the feature state, then
 * the action state, then the name colour. The action step asks whether the player is dead only
 * after the feature step may have killed or revived it, so swapping the two would test the former
 * state. Revive and LeaveCombat hold the steps that several feature states share. Messages with
 * other commands are handed to PlayerPropertyCmds.
 */
using Client.Data;
using Client.Effect;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>
/// The local player's feature, hide and action states from the server (combat, sitting, death and
/// revival, the control states), and its guild, VIP, team, title and name colour.
/// </summary>
public class NS_SetStateHandler_LP : NetCmdHandler_LP
{
    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        var lp = m_pFSM.LocalPlayer;
        if ((ServerMessage)pNetCmd.Command == ServerMessage.SM_CHANGEFEATURE && pNetCmd is tagNS_SetState cmd) OnSetState(lp, cmd);
        else PlayerPropertyCmds.Apply(lp, pNetCmd);
    }

    private void OnSetState(LocalPlayer lp, tagNS_SetState cmd)
    {
        // A hide state not listed here leaves the transparency as it is.
        switch (cmd.HideState)
        {
            case THiddenState.hs_100: lp.SetTransparent(1f); break;
            case THiddenState.hs_0: lp.SetTransparent(0f); break;
            case THiddenState.hs_1: lp.SetTransparent(0.3f); break;
            case THiddenState.hs_2: lp.SetTransparent(0.1f); break;
        }

        switch (cmd.FeatureState)
        {
            case TFeatureState.wfs_normal:
                // Revival comes first and only for a dead player; the leave-combat and sitting
                // steps after it then work on the revived state.
                if (m_pFSM.IsDeadState())
                {
                    Revive();
                    EffectMgr.Instance.PlayRoleEffect(cmd.RoleID, StringTable.Instance["eft_revive"], "", EEffectScaleType.EEST_Y, "combat");
                }
                LeaveCombat(lp);
                if (m_pFSM.IsSitState())
                {
                    m_pFSM.Change2UpperState_Idle();
                    m_pFSM.Change2LowerState_Stand();
                }
                break;
            case TFeatureState.wfs_care:
                // A repeated combat message stops here, so the enter-combat event is not raised
                // again for a player already in the ready state.
                if (m_pFSM.IsReadyState()) break;
                lp.SetRoleState(ERoleState.ERS_Combat, true);
                m_pFSM.OnGameEvent(new tagEnterCombatEvent());
                break;
            case TFeatureState.wfs_sitdown:
                LeaveCombat(lp);
                // Death outranks sitting: a dead player keeps its pose.
                if (!m_pFSM.IsDeadState()) m_pFSM.Change2LowerState_Sitdown();
                break;
            case TFeatureState.wfs_die:
                m_pFSM.Change2LowerState_Stand();
                m_pFSM.Change2UpperState_Dead(true);
                lp.SetRoleState(ERoleState.ERS_Combat, false);
                lp.HandUpWeapon(WeaponInHandState.none);
                // Starts the revive countdown that Revive ends with tagEndReviveTickEvent.
                TGameMessage.Broadcast(GameEventType.ShowReviveTickEvent, new tagShowReviveTickEvent());
                break;
            default:
                // Any feature state not listed above also brings a dead player back, but without
                // the revive effect that wfs_normal plays.
                if (m_pFSM.IsDeadState()) Revive();
                break;
        }

        // The sign tells clearing from setting: -3 clears state 3 and frees the hands, while 3
        // sets it. Zero takes the setting branch.
        if (cmd.ActionState < 0)
        {
            lp.UnSetState((TActionState)(-cmd.ActionState));
            m_pFSM.Change2UpperState_Idle();
        }
        else
        {
            var state = (TActionState)cmd.ActionState;
            lp.SetState(state);
            switch (state)
            {
                case TActionState.as_free:
                    if (!m_pFSM.IsDeadState()) m_pFSM.Change2UpperState_Idle();
                    break;
                case TActionState.as_ice or TActionState.as_stun or TActionState.as_lock:
                    // An assault keeps its lower-body state; otherwise the legs are put to
                    // standing before the control state takes the upper body.
                    if (!m_pFSM.IsAssaultState()) m_pFSM.Change2LowerState_Stand();
                    // For a dead player the action state has been recorded by SetState, but the
                    // upper body stays in the dead state.
                    if (!m_pFSM.IsDeadState())
                        m_pFSM.Change2UpperState(state switch
                        {
                            TActionState.as_ice => EUpperState.Sopor,
                            TActionState.as_stun => EUpperState.Dazzy,
                            _ => EUpperState.Lock,
                        }, cmd);
                    break;
            }
        }

        lp.SetNameColor(cmd.NameColor);
    }

    /// <summary>Back from death: hands free, standing, free to move, and the revive countdown closed.</summary>
    private void Revive()
    {
        m_pFSM.Change2UpperState_Idle();
        m_pFSM.Change2LowerState_Stand();
        m_pFSM.LocalPlayer.LockMove = false;
        TGameMessage.Broadcast(GameEventType.EndReviveTickEvent, new tagEndReviveTickEvent());
    }

    private void LeaveCombat(LocalPlayer lp)
    {
        // Outside the ready state this does nothing, so callers need not test for combat first,
        // and the leave event is raised only when there is combat to leave.
        if (!m_pFSM.IsReadyState()) return;
        lp.HandUpWeapon(WeaponInHandState.none);
        lp.SetRoleState(ERoleState.ERS_Combat, false);
        // This is the event on which GlobalStateCombat_LP closes; it goes out after the weapon and
        // the role state have been reset.
        m_pFSM.OnGameEvent(new tagLeaveCombatEvent());
    }
}
