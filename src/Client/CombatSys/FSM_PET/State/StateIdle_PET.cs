using Client.Common;

namespace Client.CombatSys;

/// <summary>The pet stands.</summary>
public sealed class StateIdle_PET : State_PET
{
    public enum EStep { EStep_Stand = 0, EStep_Ease = 1 }

    private int m_lastPlayEaseTime;
    private EStep m_step;

    public override void Active(tagNetCmd? pNetCmd, Roles.Pet pRole)
    {
        m_pFSM.Body.PlayTrack("std", false, 1f);
        m_lastPlayEaseTime = Tools.RunTicks;
        m_step = EStep.EStep_Stand;
    }

    // The show animation is for pets only, and no role counts as one: the idle pet keeps standing.
    public override void Update(Roles.Pet pRole)
    {
        if (!pRole.IsPet || m_step != EStep.EStep_Stand) return;
        if (Tools.RunTicks - m_lastPlayEaseTime < StateIdle_NPC.MinEaseWait) return;
        m_lastPlayEaseTime = Tools.RunTicks;
        m_pFSM.Body.PlayTrack("show", false, 1f);
        m_step = EStep.EStep_Ease;
    }
}
