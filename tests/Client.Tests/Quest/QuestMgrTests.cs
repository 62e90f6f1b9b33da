/*
 * Drives QuestMgr, QuestQuery and QuestTalkFrame with quests made in code and a test session that
 * plays the server. The constructor puts the harness's client socket, a level 20 player and one
 * quest into the shared singletons before it initializes the manager, and Dispose destroys the
 * manager before the network under it. Records sent through Server reach the client over that
 * session, so the tests wait with Until for a visible count before they assert what was sent.
 */
using Client.Message;
using Client.Quest;
using Client.Roles;
using Client.Tests.Net;
using DevServer.Records;

namespace Client.Tests.Quest;

/// <summary>
/// The quest manager's own rules on definitions made in code: a quest without a completion NPC sends
/// its completion once until the server answers, the trigger accept names the trigger the player
/// stands in, and a talk with a -1 id changes nothing.
/// </summary>
public sealed class QuestMgrTests : ClientTest, IDisposable
{
    private const int AutoQuest = 900;
    private readonly NetHarness _h = new(memory: true);
    private readonly QuestQuery _q = QuestQuery.Instance;

    public QuestMgrTests()
    {
        Client.ClientContext.Current.SocketInstance = _h.Client;
        RoleMgr.Instance.m_pLocalPlayer = new LocalPlayer { RoleLevel = 20 };
        var q = new tagQuestProto { id = AutoQuest };
        q.complete_req_creature[0] = 20001;
        // No completion NPC is set, so two kills of creature 20001 in slot 0 are enough for the
        // client to ask for completion by itself.
        q.complete_req_creature_num[0] = 2;
        QuestData.Instance.m_quests[AutoQuest] = q;
        QuestData.Instance.m_questStates[AutoQuest] = new tagQuestState();
        QuestMgr.Instance.Initialize();
    }

    public void Dispose()
    {
        QuestMgr.Instance.Destroy();
        _h.Dispose();
    }

    private void Server(tagNetCmd record) => _h.Session.SendRecord(record);

    [Fact]
    public void A_quest_without_a_completion_npc_sends_its_completion_once_until_the_server_answers()
    {
        _q.AddQuests(AutoQuest, null);
        int sent = 0;
        // A counter stands in for the send, so no answer comes back unless the test sends one.
        _q.SendCompleteQuest = (_, _) => sent++;
        // The count of 2 meets the requirement and sends; 3 and 4 arrive while that request is
        // unanswered and must not send again.
        foreach (short kills in new short[] { 1, 2, 3, 4 })
            Server(new tagNS_QuestUpdateKillCreature { QuestID = AutoQuest, CreatureIndex = 0, NewKillNum = kills }.With(ServerMessage.SM_QUESTUPDATEKILL));
        _h.Until(() => _q.GetQuestCreatureCount(AutoQuest, 0) == 4, "the four counts");
        Assert.Equal(1, sent);
        // Refused: the next progress may ask again.
        Server(new tagNS_CompleteQuest { QuestID = AutoQuest, ErrorCode = EQuestState.CanCompleteQuest_BAG_FULL }.With(ServerMessage.SM_COMPLETEQUEST));
        // The refusal ended the wait, so a fifth kill on a quest that is already complete sends
        // the second request.
        Server(new tagNS_QuestUpdateKillCreature { QuestID = AutoQuest, CreatureIndex = 0, NewKillNum = 5 }.With(ServerMessage.SM_QUESTUPDATEKILL));
        _h.Until(() => _q.GetQuestCreatureCount(AutoQuest, 0) == 5, "the fifth count");
        Assert.Equal(2, sent);
    }

    [Fact]
    public void The_trigger_accept_names_the_trigger_the_player_stands_in_and_a_talk_with_id_minus_one_changes_nothing()
    {
        // SendAcceptTriggerQuest takes only the quest id, so the 601 in the command has to come
        // from this event, which must be broadcast first.
        TGameMessage.Broadcast(GameEventType.MapEvent_EnterTrigger, new tagEnterTriggerEvent { triggerID = 601 });
        QuestMgr.Instance.SendAcceptTriggerQuest(106);
        _h.Client.Update();
        var cmd = (_h.Expect((ushort)ClientMessage.CM_TRIGGERACCEPTQUEST) ?? throw new TimeoutException("no trigger accept"))
            .ReadCommand<tagNC_TriggerAcceptQuest>();
        Assert.Equal((106, 601), (cmd.QuestID, cmd.TriggerID));

        // Both ids are 0 before a talk and -1 after ClearTalkNPC, so a pair still at 0 shows that
        // the event was ignored, not handled as a clear.
        Assert.Equal((0, 0), (QuestMgr.Instance.GetTalkNPCGlobalID(), QuestMgr.Instance.GetTalkNPCTypeID()));
        TGameMessage.Broadcast(GameEventType.ChatEvent_NPCTalk, new tagStartNPCTalkEvent { globalID = -1, typeID = 10001 });
        Assert.Equal((0, 0), (QuestMgr.Instance.GetTalkNPCGlobalID(), QuestMgr.Instance.GetTalkNPCTypeID()));
        QuestMgr.Instance.ClearTalkNPC();
        Assert.Equal((-1, -1), (QuestMgr.Instance.GetTalkNPCGlobalID(), QuestMgr.Instance.GetTalkNPCTypeID()));
    }

    [Fact]
    public void The_reused_quest_talk_forgets_the_reward_chosen_for_another_quest()
    {
        foreach (int id in new[] { 901, 902 })
        {
            var q = new tagQuestProto { id = (ushort)id };
            // Both quests offer the same two choices, so slot 1 is valid in either and only the
            // change of quest can drop the selection.
            q.rew_choice_item[0] = 1103;
            q.rew_choice_item[1] = 1104;
            QuestData.Instance.m_quests[id] = q;
        }
        var talk = new QuestTalkFrame();
        talk.SetCanSelect(true);
        talk.SetContent(901, null, accept: false);
        talk.OnSeleClick(1);
        Assert.True(talk.m_selIndex[1]);
        talk.SetContent(902, null, accept: false);
        Assert.DoesNotContain(true, talk.m_selIndex);
    }
}
