/*
 * Plays quests through a bot client against a small realm whose quests each vary one common
 * pattern. Realm builds those quests, Enter puts the player on the map and finds the elder, and
 * Quest sends a request, steps the world and returns the packets that Accept and Complete reduce
 * to an error code. Tests that need a distance or a trigger write the player's position directly
 * on the server's object. Two tests leave the bot aside: one parses a quest file, the other writes
 * and reloads quest rows in a realm database.
 */
using System.Numerics;
using DevServer.Protocol;
using DevServer.Store;
using DevServer.World.Bots;
using DevServer.World.Quests;
using DevServer.World.Simulation;

namespace DevServer.Tests.World.Quests;

/// <summary>
/// The quest area on a held world: what an accept is checked against (the NPC in reach and of the
/// right type, level, previous quest, repeats, the daily count), hand-ins, giving up, and the
/// role's quests kept in the realm database across a restart.
/// </summary>
public sealed class QuestAreaTests : IDisposable
{
    /// <summary>
    /// Elder is a creature type, not the id of a creature on the map; _npc holds that. Role serves
    /// only the database test and shares the number 10 with the quest Anywhere without any link
    /// between them.
    /// </summary>
    private const int Role = 10, Elder = 10001, Plain = 1, Daily = 2, Second = 3, High = 4, Elsewhere = 5, Tusks = 6, Cairn = 7, CairnSerial = 601,
        Errand = 8, Word = 9, Anywhere = 10;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share this folder or
    /// the world.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quest-area-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Most tests never open a store in _dir. Deleting a missing folder throws
    /// DirectoryNotFoundException, which is an IOException and is swallowed here.
    /// </summary>
    public void Dispose()
    {
        _h.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Static because the initializer of _h calls it, where instance members cannot be used.
    /// </summary>
    private static DevServer.World.Realm.RealmData Realm()
    {
        var realm = WorldFixtures.Realm();
        // The common pattern: taken from and handed in to the elder, for 10 experience and 25
        // silver, with no other condition. A quest below changes only what its test needs, so a
        // refusal can be traced to that one difference.
        QuestDef Q(int id) { var q = new QuestDef { Id = id, RewXp = 10, RewMoney = 25 }; q.AcceptNpcs[0] = Elder; q.CompleteNpcs[0] = Elder; return q; }
        realm.Quests.Add(Q(Plain));
        // Repeatable with Times = 1 per period, so a second accept on the same day is refused with
        // WrongTimes, where a plain quest would say AlreadyDone.
        var daily = Q(Daily); daily.Repeatable = true; daily.Periodic = true; daily.Times = 1;
        realm.Quests.Add(daily);
        var second = Q(Second); second.PrevQuest = Plain;
        realm.Quests.Add(second);
        var high = Q(High); high.MinLevel = 5;
        realm.Quests.Add(high);
        // The elder stands in reach but is not this quest's giver, which separates the check of
        // the NPC's type from the check that the NPC exists.
        var elsewhere = Q(Elsewhere); elsewhere.AcceptNpcs[0] = 10002;
        realm.Quests.Add(elsewhere);
        // Needs three of item 1801; the player has not got them, so its hand-in is refused.
        var tusks = Q(Tusks); tusks.Item[0] = 1801; tusks.ItemNum[0] = 3; tusks.DeleteItems = true;
        realm.Quests.Add(tusks);
        // Quests name the trigger by its quest serial, which is not its object id.
        realm.Maps[1].Triggers.Single(t => t.ObjID == WorldFixtures.InMap).QuestSerial = CairnSerial;
        // The quest holds the serial 601 while the client sends the object id InMap, so the cairn
        // only counts if the server goes from the object to its serial.
        var cairn = Q(Cairn); cairn.TriggerIds[0] = CairnSerial;
        realm.Quests.Add(cairn);
        // An errand done through its step, a word with the elder, which the server gives with it.
        realm.Quests.Add(Q(Errand));
        // SystemRelease with a ParentQuest means the player cannot ask for this quest; it is
        // opened by accepting the errand.
        var word = Q(Word); word.ParentQuest = Errand; word.SystemRelease = true; word.TalkNpcs[0] = Elder;
        realm.Quests.Add(word);
        // A zero in CompleteNpcs means that no NPC is needed for the hand-in; the accept still
        // goes through the elder.
        var anywhere = Q(Anywhere); anywhere.CompleteNpcs[0] = 0;
        realm.Quests.Add(anywhere);
        return realm;
    }

    private readonly WorldHarness _h = new(Realm(), new WorldRules { WeatherEveryTicks = 0, EffectEveryTicks = 0 });
    /// <summary>
    /// Null until a test enters the world, so Enter, or the same steps done by hand, must run
    /// before Quest, Accept or Complete.
    /// </summary>
    private BotClient _bot = null!;
    private int _npc;

    /// <summary>
    /// Sync reads away the entry packets, the quest lists among them. Single demands exactly one
    /// elder on the player's map.
    /// </summary>
    private void Enter()
    {
        _bot = _h.Entered(0);
        _h.Sync(_bot);
        _npc = _h.World.Player(_h.RoleIds["player"])!.Map!.Creatures.Single(c => c.TypeID == Elder).Id;
    }

    /// <summary>
    /// The opt values used here are 1 to accept, 2 to talk, 3 to hand in and 4 to give up. A
    /// give-up passes the quest's own id as clicked, where the others pass a creature id or -1.
    /// </summary>
    private List<ReceivedPacket> Quest(byte opt, int quest, int clicked, int param1 = 0)
    {
        _bot.Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_QUESTLIST, OptType = opt, Key = quest, ClickedId = clicked, Param1 = param1 }.WithCommand());
        return _h.SyncAfter(_bot, 1);
    }

    /// <summary>
    /// A refusal comes in the same SM_ACCEPTQUEST packet as a success, so one answer is expected
    /// either way, and Single throws on none or on two.
    /// </summary>
    private EQuestState Accept(int quest, int? npc = null) =>
        Quest(1, quest, npc ?? _npc).Single(p => p.Command == (ushort)ServerMessage.SM_ACCEPTQUEST).Read<tagNS_AcceptQuest>().ErrorCode;

    /// <summary>
    /// Success is reported as Quest_AcceptSucceed here too; talking and giving up use the same
    /// code.
    /// </summary>
    private EQuestState Complete(int quest) =>
        Quest(3, quest, _npc, -1).Single(p => p.Command == (ushort)ServerMessage.SM_COMPLETEQUEST).Read<tagNS_CompleteQuest>().ErrorCode;

    [Fact]
    public void An_accept_is_checked_against_the_npc_the_level_the_previous_quest_and_the_repeats()
    {
        Enter();
        Assert.Equal(EQuestState.QuestFailed_QuestNotExist, Accept(999));
        Assert.Equal(EQuestState.QuestFailed_NPCNotExist, Accept(Plain, _npc + 12345));
        // An NPC of the wrong type gets the same code as one that is not there.
        Assert.Equal(EQuestState.QuestFailed_NPCNotExist, Accept(Elsewhere));
        Assert.Equal(EQuestState.QuestAcceptFailed_LowLevel, Accept(High));
        Assert.Equal(EQuestState.QuestAcceptFailed_Prev, Accept(Second));

        var p = _h.World.Player(_h.RoleIds["player"])!;
        var home = p.Pos;
        // About 42 units away on the ground (30 along both axes). The old position is put back
        // afterwards, because the accepts that follow need the elder in reach.
        p.Pos = home + new Vector3(30, 0, 30);
        Assert.Equal(EQuestState.QuestFailed_TooFar, Accept(Plain));
        p.Pos = home;

        // The answer must come before the quest is added. Other packets of the same step are
        // filtered out, so they do not disturb the comparison.
        var taken = Quest(1, Plain, _npc);
        Assert.Equal([ServerMessage.SM_ACCEPTQUEST, ServerMessage.SM_ADDQUEST],
            taken.Select(g => (ServerMessage)g.Command).Where(id => id is ServerMessage.SM_ACCEPTQUEST or ServerMessage.SM_ADDQUEST));
        Assert.Equal(EQuestState.QuestAcceptFailed_AlreadyTake, Accept(Plain));
        // Read before the hand-in, so that the 25 silver is checked as a difference and not
        // against a fixed purse.
        long silver = _h.World.Items.Of(p.Info.RoleId).Silver;
        var done = Quest(3, Plain, _npc, -1);
        Assert.Equal(EQuestState.Quest_AcceptSucceed,
            done.Single(g => g.Command == (ushort)ServerMessage.SM_COMPLETEQUEST).Read<tagNS_CompleteQuest>().ErrorCode);
        Assert.Contains(done, g => g.Command == (ushort)ServerMessage.SM_CHANGELEVELEXP && g.Read<tagNS_RoleExpChange>() is { Change: 10, bKill: false });
        // The reward's silver is paid with the hand-in.
        Assert.Equal(silver + 25, _h.World.Items.Of(p.Info.RoleId).Silver);
        Assert.Equal(EQuestState.QuestAcceptFailed_AlreadyDone, Accept(Plain));
        // The same request failed with QuestAcceptFailed_Prev above; handing in Plain is what
        // opened it.
        Assert.Equal(EQuestState.Quest_AcceptSucceed, Accept(Second));

        // The daily quest once a day.
        Assert.Equal(EQuestState.Quest_AcceptSucceed, Accept(Daily));
        Assert.Equal(EQuestState.Quest_AcceptSucceed, Complete(Daily));
        Assert.Equal(EQuestState.QuestAcceptFailed_WrongTimes, Accept(Daily));
    }

    [Fact]
    public void A_hand_in_of_a_quest_not_taken_or_without_its_items_is_refused_and_a_give_up_is_answered()
    {
        Enter();
        Assert.Equal(EQuestState.QuestFailed_QuestNotExist, Complete(Plain));
        // A collect quest is handed in only with its items in the bag.
        Accept(Tusks);
        Assert.Equal(EQuestState.CanCompleteQuest_FAILED_MISSING_ITEMS, Complete(Tusks));
        Accept(Plain);
        EQuestState GiveUp() => Quest(4, Plain, Plain).Single(g => g.Command == (ushort)ServerMessage.SM_DELETEQUEST).Read<tagNS_DeleteQuest>().ErrorCode;
        Assert.Equal(EQuestState.Quest_AcceptSucceed, GiveUp());
        // The first give-up removed the quest, so the second finds nothing. Taking it again then
        // succeeds, which shows that a give-up does not count as done.
        Assert.Equal(EQuestState.QuestFailed_QuestNotExist, GiveUp());
        Assert.Equal(EQuestState.Quest_AcceptSucceed, Accept(Plain));
    }

    [Fact]
    public void Standing_in_the_quests_trigger_counts_once_and_makes_it_completable()
    {
        Enter();
        Accept(Cairn);
        // An unvisited trigger is reported with the creature code; there is no separate one for it
        // in this exchange.
        Assert.Equal(EQuestState.CanCompleteQuest_FAILED_MISSING_Creature, Complete(Cairn));
        var p = _h.World.Player(_h.RoleIds["player"])!;
        var home = p.Pos;
        // The position is set on each call because the trigger carries the player away, and a
        // second use from elsewhere would prove nothing about counting twice.
        List<ReceivedPacket> Use()
        {
            p.Pos = new Vector3(58, 0, 6);
            _bot.Send(new tagNC_RoleMapTrigger { TriggerID = WorldFixtures.InMap }.WithCommand());
            return _h.SyncAfter(_bot, 1);
        }
        var first = Use();
        // Index is the slot in the quest's TriggerIds, here 0.
        Assert.Equal(0, Assert.Single(first, g => g.Command == (ushort)ServerMessage.SM_QUESTUPDATETRIGGER).Read<tagNS_QuestUpdateTrigger>().Index);
        Assert.DoesNotContain(Use(), g => g.Command == (ushort)ServerMessage.SM_QUESTUPDATETRIGGER);
        // The trigger took the player across the map; the elder is back in reach at home.
        p.Pos = home;
        Assert.Equal(EQuestState.Quest_AcceptSucceed, Complete(Cairn));
    }

    [Fact]
    public void A_quest_without_a_completion_npc_is_handed_in_with_no_npc_and_one_with_an_npc_is_not()
    {
        Enter();
        Accept(Anywhere);
        Accept(Plain);
        // The client names no NPC (-1) where the quest completes where the player stands.
        var p = _h.World.Player(_h.RoleIds["player"])!;
        // Moved out of the elder's reach, so the success of Anywhere cannot come from standing
        // near him.
        p.Pos += new Vector3(30, 0, 30);
        EQuestState HandIn(int quest) =>
            Quest(3, quest, -1, -1).Single(g => g.Command == (ushort)ServerMessage.SM_COMPLETEQUEST).Read<tagNS_CompleteQuest>().ErrorCode;
        Assert.Equal(EQuestState.QuestFailed_NPCNotExist, HandIn(Plain));
        Assert.Equal(EQuestState.Quest_AcceptSucceed, HandIn(Anywhere));
    }

    [Fact]
    public void The_quest_file_reads_every_creature_of_a_kill_slot_and_the_sub_quest_keys()
    {
        // The entry "quest" is the list and names the file "q1"; any other name the loader asks
        // for yields null.
        var files = new Dictionary<string, string>
        {
            ["quest"] = "<root><quest name=\"q1\"/></root>",
            ["q1"] = """
                <quest><base><entry ID="41"/><entry ParentQuestID="40"/><entry QuestSystemRelease="1"/></base>
                <complete><entry CompleteQuestRequiredCreatureID1="20001" id2="20002" id3="20003" value="4"/></complete></quest>
                """,
        };
        var book = QuestBook.Load((_, name, _) => files.TryGetValue(name, out var t) ? System.Text.Encoding.UTF8.GetBytes(t) : null, _ => { });
        var q = book.Find(41)!;
        // The first id stands in the long attribute and the others in id2 and id3; together they
        // fill the first three places of Creature, while the slot has a single count of 4.
        Assert.Equal([20001, 20002, 20003], q.Creature[..3]);
        Assert.Equal(4, q.CreatureNum[0]);
        Assert.Equal((40, true), (q.ParentQuest, q.SystemRelease));
    }

    [Fact]
    public void A_quest_taken_brings_its_sub_quest_and_is_done_through_it()
    {
        Enter();
        Assert.Equal(EQuestState.QuestAcceptFailed_Prev, Accept(Word));
        var taken = Quest(1, Errand, _npc);
        // One accept opens two quests, the parent told first.
        Assert.Equal([Errand, Word], taken.Where(g => g.Command == (ushort)ServerMessage.SM_ADDQUEST).Select(g => (int)g.Read<tagNS_AddQuest>().QuestID));
        // The errand has no conditions of its own, so what is missing is its open step.
        Assert.Equal(EQuestState.CanCompleteQuest_FAILED_MISSING_Creature, Complete(Errand));
        // The step is open at this point, yet it cannot be handed in by itself.
        Assert.Equal(EQuestState.QuestFailed_QuestNotExist, Complete(Word));
        // Talking to the elder fulfils slot 0 of TalkNpcs, and with that the errand can be handed
        // in.
        var talk = Quest(2, Word, _npc).Single(g => g.Command == (ushort)ServerMessage.SM_NPCTALKQUEST).Read<tagNS_QuestUpdateNPCTalk>();
        Assert.Equal((EQuestState.Quest_AcceptSucceed, 0), (talk.ErrorCode, talk.Index));
        Assert.Equal(EQuestState.Quest_AcceptSucceed, Complete(Errand));
        var mine = _h.World.Player(_h.RoleIds["player"])!.Parts.Find<RoleQuests>()!;
        Assert.Empty(mine.Open);
        // Only the errand is recorded as done; the step leaves Open without an entry in Done.
        Assert.Equal([Errand], mine.Done.Keys);

        // Given up, the errand takes its step along (told first); the step alone cannot be given up.
        mine.Done.Clear();
        // The errand is not repeatable, so this accept depends on the Done record having been
        // cleared just before.
        Quest(1, Errand, _npc);
        Assert.Equal(EQuestState.QuestFailed_QuestNotExist,
            Quest(4, Word, Word).Single(g => g.Command == (ushort)ServerMessage.SM_DELETEQUEST).Read<tagNS_DeleteQuest>().ErrorCode);
        // A single request brings two SM_DELETEQUEST packets, so the Single used elsewhere would
        // throw here.
        var gone = Quest(4, Errand, Errand).Where(g => g.Command == (ushort)ServerMessage.SM_DELETEQUEST).Select(g => g.Read<tagNS_DeleteQuest>()).ToList();
        Assert.Equal([(Word, EQuestState.Quest_AcceptSucceed), (Errand, EQuestState.Quest_AcceptSucceed)], gone.Select(d => ((int)d.QuestID, d.ErrorCode)));
        Assert.Empty(mine.Open);
    }

    [Fact]
    public void The_quest_lists_come_once_a_stay_and_a_map_change_keeps_the_progress()
    {
        static int Lists(List<ReceivedPacket> got) =>
            got.Count(g => g.Command is (ushort)ServerMessage.SM_INCOMPLETEQUESTLIST or (ushort)ServerMessage.SM_COMPLETEQUESTLIST);
        // Enter is not used because its Sync would swallow the two lists that are counted on the
        // next line.
        _bot = _h.Entered(0);
        Assert.Equal(2, Lists(_h.Sync(_bot)));
        _npc = _h.World.Player(_h.RoleIds["player"])!.Map!.Creatures.Single(c => c.TypeID == Elder).Id;
        Accept(Daily);
        Assert.Equal(EQuestState.Quest_AcceptSucceed, Complete(Daily));
        Accept(Cairn);

        // To the field and back to town. Neither change may send the lists again, and both quests
        // must still be known afterwards.
        Assert.Equal(0, Lists(_h.ChangeMap(_bot, WorldFixtures.ToField, new Vector3(6, 0, 6))));
        Assert.Equal(0, Lists(_h.ChangeMap(_bot, WorldFixtures.ToTown, new Vector3(32, 0, 4))));
        // Back at the elder the open quest is still the server's, and the daily one still done today.
        _h.World.Player(_h.RoleIds["player"])!.Pos = new Vector3(20, 0, 22);
        Assert.Equal(EQuestState.QuestAcceptFailed_AlreadyTake, Accept(Cairn));
        // The count for the day outlived the map changes, otherwise this accept would succeed.
        Assert.Equal(EQuestState.QuestAcceptFailed_WrongTimes, Accept(Daily));

        // A new login gets them again, once (this world keeps no realm database, so they come empty).
        _bot.Send(new tagNC_ReturnRoleSelect().WithCommand());
        _h.StepAfter(1);
        _bot.Send(new tagNC_SelectRole { RoleID = _h.RoleIds["player"] }.WithCommand());
        _h.StepAfter(1);
        WorldHarness.Until(_bot, ServerMessage.SM_NEWMAP);
        _bot.EnterScene();
        _h.StepAfter(1);
        Assert.Equal(2, Lists(_h.Sync(_bot)));
    }

    [Fact]
    public void The_roles_quests_are_kept_in_the_realm_database_across_a_restart()
    {
        var open = new OpenQuest { Id = Daily };
        // Two kills in slot 0 and a talk in slot 1, so that Progress has something in different
        // places to lose.
        open.Kills[0] = 2;
        open.Talked[1] = true;
        using (var realm = RealmStore.Open(_dir, _ => { }))
        {
            // The account and the role are written as raw rows, the account first since the role
            // names it. Values are matched to columns by position, seven for the account and
            // fifteen for the role, so a new column needs its value at the same place.
            realm.Submit(new RealmOp("role",
                RowChange.Insert("role_accounts", ["name", "safe_salt", "safe_hash", "safe_iterations", "last_choose", "pay_code", "pay_days"], "acc",
                    new byte[] { 1 }, new byte[] { 1 }, 1, 0, 0, 0),
                RowChange.Insert("roles", ["id", "account", "name", "sex", "face", "hair", "level", "map", "has_place", "x", "y", "z", "minutes", "last_date",
                    "personal"],
                    Role, "acc", "Quester", 0, 1, 1, 1, 1, 0, 0.0, 0.0, 0.0, 0, 0, 0)));
            var store = new QuestStore(realm);
            store.Submit("accept quest", QuestStore.Row(Role, new OpenQuest { Id = Plain }));
            // Plain now has an accept and a completion; after loading it must appear under Done
            // and no longer under Open.
            store.Submit("complete quest", QuestStore.Row(Role, new DoneQuest { Id = Plain, Times = 1, Day = 9000, Date = 77 }));
            store.Submit("accept quest", QuestStore.Row(Role, open));
            store.Submit("accept quest", QuestStore.Row(Role, new OpenQuest { Id = Second }));
            // Taken and given up in the same session, so no trace of Second may come back.
            store.Submit("give up quest", QuestStore.Delete(Role, Second));
            // Flushed before the store is closed, so that the submitted changes are on disk for
            // the second opening.
            realm.Flush();
        }
        using (var realm = RealmStore.Open(_dir, _ => { }))
        {
            var back = new QuestStore(realm).Load(Role);
            Assert.Equal([Daily], back.Open.Keys);
            Assert.Equal(open.Progress(), back.Open[Daily].Progress());
            Assert.Equal((1, 9000, 77u), (back.Done[Plain].Times, back.Done[Plain].Day, back.Done[Plain].Date));
        }
    }
}
