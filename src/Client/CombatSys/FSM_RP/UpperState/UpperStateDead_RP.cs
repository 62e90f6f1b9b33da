/*
 * Holds a dead remote player in the "dead" track, either falling with a sound or lying at once. It
 * ignores messages and events and refuses the legs their track and yaw, so nothing in here leads
 * out of the state.
 */
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Dead: falls (or lies, when it came into view dead) until the state handler revives it.</summary>
public class UpperStateDead_RP : UpperState_RP
{
    public enum EStep { EStep_FallDown = 0, EStep_Lie = 1 }

    public EStep m_step;

    public void Active(bool bPlayAni, Player pRole)
    {
        if (bPlayAni)
        {
            pRole.PlayRoleDeadSound();
            pRole.PlayTrack(EAniType.EAT_Dead, EAniPart.EAP_All, "dead", false);
            m_step = EStep.EStep_FallDown;
        }
        else
        {
            // Forced, and started at 1.0 instead of 0, so the fall is not shown again; Update then
            // has no step left to change.
            pRole.PlayTrack(EAniType.EAT_Dead, EAniPart.EAP_All, "dead", true, 1.0f);
            m_step = EStep.EStep_Lie;
        }
    }

    public override void Active(tagNetCmd? pNetCmd, Player pRole) => Active(true, pRole);

    public override void Update(Player pRole)
    {
        if (m_step == EStep.EStep_FallDown && pRole.IsTrackEnd(EAniType.EAT_Dead, "dead")) m_step = EStep.EStep_Lie;
    }

    public override void OnGameEvent(tagGameEvent pEvent) { }
    public override void OnNetCmd(tagNetCmd pNetCmd) { }
    public override bool IfCanPlayLowerAni() => false;
    public override bool IfLowerCanSetYaw() => false;
}
