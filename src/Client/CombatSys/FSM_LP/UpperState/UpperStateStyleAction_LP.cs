/*
 * Plays a personality action on the local player and keeps a partnered one in step with the other
 * player. Active stores the action data and starts the first track; Update ends the state when a
 * single track is over, or moves a three-part action from its entry to its hold. The hold has no
 * time limit: a hit starts the closing track, and a change of the legs, a lost partner or another
 * request can also end it. On exit the partner's machine is told, unless the partner was the one
 * who ended it.
 */
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>A personality action: one track, or a three-part one (in, holding, out), alone or with a partner.</summary>
public class UpperStateStyleAction_LP : UpperState_LP
{
    public enum E3ActStep { E3ActStep_None = 0, E3ActStep_In = 1, E3ActStep_Holding = 2, E3ActStep_Out = 3 }

    public tagPersonAct m_sPersonActData = new();
    public E3ActStep m_step;
    /// <summary>
    /// The partner's role ID; -1 means none, and OnExit then notifies nobody.
    /// </summary>
    public int m_targetID = -1;
    /// <summary>
    /// True until the partner's own exit event arrives. Clearing it stops the two machines from
    /// sending exit events back and forth.
    /// </summary>
    public bool m_bSentEventOnExit;
    public bool m_bDestRole;

    private bool Interactive => m_sPersonActData.eMotionType == EMotionType1.EMT1_Interactive;
    private bool ThreePart => m_sPersonActData.eType == tagPersonAct.EPersonActType.T_3Act;

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole)
    {
        var e = pEvent as tagPlayPersonalityActEvent;
        m_step = E3ActStep.E3ActStep_None;
        m_sPersonActData = e?.pData ?? new tagPersonAct();
        m_targetID = e?.TargetID ?? -1;
        m_bDestRole = e?.bDestRole ?? false;
        m_bSentEventOnExit = true;
        if (Interactive)
        {
            if (UpperSupport.Find(m_targetID) is not { } partner)
            {
                End();
                return;
            }
            // The side that is not the destination role takes on the partner's yaw, so both look
            // the same way; OnExit restores the walking yaw for that side.
            if (!m_bDestRole) pRole.SetYaw(partner.GetYaw());
        }
        var part = m_sPersonActData.eType == tagPersonAct.EPersonActType.T_Upper ? EAniPart.EAP_Upper : EAniPart.EAP_All;
        UpperSupport.Play(pRole, EAniType.EAT_Other, part, m_sPersonActData.strAct1, true);
        if (ThreePart) m_step = E3ActStep.E3ActStep_In;
    }

    /// <summary>
    /// Idle first, then the lower animation is replayed, since the action's track may have covered
    /// the whole body.
    /// </summary>
    private void End()
    {
        m_pFSM.Change2UpperState_Idle();
        m_pFSM.ReplayLowerAni();
    }

    public override void Update(LocalPlayer pRole)
    {
        if (Interactive && UpperSupport.Find(m_targetID) is null)
        {
            End();
            return;
        }
        if (ThreePart)
        {
            // Nothing here tests EStep Holding, so strAct2 plays on until something outside Update
            // ends it.
            if (m_step == E3ActStep.E3ActStep_In && UpperSupport.IsEnded(pRole, EAniType.EAT_Other, m_sPersonActData.strAct1))
            {
                UpperSupport.Play(pRole, EAniType.EAT_Other, EAniPart.EAP_All, m_sPersonActData.strAct2, false);
                m_step = E3ActStep.E3ActStep_Holding;
            }
            else if (m_step == E3ActStep.E3ActStep_Out && UpperSupport.IsEnded(pRole, EAniType.EAT_Other, m_sPersonActData.strAct3)) End();
        }
        else if (UpperSupport.IsEnded(pRole, EAniType.EAT_Other, m_sPersonActData.strAct1)) End();
    }

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        switch (pEvent)
        {
            // The first hit only starts the closing track. A second one during that track falls to
            // the default case and asks for the BeAttack state.
            case tagBeAttackEvent when ThreePart && m_step != E3ActStep.E3ActStep_Out:
                UpperSupport.Play(m_pFSM.LocalPlayer, EAniType.EAT_Other, EAniPart.EAP_All, m_sPersonActData.strAct3, false);
                m_step = E3ActStep.E3ActStep_Out;
                return;
            // All three IDs must match. If player 7 leaves an action shared with 9, the event has
            // RoleID 7 and TargetID 9, and 9 accepts it only while its own m_targetID is 7.
            case tagPersonalityActExitEvent exit when exit.ActID == m_sPersonActData.dwID && exit.TargetID == m_pFSM.LocalPlayer.ID
                                                     && exit.RoleID == m_targetID:
                m_bSentEventOnExit = false;
                End();
                return;
            default:
                UpperSupport.MapRequest(m_pFSM, pEvent, true);
                return;
        }
    }

    public override void OnChangeLowerState(ELowerState newState, tagGameEvent? pEvent)
    {
        // A solo upper-body action leaves the legs free, so it goes on while walking; the others
        // last only while standing or floating.
        if (m_sPersonActData.eType == tagPersonAct.EPersonActType.T_Upper && !Interactive) return;
        if (newState is not (ELowerState.Stand or ELowerState.Float or ELowerState.WaterStand)) m_pFSM.Change2UpperState_Idle();
    }

    public override void OnExit()
    {
        var lp = m_pFSM.LocalPlayer;
        // The event goes straight to the partner's machine, and only if that player is still in a
        // style action.
        if (m_targetID != -1 && m_bSentEventOnExit && UpperSupport.Find(m_targetID) is Player { m_pFSM: { } fsm } partner
            && !ReferenceEquals(partner, lp) && fsm.IsStyleActionState())
            fsm.OnGameEvent(new tagPersonalityActExitEvent { RoleID = lp.ID, TargetID = m_targetID, ActID = m_sPersonActData.dwID });
        if (!m_bDestRole) lp.SetYaw(lp.m_moveYaw);
    }
}
