using System.Numerics;
using Client.Data;
using Client.Effect;
using Client.Message;
using Client.Roles;
using static Client.CombatSys.LowerStateSupport;

namespace Client.CombatSys;

/// <summary>Pushed back by a skill: the be-hit track and a puff, then put down at the server's point on the next frame.</summary>
public class LowerStateRepel_LP : LowerState_LP
{
    public int m_effectID = -1;
    public Vector3 m_DestPos;

    public override void Active(tagNetCmd? pNetCmd, LocalPlayer pRole, tagPreState? pPreState)
    {
        if (pNetCmd is not tagNS_SpecialMove move) return;
        m_DestPos = move.DestPos;
        PlayBeAttack(pRole, m_pFSM);
        m_effectID = EffectMgr.Instance.PlayRoleEffect(pRole, StringTable.Instance["eft_repel"], "", EEffectScaleType.EEST_Y, "combat");
    }

    /// <summary>The be-hit track by the right-hand weapon and the posture, unless the role is dead.</summary>
    internal static void PlayBeAttack(LocalPlayer pRole, FSM_LP fsm)
    {
        if (pRole.IsDead()) return;
        Play(pRole, EAniType.EAT_Other, EAniPart.EAP_All, Util.GetBeattackTrackName(pRole.m_pAvatarNode.GetRWeaponType(), fsm.IsReadyState()), force: true);
    }

    public override void Update(LocalPlayer pRole)
    {
        pRole.SetPos(m_DestPos, true);
        m_pFSM.Change2LowerState_AutoStand();
    }

    public override void OnExit()
    {
        if (m_effectID != -1) EffectMgr.Instance.StopEffect(m_effectID);
        m_effectID = -1;
    }

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => false;
    public override bool IfCanChange2LowerState(ELowerState state, tagGameEvent? pEvent) => false;
}
