/*
 * On activation this state raises the weapon and plays the enter-combat track chosen by the right
 * weapon's type, then stays open until a tagLeaveCombatEvent closes the equipment and the state
 * with it.
 */
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Ready for combat: the weapon comes up with the enter-combat track and is put away when combat ends.</summary>
public class GlobalStateCombat_LP : GlobalState_LP
{
    public enum EStep { EStep_HandUpWeapon = 0, EStep_OpenEquip = 1, EStep_Fighting = 2, EStep_CloseEquip = 3, EStep_HandDownWeapon = 4 }

    public EStep m_step = EStep.EStep_HandUpWeapon;
    public string m_szEnterTrackName = "";
    public string m_szLeaveTrackName = "";

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole)
    {
        m_szEnterTrackName = CombatSysUtil.Instance.GetEnterCombatTrackName(pRole.GetRWeaponType());
        pRole.m_pAvatarNode.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_Upper, m_szEnterTrackName, false, 0f, 0.2f, EPriority.EPri_Normal, false);
        pRole.HandUpWeapon(WeaponInHandState.right);
        // The base starts this flag at true and IsClosed reads it, so the state reports itself
        // open only from here until the leave event.
        m_bClosed = false;
        m_step = EStep.EStep_HandUpWeapon;
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is not tagLeaveCombatEvent) return;
        m_pFSM.LocalPlayer.OpenAllEquip(false);
        m_step = EStep.EStep_CloseEquip;
        m_bClosed = true;
    }
}
