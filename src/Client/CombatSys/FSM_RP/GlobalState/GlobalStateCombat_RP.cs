/*
 * Runs a player's combat stance as a small step machine beside the layers. Active or a wfs_care
 * message raises the weapon; Update then waits for the enter track, opens the equipment and
 * settles in EStep_Fighting. The other handled feature states close the equipment and lower the
 * weapon, after which the state marks itself closed and FSM_RP stops calling it until Active opens
 * it again.
 */
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Combat readiness: the weapon comes into the hand and the equipment opens, and both go away on leaving.</summary>
public class GlobalStateCombat_RP : GlobalState_RP
{
    public enum EStep
    {
        EStep_HandUpWeapon = 0,
        EStep_OpenEquip = 1,
        EStep_Fighting = 2,
        EStep_CloseEquip = 3,
        EStep_HandDownWeapon = 4,
    }

    public EStep m_step;
    public string m_szEnterTrackName = "";
    public string m_szLeaveTrackName = "";

    public override void Active(tagNetCmd? pNetCmd, Player pRole, int dwParam) => HandUp(pRole, false);

    private void HandUp(Player p, bool force)
    {
        // The name depends on the weapon held now and is kept because Update waits for this same
        // track, even if the weapon changes meanwhile.
        m_szEnterTrackName = RPTracks.EnterCombat(p.GetRWeaponType());
        p.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_Upper, m_szEnterTrackName, force);
        p.HandUpWeapon(WeaponInHandState.right);
        m_step = EStep.EStep_HandUpWeapon;
        // Reopens the state; while m_bClosed is set, FSM_RP passes it no updates, messages or
        // events.
        m_bClosed = false;
    }

    public override void Update(Player pRole)
    {
        switch (m_step)
        {
            case EStep.EStep_HandUpWeapon:
                if (!pRole.IsTrackEnd(EAniType.EAT_Other, m_szEnterTrackName)) break;
                pRole.m_pAvatarNode.Sync2Lower();
                pRole.OpenAllEquip(true);
                m_step = EStep.EStep_OpenEquip;
                break;
            case EStep.EStep_OpenEquip:
                // Fighting has no case of its own: the state rests there until a feature message
                // moves it.
                if (pRole.IsAllEquipOpened()) m_step = EStep.EStep_Fighting;
                break;
            case EStep.EStep_CloseEquip:
                if (!pRole.IsAllEquipClosed()) break;
                m_szLeaveTrackName = RPTracks.LeaveCombat(pRole.GetRWeaponType());
                m_step = EStep.EStep_HandDownWeapon;
                break;
            case EStep.EStep_HandDownWeapon:
                // Without a leave track playing this ends at once: the weapon does not wait for the equipment.
                if (!pRole.IsTrackEnd(EAniType.EAT_Other, m_szLeaveTrackName)) break;
                pRole.HandUpWeapon(WeaponInHandState.none);
                pRole.m_pAvatarNode.Sync2Lower();
                m_bClosed = true;
                break;
        }
    }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is not tagNS_SetState cmd || (ServerMessage)pNetCmd.Command != ServerMessage.SM_CHANGEFEATURE) return;
        var p = m_pFSM.Player;
        switch (cmd.FeatureState)
        {
            case TFeatureState.wfs_normal:
                // Starts closing the equipment and goes directly to lowering the weapon, without
                // waiting for the closing to finish.
                p.OpenAllEquip(false);
                m_step = EStep.EStep_HandDownWeapon;
                break;
            case TFeatureState.wfs_care:
                HandUp(p, true);
                break;
            case TFeatureState.wfs_sitdown:
            case TFeatureState.wfs_die:
            case TFeatureState.wfs_market:
                p.OpenAllEquip(false);
                m_step = EStep.EStep_HandDownWeapon;
                if (p.InCombat()) p.SetRoleState(ERoleState.ERS_Combat, false);
                break;
        }
        // Reached for feature states outside the switch too, so the name colour follows each such
        // message.
        p.SetNameColor(cmd.NameColor);
    }
}
