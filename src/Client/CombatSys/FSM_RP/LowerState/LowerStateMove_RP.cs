/*
 * Active takes speed, destination and heading from a walk message and starts navigation; Update
 * then stands the player once the remaining distance drops below the stopping distance. The move
 * track and the visible yaw are applied only when the FSM permits them, while navigation starts
 * regardless. A change of the right-hand weapon replays the track, because its name depends on the
 * weapon type.
 */
using System.Numerics;
using Client.Common;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Walks the player toward the server's destination at the server's speed; stands on arrival.</summary>
public class LowerStateMove_RP : PassingLowerState_RP
{
    public override void Active(tagNetCmd? pNetCmd, Player pRole)
    {
        if (pNetCmd is not tagNS_SyncWalk walk) return;
        float speed = walk.XZSpeed;
        // A speed of 100 gives an animation speed of 2.3 and a navigation speed of 6.8; a speed of
        // 0 gives 1.0 and 3.3.
        pRole.MoveAnimSpeed = 1.3f * speed / 100f + 1.0f;
        pRole.MoveNavSpeed = 3.5f * speed / 100f + 3.3f;
        pRole.TargetPosition = walk.dstPos;
        if (m_pFSM.IfCanPlayLowerAni()) PlayMove(pRole);
        float yaw = Tools.CalcYaw(Direction(pRole.Position, walk.dstPos));
        pRole.SetMoveYaw(yaw);
        if (m_pFSM.IfLowerCanSetYaw()) pRole.SetYaw(yaw);
        pRole.m_pAvatarNode.StartNav(walk.dstPos);
    }

    internal static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        // Guards the division: points closer than 1e-5 give a zero vector instead of NaN.
        return len > 1e-5f ? d / len : Vector3.Zero;
    }

    private static void PlayMove(Player p) =>
        p.PlayTrack(EAniType.EAT_Move, EAniPart.EAP_Lower, RPTracks.Move(p.GetHandWeaponType(), p.InCombat(), p.GetMoveSpeed()), false);

    public override void Update(Player pRole)
    {
        pRole.SynMatrix();
        if (!pRole.m_pAvatarNode.NavRemaining(out float remaining, out float stopping) || remaining >= stopping) return;
        pRole.m_pAvatarNode.StopNav();
        m_pFSM.Change2LowerState_Stand();
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagWeaponChangeEvent { bRightWeapon: true }) ReplayAni(m_pFSM.Player);
    }

    public override void ReplayAni(Player pRole) => PlayMove(pRole);
}
