/*
 * Brings the player to an NPC and broadcasts the start of the talk. Active either talks on the
 * spot or starts a pursuit, and then OnGameEvent waits for the finish event and talks only if it
 * succeeded. Meanwhile Update refreshes the facing, and OnExit undoes it on every way out.
 */
using System.Numerics;
using Client.Common;
using Client.Message;
using Client.Roles;

namespace Client.CombatSys;

/// <summary>Walks up to an NPC (a pursuit when it is far) and opens the talk.</summary>
public class UpperStateTalkNPC_LP : UpperState_LP
{
    public const float TALK_DIST = 2.0f;

    public int m_npcID;
    public int m_npcTypeID;
    public float m_lastUpdatetime;

    public override void Active(tagGameEvent? pEvent, LocalPlayer pRole)
    {
        var e = pEvent as tagTalkNPCEvent;
        m_npcID = e?.NPCID ?? 0;
        m_npcTypeID = e?.NpcTypeID ?? 0;
        if (UpperSupport.Find(m_npcID) is not { } npc)
        {
            m_pFSM.Change2UpperState_Idle();
            return;
        }
        UpperSupport.FaceToTarget(pRole, false);
        m_lastUpdatetime = Tools.RunTicks;
        // Starting and stopping distances differ: at 3.9 the player talks without a step, at 4.0
        // the pursuit runs until within 2.0.
        if (Vector3.Distance(pRole.Position, npc.Position) >= 4.0f)
        {
            m_pFSM.Change2LowerState(ELowerState.Pursue, new tagPursueEvent
            {
                targetType = tagPursueEvent.ETargetType.ETargetType_Role, start = pRole.Position, targetRoleID = m_npcID,
                validDist = TALK_DIST, bNeedSendStopCmd = true,
            }, null);
            return;
        }
        m_pFSM.Change2LowerState_Stand();
        Talk();
        m_pFSM.Change2UpperState_Idle();
    }

    public override void Update(LocalPlayer pRole)
    {
        // Refreshes at most once per 100 ticks. FaceToTarget looks at the hub's current target,
        // not at m_npcID.
        if (Tools.RunTicks - m_lastUpdatetime <= 100) return;
        m_lastUpdatetime = Tools.RunTicks;
        UpperSupport.FaceToTarget(pRole, false);
    }

    private void Talk() =>
        TGameMessage.Broadcast(GameEventType.ChatEvent_NPCTalk, new tagStartNPCTalkEvent { globalID = m_npcID, typeID = m_npcTypeID });

    public override void OnGameEvent(tagGameEvent pEvent)
    {
        if (pEvent is tagPursueFinishEvent finish)
        {
            if (finish.bSuccessed) Talk();
            m_pFSM.Change2UpperState_Idle();
            return;
        }
        if (!UpperSupport.IsRequest(pEvent) && pEvent is not tagBeAttackEvent) return;
        // The walk belongs to this talk, so it is stopped before the new request is tried.
        m_pFSM.OnGameEvent(new tagStopPursueEvent());
        UpperSupport.MapRequest(m_pFSM, pEvent, true);
    }

    public override void OnChangeLowerState(ELowerState newState, tagGameEvent? pEvent)
    {
        // Pursue counts as calm, so the state's own pursuit does not cancel it.
        if (!UpperSupport.Calm(newState)) m_pFSM.Change2UpperState_Idle();
    }

    public override void OnExit() => m_pFSM.LocalPlayer.FaceReturn();
}
