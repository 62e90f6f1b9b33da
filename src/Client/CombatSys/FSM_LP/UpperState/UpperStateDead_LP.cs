using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Dead: falls (or lies at once) and holds the body until the server revives the player.</summary>
public class UpperStateDead_LP : UpperState_LP
{
    public enum EStep { EStep_FallDown = 0, EStep_Lie = 1 }

    public EStep m_step;

    /// <summary>The dead state's own entry: with or without the dying animation.</summary>
    public virtual void Active(bool bPlayAni, LocalPlayer pRole)
    {
        if (bPlayAni)
        {
            pRole.PlayRoleDeadSound();
            UpperSupport.Play(pRole, EAniType.EAT_Dead, EAniPart.EAP_All, "dead", false);
            m_step = EStep.EStep_FallDown;
        }
        else
        {
            UpperSupport.Play(pRole, EAniType.EAT_Dead, EAniPart.EAP_All, "dead", true, 1.0f);
            m_step = EStep.EStep_Lie;
        }
    }

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole) => Active(true, pRole);
    public override void Active(tagNetCmd? pNetCmd, LocalPlayer pRole) => Active(true, pRole);

    public override void Update(LocalPlayer pRole)
    {
        if (m_step == EStep.EStep_FallDown && UpperSupport.IsEnded(pRole, EAniType.EAT_Dead, "dead")) m_step = EStep.EStep_Lie;
    }

    public override bool IfCanChange2LowerState(ELowerState state, tagGameEvent? pEvent) => false;
    public override bool IfCanPlayLowerAni() => false;
    public override bool IfLowerCanSetYaw() => false;
}
