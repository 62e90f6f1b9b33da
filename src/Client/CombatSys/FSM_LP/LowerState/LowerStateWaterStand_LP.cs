/*
 * Keeps the role at rest on water and turns events into switches: clicks and keys ask for the
 * water-walk states and a jump for Jump. These are requests the machine may refuse, while a
 * teleport or the loss of the right to walk on water switches to Stand directly. Active stores the
 * role that the check of that right needs.
 */
using Client.Message;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>Standing still on water; losing the right to walk on water drops the player in.</summary>
public class LowerStateWaterStand_LP : LowerState_LP
{
    public int m_effectID = -1;
    private LocalPlayer? m_role;

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole, tagPreState? pPreState) => m_role = pRole;

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        switch (pEvent)
        {
            case tagMouseMoveEvent: m_pFSM.TryChange2LowerState(ELowerState.MouseWaterWalk, pEvent, null); break;
            case tagKeyboardMoveEvent: m_pFSM.TryChange2LowerState(ELowerState.KeyboardWaterWalk, pEvent, null); break;
            case tagJumpEvent: m_pFSM.TryChange2LowerState(ELowerState.Jump, pEvent, null); break;
            // The event covers other role changes too, so nothing happens while the role can still
            // walk on water.
            case tagLPRoleStateChangeEvent when m_role is { } role && !role.CanWaterWalk():
                Util.PullLocalPlayer();
                m_pFSM.Change2LowerState_Stand();
                break;
        }
    }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        if (pNetCmd is tagNS_SpecialMove { eType: ESpecialMoveType.ESMT_Teleport }) m_pFSM.Change2LowerState_Stand();
    }

    public override void OnExit()
    {
        if (m_effectID != -1) Effect.EffectMgr.Instance.StopEffect(m_effectID);
        m_effectID = -1;
    }

    /// <summary>
    /// UseItem, TalkNPC and PickupItem get true here, Skill does not.
    /// </summary>
    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => UpperAllowed.InWater(state);
}
