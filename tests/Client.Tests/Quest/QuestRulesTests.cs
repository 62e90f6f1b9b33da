/*
 * Checks the rules in QuestQuery directly, with no server: when a quest may be accepted or
 * completed, how daily counts are kept, and how map markers are held and let go. Each test builds
 * its quests through Quest, which fills the definitions and states that QuestQuery reads from
 * QuestData. The constructor pins the clock and the player's level, and delegates such as
 * ItemCount and SendCompleteQuest take the place of the bag and the network. The two theories
 * choose their set-up by the case's name and compare one yes or no answer.
 */
using Client.Common;
using Client.Map;
using Client.Quest;
using Client.Roles;
using Client.Tests.Resource;
using Engine.Scene;

namespace Client.Tests.Quest;

/// <summary>The accept and complete tests, the daily counts and the once-per-slot markers, on definitions made in code.</summary>
public sealed class QuestRulesTests : ClientTest, IDisposable
{
    private readonly TempData _data = new();
    private static readonly DateTime Today = new(2026, 3, 4, 12, 0, 0);
    private readonly QuestQuery _q = QuestQuery.Instance;
    private readonly QuestData _d = QuestData.Instance;

    public QuestRulesTests()
    {
        // A pinned clock keeps the day arithmetic the same on every run, and a test can move it to
        // look at another day.
        _q.Now = () => Today;
        // Level 20 is the value that the level cases are measured against.
        RoleMgr.Instance.m_pLocalPlayer = new LocalPlayer { RoleLevel = 20 };
    }

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Stores a definition with a fresh state and returns the stored object itself, so changes made
    /// to it afterwards still count. Calling it again with the same id replaces both.
    /// </summary>
    private tagQuestProto Quest(int id, Action<tagQuestProto>? set = null)
    {
        var q = new tagQuestProto { id = (ushort)id };
        set?.Invoke(q);
        _d.m_quests[id] = q;
        _d.m_questStates[id] = new tagQuestState();
        return q;
    }

    /// <summary>
    /// The day number for a moment so many days before the pinned Today: Day(0) is today and Day(1)
    /// yesterday.
    /// </summary>
    private static uint Day(int daysAgo) => Tools.ParseUInt(Today.AddDays(-daysAgo));

    /// <summary>
    /// The names are the keys of the switch in TheAcceptTest. "plain" has no case there on purpose,
    /// and a misspelt name would likewise test an unchanged quest.
    /// </summary>
    public static TheoryData<string, bool> AcceptCases => new()
    {
        { "plain", true },
        { "max level 20 at 20", true }, { "max level 19 at 20", false }, { "min level 21 at 20", false },
        { "previous not done", false }, { "previous done", true }, { "either previous, second slot empty", true },
        { "relation 2 ignores previous", true },
        { "done, not repeatable", false }, { "disabled", false }, { "current", false },
        { "daily 1 done today", false }, { "daily 1 done yesterday", true }, { "daily 2 done once today", true },
        { "daily 0 done today", false },
        { "needs 3 tusks, has 2", false }, { "needs 3 tusks, has 3", true },
        { "next quest current", false }, { "cycle of next quests", true }, { "cycle with a current quest", false },
        { "skill not learned", false }, { "skill learned, level short", false }, { "skill learned at level", true },
    };

    [Theory, MemberData(nameof(AcceptCases))]
    public void TheAcceptTest(string name, bool expected)
    {
        // Quest 1 is the one asked about; 2 and 3 exist so that the previous and next links lead
        // to known quests.
        var q = Quest(1);
        Quest(2);
        Quest(3);
        switch (name)
        {
            // The limit is inclusive: a level 20 player passes a maximum of 20 and fails one of
            // 19.
            case "max level 20 at 20": q.accept_req_max_level = 20; break;
            case "max level 19 at 20": q.accept_req_max_level = 19; break;
            case "min level 21 at 20": q.accept_req_min_level = 21; break;
            case "previous not done": q.prev_quest_id = 2; break;
            case "previous done": q.prev_quest_id = 2; _q.AddDoneQuest(2, 1, Day(3)); break;
            // Quest 2 is not done, yet relation 1 with an empty second slot passes, while the same
            // open link without that relation is refused.
            case "either previous, second slot empty": q.prev_quest_id = 2; q.prev_quest_relation = 1; break;
            // Both previous quests are open here, so only the relation can let this one through.
            case "relation 2 ignores previous": q.prev_quest_id = 2; q.prev_quest2_id = 3; q.prev_quest_relation = 2; break;
            case "done, not repeatable": _q.AddDoneQuest(1, 1, Day(3)); break;
            case "disabled": _q.AddDisableQuest(1); break;
            case "current": _q.AddQuests(1, null); break;
            case "daily 1 done today": Daily(q, 1); _q.AddDoneQuest(1, 1, Day(0)); break;
            case "daily 1 done yesterday": Daily(q, 1); _q.AddDoneQuest(1, 1, Day(1)); break;
            case "daily 2 done once today": Daily(q, 2); _q.AddDoneQuest(1, 1, Day(0)); break;
            // Recorded with a count of 0, so it is refused with zero allowed times and zero done.
            case "daily 0 done today": Daily(q, 0); _q.AddDoneQuest(1, 0, Day(0)); break;
            case "needs 3 tusks, has 2": Tusks(q, 2); break;
            case "needs 3 tusks, has 3": Tusks(q, 3); break;
            // The chain 1, 2, 3 has its current quest at the end, so the test has to follow more
            // than one link.
            case "next quest current": q.next_quest_id = 2; _d.m_quests[2].next_quest_id = 3; _q.AddQuests(3, null); break;
            // The chain runs 1, 2, 3, 2 and never comes back to 1. The walk must notice any
            // repeated quest, not just its start, or it would not end.
            case "cycle of next quests": q.next_quest_id = 2; _d.m_quests[2].next_quest_id = 3; _d.m_quests[3].next_quest_id = 2; break;
            case "cycle with a current quest":
                // The chain is 1, 2, 1 with quest 2 current: the loop must not hide the current
                // quest. Quest 3 points to itself and is not on the chain.
                q.next_quest_id = 2; _d.m_quests[2].next_quest_id = 1; _d.m_quests[3].next_quest_id = 3; _q.AddQuests(2, null);
                break;
            case "skill not learned": q.accept_req_skill[0] = 7; q.accept_req_skill_val[0] = 1; break;
            case "skill learned, level short": Skill(q, 99); break;
            case "skill learned at level": Skill(q, 100); break;
        }
        Assert.Equal(expected, _q.QuestCanAccept(1));
    }

    /// <summary>
    /// Puts skill 7 in the learned skills at the given level against a required 100, so 99 fails
    /// and 100 passes. The "not learned" case leaves the skill out altogether.
    /// </summary>
    private static void Skill(tagQuestProto q, int level)
    {
        q.accept_req_skill[0] = 7;
        q.accept_req_skill_val[0] = 100;
        Client.Skill.SkillMgr.Instance.m_skillMap[7] = new Client.Magic.tagSkillData(7) { Level = level };
    }

    /// <summary>
    /// Sets both flags with the allowed times, because a quest that is not repeatable is refused
    /// once it is done.
    /// </summary>
    private static void Daily(tagQuestProto q, byte times) { q.period = true; q.repeatable = true; q.accept_times = times; }

    private void Tusks(tagQuestProto q, int held)
    {
        q.accept_req_item[0] = 1801;
        q.accept_req_item_num[0] = 3;
        // Answers for item 1801 only, so a lookup with a wrong id would find none and fail the
        // case that holds 3.
        _q.ItemCount = id => id == 1801 ? held : 0;
    }

    [Fact]
    public void WithoutAnItemManagerAQuestNeedingItemsIsNotOffered()
    {
        // ItemCount is left unset here, and the need for one item must then count as not met
        // instead of throwing.
        Quest(1, q => { q.accept_req_item[0] = 1801; q.accept_req_item_num[0] = 1; });
        Assert.False(_q.QuestCanAccept(1));
    }

    [Fact]
    public void DailyCountsStartAgainOnANewDayAndReadingChangesNothing()
    {
        // Two completions yesterday: today's count reads 0, but the quest still counts as
        // completed.
        _q.AddDoneQuest(5, 2, Day(1));
        Assert.Equal(0, _q.GetDoneQuestCount(5));
        Assert.True(_q.QuestIsCompleted(5));
        // Going back a day reads 2 again, so the read that gave 0 did not clear the stored count.
        _q.Now = () => Today.AddDays(-1);
        Assert.Equal(2, _q.GetDoneQuestCount(5));
        _q.Now = () => Today;
        // The first completion of a new day replaces yesterday's 2 and gives 1, not 3; the next
        // one on the same day adds up to 2.
        _q.AddDoneQuest(5, 1, Day(0));
        Assert.Equal(1, _q.GetDoneQuestCount(5));
        _q.AddDoneQuest(5, 1, Day(0));
        Assert.Equal(2, _q.GetDoneQuestCount(5));
    }

    /// <summary>
    /// Two cases look alike and differ: asking for one item with no item slots fails, while asking
    /// for one NPC with no NPC slots passes.
    /// </summary>
    public static TheoryData<string, bool> CompleteCases => new()
    {
        { "items met", true }, { "items short", false }, { "one item of none", false },
        { "one condition, items met, creatures short", true }, { "one condition, items short, creatures met", false },
        { "npcs in order, none talked", false }, { "one npc, second talked", true }, { "no npc slots with one npc", true },
        { "one trigger, none reached", false }, { "one trigger, one reached", true },
        { "money short", false }, { "dynamic kill ignores static creatures", true }, { "sub-quest itself", false },
    };

    [Theory, MemberData(nameof(CompleteCases))]
    public void TheCompleteTest(string name, bool expected)
    {
        var q = Quest(1);
        _q.AddQuests(1, null);
        // The track holds the counts of the open quest, so it can be fetched only after AddQuests.
        // The cases write to it directly and bypass the update methods.
        var t = _q.GetQuestTrack(1)!;
        var s = _d.GetQuestState(1)!;
        // Uses slot 2 and leaves 0 and 1 empty, so the test also has to pass over empty slots and
        // not stop at the first.
        void Items(int have) { q.complete_req_item[2] = 1801; q.complete_req_item_num[2] = 3; t.itemCount[2] = have; }
        void Creatures(int have) { q.complete_req_creature[0] = 20001; q.complete_req_creature_num[0] = 5; t.creatureCount[0] = have; }
        switch (name)
        {
            case "items met": Items(3); break;
            case "items short": Items(2); break;
            case "one item of none": q.only_one_item = true; break;
            // Items are 3 of 3, while creatures are at 1 of 5 and 1000 money is asked for; the
            // items alone carry it.
            case "one condition, items met, creatures short": q.only_one_condition = true; Items(3); Creatures(1); q.complete_req_money = 1000; break;
            // The reverse does not hold: creatures at 5 of 5 do not make up for items at 1 of 3.
            case "one condition, items short, creatures met": q.only_one_condition = true; Items(1); Creatures(5); break;
            case "npcs in order, none talked": q.complete_req_npc[0] = 10001; q.complete_req_npc[1] = 10002; break;
            // Only the second NPC has been talked to, so the order of the slots must not matter
            // when one is enough.
            case "one npc, second talked": q.complete_req_npc[0] = 10001; q.complete_req_npc[1] = 10002; q.only_one_npc = true; s.beTalked[1] = true; break;
            case "no npc slots with one npc": q.only_one_npc = true; break;
            // Fills all eight slots with 600 to 607, so no empty slot can pass for a reached
            // trigger.
            case "one trigger, none reached": for (int i = 0; i < 8; i++) q.complete_req_trigger[i] = 600 + i; q.only_one_trigger = true; break;
            case "one trigger, one reached":
                for (int i = 0; i < 8; i++) q.complete_req_trigger[i] = 600 + i;
                q.only_one_trigger = true; s.beTriggered[5] = true;
                break;
            case "money short": q.complete_req_money = 10; break;
            case "dynamic kill ignores static creatures":
                Creatures(0);
                var dyn = new tagQuestDynamicTarget { eTargetType = EQuestTargetType.EQTT_Kill };
                // The dynamic target asks for 2 kills in slot 0, where the static one asks for 5.
                // With a count of 2 the quest completes only if the dynamic target is used.
                dyn.dwTargetID[0] = 20002; dyn.dwTargetID[1] = 0; dyn.nTargetNum[0] = 2;
                t.creatureCount[0] = 2;
                _d.AddQuestDynamicTarget(1, dyn);
                break;
            // It has no requirements at all, so the parent id alone makes the answer no.
            case "sub-quest itself": q.parent_quest_id = 9; break;
        }
        Assert.Equal(expected, _q.QuestCanComplete(1));
    }

    [Fact]
    public void AQuestWithoutACompleteNpcIsSentForCompletionOnItsProgress()
    {
        var sent = new List<(int, int)>();
        _q.SendCompleteQuest = (id, choice) => sent.Add((id, choice));
        Quest(1, q => { q.complete_req_item[0] = 1801; q.complete_req_item_num[0] = 1; });
        _q.AddQuests(1, null);
        // At 0 of 1 items nothing is sent and the result is false; at 1 of 1 the result is true
        // and one request goes out with choice 0.
        Assert.False(_q.UpdateQuestState(1));
        _q.SetQuestItemCount(1, 0, 1);
        Assert.True(_q.UpdateQuestState(1));
        Assert.Equal([(1, 0)], sent);
    }

    /// <summary>
    /// Makes a map with one trigger its current map. The serial is what a quest's
    /// complete_req_trigger has to match for a marker to be placed.
    /// </summary>
    private static void MapWithTrigger(int questSerial)
    {
        var map = new GameMap();
        var go = new GameObject("cairn");
        var trigger = go.AddComponent<EditorTrigger>();
        trigger.QuestSerial = questSerial;
        trigger.Region.AddRange([new(78, 0, 34), new(82, 0, 38)]);
        map.m_triggers.Add(trigger);
        MapMgr.Instance.m_gameMap = map;
    }

    [Fact]
    public void ATriggerMarkerIsHeldOncePerQuestAndGoesWithIt()
    {
        MapWithTrigger(601);
        Quest(1, q => q.complete_req_trigger[0] = 601);
        // The same trigger sits in slot 1 here and slot 0 in quest 1, so the hold is shared by
        // trigger id and not by slot.
        Quest(2, q => q.complete_req_trigger[1] = 601);
        _q.AddQuests(1, null);
        _q.AddTriggerEffect(1);
        _q.AddQuests(2, null);
        _q.AddTriggerEffect(2);
        Assert.Equal(2, _q.m_triggers[601].refNum);

        // Quest 1 reaches the trigger: repeated progress lets its hold go only once.
        _d.GetQuestState(1)!.beTriggered[0] = true;
        _q.UpdateTriggerEffect(1);
        // The repeated call must leave the count at 1; a second release for quest 1 would remove
        // the marker that quest 2 still needs.
        _q.UpdateTriggerEffect(1);
        Assert.Equal(1, _q.m_triggers[601].refNum);

        // Quest 2 given up: the marker goes with it.
        _q.DeleteTriggerEffect(2);
        // The markers go before the track is removed, and as this was the last hold the record
        // itself disappears.
        _q.RemoveQuestTrack(2);
        Assert.False(_q.HasTriggerEffect(601));

        // Off the map the record stays without an effect.
        MapMgr.Instance.m_gameMap = new GameMap();
        // The new map has no triggers, so the hold is recorded but has no effect to show, which
        // reads as -1.
        _q.AddQuests(3, null);
        Quest(3, q => q.complete_req_trigger[0] = 601);
        _q.AddTriggerEffect(3);
        _q.UpdateTriggerEffect();
        Assert.Equal(-1, _q.m_triggers[601].effectID);
    }

    [Fact]
    public void AnInvestigationObjectIsReleasedOncePerSlot()
    {
        // Object 700 is tied to item slot 0 of quest 1, so reaching 3 of 3 there releases that
        // quest's hold. Quest 2 asks for no item and keeps its own.
        Quest(1, q => { q.investigate_objects[0] = 700; q.complete_req_item[0] = 1801; q.complete_req_item_num[0] = 3; });
        Quest(2, q => q.investigate_objects[0] = 700);
        _q.AddQuests(1, null);
        _q.AddQuests(2, null);
        _q.AddInvesObject(1);
        _q.AddInvesObject(2);
        _q.SetQuestItemCount(1, 0, 3);
        _q.UpdateInvesObject(1);
        _q.UpdateInvesObject(1);
        // Two holds less one gives 1, although the update ran twice.
        Assert.Equal(1, _q.m_invesObjects[700]);
        _q.DeleteInvesObject(2);
        Assert.False(_q.IsInvesObject(700));
        // Nothing is held any more; the call only has to return without throwing.
        _q.DeleteInvesObject(1, 4);
    }

    [Fact]
    public void AnUnknownQuestInTheOpenListIsSkippedAndTheRestLoad()
    {
        Quest(1);
        Quest(3);
        // Quest 2 has no definition. It stands in the middle, so quest 3 shows that loading goes
        // on after the bad entry.
        var list = new[] { 1, 2, 3 }.Select(id => new tagIncompleteQuestMsgInfo { QuestID = (ushort)id }).ToList();
        list[2].ItemNum[0] = 2;
        _q.SetIncompleteQuests(list);
        Assert.Equal([1, 3], _q.GetCurrentQuests().Keys);
        // The count comes from list[2], so the skipped entry must not shift the data of the one
        // after it.
        Assert.Equal(2, _q.GetQuestItemCount(3, 0));
        Assert.True(_q.QuestIsTracked(3));
        Assert.Contains(_data.LogLines, l => l.Contains("Invalid Quest ID: 2"));
    }

    [Fact]
    public void ListsSentAgainInAStayReplaceTheFirstWithoutCountingOrHoldingTwice()
    {
        MapWithTrigger(601);
        // Quest 1 holds both a trigger marker and an investigation object, so one repeated list
        // tests both kinds of hold.
        Quest(1, q => { q.complete_req_trigger[0] = 601; q.investigate_objects[0] = 700; q.complete_req_item[0] = 1801; q.complete_req_item_num[0] = 3; });
        Quest(2, q => q.repeatable = true);
        var open = new List<tagIncompleteQuestMsgInfo> { new() { QuestID = 1 } };
        var done = new List<tagCompleteQuestMsgInfo> { new() { QuestID = 2, CompleteCount = 1, StartDate = Day(0) } };
        _q.SetIncompleteQuests(open);
        _q.SetCompleteQuests(done);
        // Tracking is on after the first load, so turning it off gives a local choice that the
        // second list must not overwrite.
        _q.GetQuestTrack(1)!.isTracked = false;

        // The second list differs in this count, which proves that it is read and not ignored as a
        // repeat.
        open[0].CreatureNum[0] = 2;
        _q.SetIncompleteQuests(open);
        _q.SetCompleteQuests(done);

        // The same completion sent twice for the same day still counts 1, unlike two AddDoneQuest
        // calls, which add up.
        Assert.Equal(1, _q.GetDoneQuestCount(2));
        Assert.False(_q.QuestIsTracked(1));
        Assert.Equal(2, _q.GetQuestCreatureCount(1, 0));
        Assert.Equal(1, _q.m_triggers[601].refNum);
        Assert.Equal(1, _q.m_invesObjects[700]);
        // The hand-in lets the markers go for good.
        _q.DeleteTriggerEffect(1);
        // One release for each kind is enough to clear them; a second hold left by the repeated
        // list would keep them alive here.
        _q.DeleteInvesObject(1);
        Assert.False(_q.HasTriggerEffect(601));
        Assert.False(_q.IsInvesObject(700));
    }
}
