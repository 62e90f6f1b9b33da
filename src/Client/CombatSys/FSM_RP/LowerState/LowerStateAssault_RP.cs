/*
 * Active probes the ground at the server's destination, starts navigation and the charge effect,
 * and turns the player that way. Update lets the charge run until arrival or timeout, then stands
 * the player and snaps it to m_dest; a turn or move message cuts the charge short at the same
 * spot. OnExit stops the effect, so the paths that end the charge need not do it themselves.
 */
using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Roles;
using Engine.Scene3D;

namespace Client.CombatSys;

/// <summary>A charge to the server's spot on the ground: ends on arrival, after half a second, or on a turn or move.</summary>
public class LowerStateAssault_RP : LowerState_RP
{
    /// <summary>The longest a charge is shown.</summary>
    public const int MaxTime = 500;
    private const float ProbeHeight = 90f;
    /// <summary>
    /// Cast down from Y 90, a ray of 150 reaches Y -60, so ground between those heights can be
    /// found.
    /// </summary>
    private const float ProbeDistance = 150f;
    /// <summary>Every layer but layer 2.</summary>
    private const int GroundMask = -5;

    public int m_effectID = -1;
    public Vector3 m_dest;
    public int startTime;

    public override void Active(tagNetCmd? pNetCmd, Player pRole)
    {
        var destPos = pNetCmd is tagNS_SpecialMove m ? m.DestPos : pRole.Position;
        m_dest = new Vector3(destPos.X, ProbeHeight, destPos.Z);
        if (Physics.Raycast(m_dest, new Vector3(0, -1, 0), out var hit, ProbeDistance, GroundMask)) m_dest.Y = hit.Point.Y;
        pRole.PlayTrack(EAniType.EAT_Other, EAniPart.EAP_All, RPTracks.Move(pRole.GetHandWeaponType(), pRole.InCombat(), 1500), false);
        pRole.m_pAvatarNode.StartNav(m_dest);
        pRole.TargetPosition = m_dest;
        float yaw = Tools.CalcYaw(LowerStateMove_RP.Direction(pRole.Position, destPos));
        pRole.SetMoveYaw(yaw);
        pRole.SetYaw(yaw);
        m_effectID = EffectMgr.Instance.PlayRoleEffect(pRole, StringTable.Instance["eft_assault"], "", EEffectScaleType.EEST_Y, "combat");
        startTime = Tools.RunTicks;
    }

    public override void Update(Player pRole)
    {
        pRole.SynMatrix();
        // Both conditions must hold to go on: at 501 ms the charge ends even if navigation has not
        // arrived.
        if (pRole.GetFindRoadState() != ENavResult.ENR_Arrive && Tools.RunTicks - startTime <= MaxTime) return;
        m_pFSM.Change2LowerState_Stand();
        pRole.SetPos(m_dest, true);
    }

    public override void OnNetCmd(tagNetCmd pNetCmd)
    {
        var id = (ServerMessage)pNetCmd.Command;
        if (id is not (ServerMessage.SM_TURN or ServerMessage.SM_MOVE)) return;
        m_pFSM.Player.SetPos(m_dest, true);
        m_pFSM.Change2LowerState_Stand();
        // Passed on after the stand, so that the message which ended the charge can still choose
        // the next lower state.
        m_pFSM.Change2LowerState(pNetCmd);
    }

    public override void OnExit()
    {
        if (m_effectID == -1) return;
        EffectMgr.Instance.StopEffect(m_effectID);
        m_effectID = -1;
    }
}
