using Client.Message;

namespace Client.CombatSys;

/// <summary>Held by a control effect: the body is frozen, and only a skill (a breaking one) may take the hands.</summary>
public abstract class ControlledUpperState_LP : UpperState_LP
{
    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagUseSkillEvent) m_pFSM.TryChange2UpperState(EUpperState.Skill, pEvent);
    }

    public override bool IfCanChange2LowerState(ELowerState state, tagGameEvent? pEvent) => false;
    public override bool IfCanPlayLowerAni() => false;
    public override bool IfLowerCanSetYaw() => false;
    public override void OnExit() => m_pFSM.ReplayLowerAni();
}
