/*
 * Active stores the destination, plays the flinch unless the player is dead and starts the repel
 * effect; the next Update places the player and stands it, and OnExit stops the effect.
 */
using System.Numerics;
using Client.Data;
using Client.Effect;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Knocked back: the flinch and the repel effect, then at the next update the player stands at the server's spot.</summary>
public class LowerStateRepel_RP : PassingLowerState_RP
{
    public int m_effectID = -1;
    public Vector3 m_DestPos;

    public override void Active(tagNetCmd? pNetCmd, Player pRole)
    {
        // Entered without a special-move message, the state puts the player back where it already
        // stood.
        m_DestPos = pNetCmd is tagNS_SpecialMove m ? m.DestPos : pRole.Position;
        if (!m_pFSM.IsDeadState())
            pRole.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, RPTracks.Beattack(pRole.GetRWeaponType(), pRole.InCombat()), true);
        m_effectID = EffectMgr.Instance.PlayRoleEffect(pRole, StringTable.Instance["eft_repel"], "", EEffectScaleType.EEST_Y, "combat");
    }

    public override void Update(Player pRole)
    {
        pRole.SetPos(m_DestPos, true);
        m_pFSM.Change2LowerState_Stand();
    }

    public override void OnExit()
    {
        if (m_effectID != -1) EffectMgr.Instance.StopEffect(m_effectID);
        // Reset so that a later exit does not stop the same id again.
        m_effectID = -1;
    }
}
