using System.Numerics;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Pulled by a skill: the be-hit track, then put down at the server's point on the next frame.</summary>
public class LowerStatePull_LP : LowerState_LP
{
    public Vector3 m_DestPos;

    public override void Active(tagNetCmd? pNetCmd, LocalPlayer pRole, tagPreState? pPreState)
    {
        if (pNetCmd is not tagNS_SpecialMove move) return;
        m_DestPos = move.DestPos;
        LowerStateRepel_LP.PlayBeAttack(pRole, m_pFSM);
    }

    public override void Update(LocalPlayer pRole)
    {
        pRole.SetPos(m_DestPos, true);
        m_pFSM.Change2LowerState_AutoStand();
    }

    public override bool IfCanChange2UpperState(EUpperState state, tagGameEvent? pEvent) => false;
    public override bool IfCanChange2LowerState(ELowerState state, tagGameEvent? pEvent) => false;
}
