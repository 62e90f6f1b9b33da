/*
 * Runs the local role to the point in a tagNS_SpecialMove command. Active sets m_dest, starts the
 * navigation and keeps the effect id, the start tick and the role; Update polls for the end of the
 * run and asks the state machine for the next stand; OnExit stops the effect, puts the role on
 * m_dest and unlocks its movement. Both IfCanChange checks answer false for the whole run.
 */
using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Message;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>
/// The charge the server orders: the agent runs at the charge speed to the ground under the
/// server's point and the role ends exactly there, after arrival or at most 500 ms.
/// </summary>
public class LowerStateAssault_LP : LowerState_LP
{
    public const float ChargeSpeed = 1500f;
    public const int MaxMs = 500;

    public int m_effectID = -1;
    public Vector3 m_dest;
    public int startTime;
    private LocalPlayer? m_role;

    public override void Active(tagNetCmd? pNetCmd, LocalPlayer pRole, tagPreState? pPreState)
    {
        if (pNetCmd is not tagNS_SpecialMove move) return;
        m_role = pRole;
        // Only X and Z come from the server. The probe starts at height 90, and m_dest keeps that
        // height when no ground is found.
        m_dest = new Vector3(move.DestPos.X, 90f, move.DestPos.Z);
        if (GroundBelow(m_dest, out var hit)) m_dest.Y = hit.Point.Y;
        Play(pRole, EAniType.EAT_Move, EAniPart.EAP_Lower, Util.GetMoveTrackName(pRole.GetHandWeaponType(), m_pFSM.IsReadyState(), ChargeSpeed));
        pRole.m_pAvatarNode.StartNav(m_dest);
        pRole.TargetPosition = m_dest;
        pRole.m_moveYaw = Tools.CalcYaw(UnitOrZero(pRole.Position, move.DestPos));
        pRole.SetYaw(pRole.m_moveYaw);
        m_effectID = EffectMgr.Instance.PlayRoleEffect(pRole, StringTable.Instance["eft_assault"], "tag_body", EEffectScaleType.EEST_Y, "combat");
        startTime = Tools.RunTicks;
    }

    public override void Update(LocalPlayer pRole)
    {
        pRole.SynMatrix();
        // The run goes on while the role has not arrived and at most 500 ms have passed: at 500 it
        // continues, at 501 it ends and SetPos covers whatever distance is left.
        if (pRole.GetFindRoadState() != ENavResult.ENR_Arrive && Tools.RunTicks - startTime <= MaxMs) return;
        Picker?.CancelMouseDownState();
        m_pFSM.Change2LowerState_AutoStand();
        pRole.SetPos(m_dest, true);
        pRole.LockMove = false;
    }

    public override void OnExit()
    {
        if (m_effectID != -1) EffectMgr.Instance.StopEffect(m_effectID);
        // -1 marks that no effect is held, so a second exit does not stop the same id again.
        m_effectID = -1;
        if (m_role is { } role)
        {
            role.SetPos(m_dest, true);
            role.LockMove = false;
        }
    }

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => false;
    public override bool IfCanChange2LowerState(ELowerState state, tagGameEvent? pEvent) => false;
}
