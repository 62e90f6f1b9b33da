using Client.Roles;

namespace Client.CombatSys;

/// <summary>A fall as the server reports it: nothing moves; a replay shows the in-air track.</summary>
public class LowerStateDrop_RP : PassingLowerState_RP
{
    public enum EStep { EStep_Dropping = 0, EStep_Land = 1 }

    public EStep m_step;

    public override void Active(tagNetCmd? pNetCmd, Player pRole) => m_step = EStep.EStep_Dropping;

    public override void ReplayAni(Player pRole) => pRole.PlayTrack(EAniType.EAT_Drop, EAniPart.EAP_Lower, "jmp2", false);
}
