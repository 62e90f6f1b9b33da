/*
 * Keeps each role's quest state in one RoleQuests object attached to the player, loaded from the
 * store on entering the world and dropped on leaving. Register must run first: it fills the fields
 * the handlers use and ties them to window messages, a command and bus events. Client commands
 * pass through TryAccept, TryComplete, TalkTarget or Delete, which check the request, change the
 * object and store the changed rows; the outcome goes back as a code in a message. Kills and
 * reached triggers come over the bus instead and advance whichever open quests want them, with no
 * answer when nothing matches.
 */
using System.Numerics;
using DevServer.Store;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Quests;

/// <summary>
/// The quests of the world: the role's open and done quests from the realm database on entering
/// the world (sent as the two login lists, once a stay: a map change keeps them), accepting at an NPC in reach (level, previous quest, repeats and
/// the daily count checked against the client's quest files), kill progress, talks, hand-ins with
/// their rewards (experience, money, the fixed items and the chosen one, the items and the quest row
/// in one operation) and giving up. A refused command is answered with its code and logged.
/// </summary>
public sealed class QuestArea : IServiceArea
{
    /// <summary>How near (3D) a player must stand to an NPC to talk to it: the client's talk distance.</summary>
    public const float TalkReach = 12.25f;
    /// <summary>Open quests a role may hold at once.</summary>
    public const int MaxOpen = 30;

    private GameWorld _world = null!;
    private QuestStore _store = null!;
    /// <summary>
    /// Value is read only when a hand-in earns guild experience; when it is null that part of the
    /// reward is skipped and the rest still stands.
    /// </summary>
    private OptionalNeed<Guild.IGuildExperience> _guild = null!;
    private AllNeed<INpcTalk> _talks = null!;

    /// <summary>
    /// The null! fields hold nothing until this has run, so the tables and needs are fetched before
    /// the handlers that use them are hooked up.
    /// </summary>
    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        _store = new QuestStore(setup.Store);
        Book = setup.Tables<QuestBook>();
        _guild = setup.Optional<Guild.IGuildExperience>();
        _talks = setup.All<INpcTalk>();
        setup.OnEnterWorld(Enter);
        setup.OnLeave(p => p.Parts.Detach<RoleQuests>());
        setup.Window(WindowClass.WINDOW_QUESTLIST).On<tagNC_DBLClick>(OnQuestCommand);
        setup.Window(WindowClass.WINDOW_NPCTRADE).On<tagNC_NPCTalk>(OnNpcTalk);
        setup.Command<tagNC_TriggerAcceptQuest>(OnTriggerAccept);
        _world.Bus.On<CreatureKilled>(e => OnKill(e.Killer, e.Creature));
        _world.Bus.On<TriggerReached>(e => OnTrigger(e.Player, e.Trigger));
    }

    private QuestBook Book { get; set; } = null!;

    private void Log(PlayerEntity p, string what) => _world.Log($"role {p.Id} (role {p.Info.RoleId}): {what}");

    /// <summary>
    /// The first call loads the role's quests and attaches them; later calls get that same object,
    /// so a change made by one command is seen by the next. The kill and trigger handlers use Find
    /// instead and do nothing for a role without loaded quests.
    /// </summary>
    private RoleQuests Of(PlayerEntity p) => p.Parts.Find<RoleQuests>() ?? p.Parts.Attach(_store.Load(p.Info.RoleId));

    private void Enter(PlayerEntity p)
    {
        // Detaching first makes Of read the store again rather than reuse an object left on the
        // player.
        p.Parts.Detach<RoleQuests>();
        var q = Of(p);
        var open = new tagNS_GetRoleInitState_IncompleteQuest();
        foreach (var o in q.Open.Values)
        {
            // The wire carries quest ids as 16 bits; an id outside 1 to 65535 would be cut to
            // another quest's number, so it is left out of the list while staying open on the
            // server.
            if (o.Id is <= 0 or > ushort.MaxValue) continue;
            var info = new tagIncompleteQuestMsgInfo { QuestID = (ushort)o.Id };
            // Stops at the shorter of the two arrays and caps before the cast, since a plain cast
            // to short would turn a count of 40000 into -25536; capped, it goes out as 32767.
            for (int i = 0; i < info.CreatureNum.Length && i < o.Kills.Length; i++) info.CreatureNum[i] = (short)Math.Min(o.Kills[i], short.MaxValue);
            // Collected items are what the bag holds now.
            var def = Book.Find(o.Id);
            // A quest the book does not know shows 0 for each item, as does a slot whose item is
            // 0.
            for (int i = 0; i < info.ItemNum.Length && i < QuestDef.Items; i++)
                info.ItemNum[i] = (short)Math.Min(def is { } d && d.Item[i] != 0 ? _world.Items.BagCount(p.Info.RoleId, d.Item[i]) : 0, short.MaxValue);
            open.incompleteQuest.Add(info);
        }
        var done = new tagNS_GetRoleInitState_CompleteQuest();
        foreach (var d in q.Done.Values)
            if (d.Id is > 0 and <= ushort.MaxValue) done.completeQuest.Add(
                new tagCompleteQuestMsgInfo { QuestID = (ushort)d.Id, StartDate = d.Date, CompleteCount = d.Times });
        // Both lists are sent even when empty, and ahead of the trigger updates below, which refer
        // to quests the client learns of from the first list.
        _world.Send(p, open.With(ServerMessage.SM_INCOMPLETEQUESTLIST));
        _world.Send(p, done.With(ServerMessage.SM_COMPLETEQUESTLIST));
        // The list carries no trigger's state: each trigger already reached is told again, or the
        // client would offer no hand-in for a quest the server holds complete.
        foreach (var o in q.Open.Values)
            for (int n = 0; n < o.Triggered.Length; n++)
                if (o.Triggered[n] && o.Id is > 0 and <= ushort.MaxValue)
                    _world.Send(p, new tagNS_QuestUpdateTrigger { QuestID = (ushort)o.Id, Index = n }.With(ServerMessage.SM_QUESTUPDATETRIGGER));
    }

    /// <summary>
    /// For these commands Key is the quest id, ClickedId the NPC's role id and Param1 the index of
    /// the chosen reward. OptType selects the action: 1 accepts, 2 talks, 3 hands in, 4 gives up.
    /// </summary>
    private void OnQuestCommand(PlayerEntity p, tagNC_DBLClick c)
    {
        switch (c.OptType)
        {
            case 1: Accept(p, c.Key, c.ClickedId); break;
            case 2: TalkTarget(p, c.Key, c.ClickedId); break;
            case 3: Complete(p, c.Key, c.ClickedId, c.Param1); break;
            case 4: Delete(p, c.Key); break;
            default: Log(p, $"sent quest command {c.OptType}, which does not exist; ignored"); break;
        }
    }

    // ---- checks ----

    /// <summary>The NPC of that role id on the player's map within talking reach; null (and the reason) when none.</summary>
    private CreatureEntity? NpcInReach(PlayerEntity p, int npcId, out EQuestState why)
    {
        // Set before the lookup, so a player without a map and an unknown id both get this reason.
        // It keeps this value on success too: callers may read it only when the result is null.
        why = EQuestState.QuestFailed_NPCNotExist;
        var npc = p.Map?.Creatures.Find(c => c.Id == npcId && c.Kind == EntityKind.Npc);
        if (npc is null) return null;
        // The limit is inclusive: an NPC exactly 12.25 away can still be talked to.
        if (Vector3.Distance(npc.Pos, p.Pos) > TalkReach) { why = EQuestState.QuestFailed_TooFar; return null; }
        return npc;
    }

    /// <summary>
    /// Stamps a finished quest and later decides whether its count still applies, so both uses must
    /// take the day from the same place.
    /// </summary>
    private int Today => _world.Today;

    /// <summary>
    /// Judges only the role's own state and changes nothing; the first failing check gives the
    /// code. Whether the quest is offered by the NPC or trigger is checked by TryAccept before this
    /// is called.
    /// </summary>
    private EQuestState CanAccept(PlayerEntity p, QuestDef q, RoleQuests mine)
    {
        if (mine.Open.ContainsKey(q.Id)) return EQuestState.QuestAcceptFailed_AlreadyTake;
        if (mine.Done.TryGetValue(q.Id, out var done))
        {
            if (!q.Repeatable) return EQuestState.QuestAcceptFailed_AlreadyDone;
            // The count binds only on the day it was made. With Times 3, a role that has done the
            // quest twice today may take it again and one that has done it three times may not; a
            // count from an earlier day is ignored. Times 0 is treated as 1.
            if (q.Periodic && done.Day == Today && done.Times >= Math.Max(1, q.Times)) return EQuestState.QuestAcceptFailed_WrongTimes;
        }
        if (p.Info.Level < q.MinLevel) return EQuestState.QuestAcceptFailed_LowLevel;
        // A MaxLevel of 0 means no upper limit; a role above a set limit gets the same code as one
        // below the minimum.
        if (q.MaxLevel > 0 && p.Info.Level > q.MaxLevel) return EQuestState.QuestAcceptFailed_LowLevel;
        // When both previous quests are set, both must have been done; 0 means there is no such
        // condition.
        if (q.PrevQuest != 0 && !mine.Done.ContainsKey(q.PrevQuest)) return EQuestState.QuestAcceptFailed_Prev;
        if (q.PrevQuest2 != 0 && !mine.Done.ContainsKey(q.PrevQuest2)) return EQuestState.QuestAcceptFailed_Prev;
        if (mine.Open.Count >= MaxOpen) return EQuestState.QuestAcceptFailed_QuestFull;
        return EQuestState.Quest_AcceptSucceed;
    }

    /// <summary>Done when its own needs are met and those of every open sub-quest of it.</summary>
    private bool Completable(QuestDef q, OpenQuest o, RoleQuests mine)
    {
        // Items are not looked at here. TryComplete checks them against the bag separately,
        // because their absence has its own error code. A sub-quest that is not open does not hold
        // the parent back.
        if (!Completable(q, o)) return false;
        foreach (var sub in Book.SubQuestsOf(q.Id))
            if (mine.Open.TryGetValue(sub.Id, out var so) && !Completable(sub, so)) return false;
        return true;
    }

    private static bool Completable(QuestDef q, OpenQuest o)
    {
        // Each kill slot has three interchangeable creature types, at 3n to 3n+2, sharing one
        // count. The first of the three marks the slot as used: slot 1 looks at Creature[3], and
        // if that is 0 the slot asks for nothing.
        for (int n = 0; n < QuestDef.Creatures; n++) if (q.Creature[3 * n] != 0 && o.Kills[n] < q.CreatureNum[n]) return false;
        for (int n = 0; n < QuestDef.Npcs; n++) if (q.TalkNpcs[n] != 0 && !o.Talked[n]) return false;
        for (int n = 0; n < QuestDef.Triggers; n++) if (q.TriggerIds[n] != 0 && !o.Triggered[n]) return false;
        return true;
    }

    // ---- accepting ----

    private void Accept(PlayerEntity p, int questId, int npcId)
    {
        Answer(p, questId, TryAccept(p, questId, npcId, byTrigger: false));
    }

    /// <summary>The accept's answer, then (taken) the quest itself.</summary>
    private void Answer(PlayerEntity p, int questId, EQuestState code)
    {
        // The id comes from the client and may not fit 16 bits; unchecked lets the refusal go out
        // with the low bits, so 65537 is answered as 1, instead of risking an overflow exception.
        _world.Send(p, new tagNS_AcceptQuest { QuestID = unchecked((ushort)questId), ErrorCode = code }.With(ServerMessage.SM_ACCEPTQUEST));
        if (code != EQuestState.Quest_AcceptSucceed || Book.Find(questId) is not { } q) return;
        // The items the quest asks for that the bag holds already count from the start.
        SendAdd(p, q);
        // The sub-quests taken with it follow, each as a quest of its own.
        if (Of(p) is { } mine)
            foreach (var sub in Book.SubQuestsOf(q.Id))
                if (mine.Open.ContainsKey(sub.Id)) SendAdd(p, sub);
    }

    private void SendAdd(PlayerEntity p, QuestDef q)
    {
        // The plain cast relies on the callers: they send only quests from the book that were just
        // taken.
        var add = new tagNS_AddQuest { QuestID = (ushort)q.Id };
        for (int n = 0; n < add.ItemCount.Length && n < QuestDef.Items; n++)
            if (q.Item[n] != 0) add.ItemCount[n] = (short)Math.Min(_world.Items.BagCount(p.Info.RoleId, q.Item[n]), short.MaxValue);
        _world.Send(p, add.With(ServerMessage.SM_ADDQUEST));
    }

    private void OnTriggerAccept(PlayerEntity p, tagNC_TriggerAcceptQuest t)
    {
        // The 0 stands for no NPC; TryAccept does not read it when byTrigger is set.
        Answer(p, t.QuestID, TryAccept(p, t.QuestID, 0, byTrigger: true));
    }

    /// <summary>
    /// Returns the code for the client and changes state only once every check has passed, so any
    /// early return leaves the role's quests as they were.
    /// </summary>
    private EQuestState TryAccept(PlayerEntity p, int questId, int npcId, bool byTrigger)
    {
        if (Book.Find(questId) is not { } q)
        {
            Log(
            p, $"asked for quest {questId}, which does not exist; refused"); return EQuestState.QuestFailed_QuestNotExist;
        }
        if (byTrigger)
        {
            // A trigger's quest is one no NPC hands out.
            if (q.AcceptNpcs[0] != 0)
            {
                Log(
                p, $"asked for quest {questId} by a trigger, but an NPC gives it; refused"); return EQuestState.QuestAcceptFailed_WrongTrigger;
            }
        }
        else
        {
            if (NpcInReach(p, npcId, out var why) is not { } npc) { Log(p, $"asked for quest {questId} at NPC {npcId}: {why}; refused"); return why; }
            // The client names one creature by its id, but the quest lists NPC types, so any NPC
            // of a listed type within reach can give the quest.
            if (Array.IndexOf(q.AcceptNpcs, npc.TypeID) < 0)
            {
                Log(p, $"asked NPC type {npc.TypeID} for quest {questId}, which it does not give; refused");
                return EQuestState.QuestFailed_NPCNotExist;
            }
        }
        var mine = Of(p);
        var code = CanAccept(p, q, mine);
        if (code != EQuestState.Quest_AcceptSucceed) { Log(p, $"cannot take quest {questId}: {code}"); return code; }
        if (q.ParentQuest != 0)
        {
            Log(p, $"asked for quest {questId}, a step of quest {q.ParentQuest} that comes with it; refused");
            return EQuestState.QuestAcceptFailed_Prev;
        }
        // The quest and the sub-quests the server gives with it go in one operation.
        var rows = new List<RowChange>();
        // The parent comes first, then its sub-quests, each with an entry and a row of its own.
        // These entries count toward MaxOpen the next time a quest is asked for.
        foreach (var taken in Book.SubQuestsOf(q.Id).Prepend(q))
        {
            var open = new OpenQuest { Id = taken.Id };
            mine.Open[taken.Id] = open;
            rows.Add(QuestStore.Row(p.Info.RoleId, open));
        }
        _store.Submit("accept quest", [.. rows]);
        Log(p, $"took quest {q.Id}");
        return EQuestState.Quest_AcceptSucceed;
    }

    // ---- progress ----

    private void OnKill(PlayerEntity p, CreatureEntity c)
    {
        if (p.Parts.Find<RoleQuests>() is not { } mine) return;
        foreach (var o in mine.Open.Values)
        {
            if (Book.Find(o.Id) is not { } q) continue;
            for (int n = 0; n < QuestDef.Creatures; n++)
            {
                // Gives the creature's column, 0 to 2, within slot n. For slot 1 the search covers
                // indexes 3 to 5: a match at 4 gives 1, while no match gives -1 - 3 = -4, so any
                // negative result means the creature is not wanted here.
                int col = Array.IndexOf(q.Creature, c.TypeID, 3 * n, 3) - 3 * n;
                // A full slot is passed over rather than ending the search, so a later slot
                // wanting the same creature can still take the kill, and no count rises above what
                // the quest asks for.
                if (q.Creature[3 * n] == 0 || col < 0 || o.Kills[n] >= q.CreatureNum[n]) continue;
                o.Kills[n]++;
                _store.Submit("quest kill", QuestStore.Row(p.Info.RoleId, o));
                _world.Send(p, new tagNS_QuestUpdateKillCreature
                {
                    QuestID = (ushort)o.Id, CreatureIndex = n, NewKillNum = (short)o.Kills[n], CreatureCol = (short)col,
                }.With(ServerMessage.SM_QUESTUPDATEKILL));
                // One kill advances at most one slot of a quest, but the outer loop goes on, so
                // several open quests may each count it.
                break;
            }
        }
    }

    private void OnTrigger(PlayerEntity p, Realm.RealmTrigger t)
    {
        // Quests name a trigger by its quest serial, not by its object id.
        if (t.QuestSerial == 0 || p.Parts.Find<RoleQuests>() is not { } mine) return;
        foreach (var o in mine.Open.Values)
        {
            // The pattern both tests that the serial was found and binds its index to n. A trigger
            // already reached is skipped, so walking into it again neither stores nor sends
            // anything.
            if (Book.Find(o.Id) is not { } q || Array.IndexOf(q.TriggerIds, t.QuestSerial) is not (>= 0 and var n) || o.Triggered[n]) continue;
            o.Triggered[n] = true;
            _store.Submit("quest trigger", QuestStore.Row(p.Info.RoleId, o));
            _world.Send(p, new tagNS_QuestUpdateTrigger { QuestID = (ushort)o.Id, Index = n }.With(ServerMessage.SM_QUESTUPDATETRIGGER));
        }
    }

    private void TalkTarget(PlayerEntity p, int questId, int npcId)
    {
        // Starts out as a refusal; only the branch where every condition holds changes it, so the
        // client gets exactly one answer either way.
        var answer = new tagNS_QuestUpdateNPCTalk { QuestID = unchecked((ushort)questId), ErrorCode = EQuestState.CanUpdateQuest_Fail };
        // The conditions run from cheap to specific and bind what the next one needs. A second
        // talk with the same NPC type fails on Talked and is refused, not counted again.
        if (Book.Find(questId) is { } q && Of(p).Open.TryGetValue(questId, out var o) && NpcInReach(p, npcId, out _) is { } npc
            && Array.IndexOf(q.TalkNpcs, npc.TypeID) is >= 0 and var index && !o.Talked[index])
        {
            o.Talked[index] = true;
            _store.Submit("quest talk", QuestStore.Row(p.Info.RoleId, o));
            // The accept's success code serves as the general one here and in TryComplete.
            answer.ErrorCode = EQuestState.Quest_AcceptSucceed;
            answer.Index = index;
        }
        else Log(p, $"talk for quest {questId} at NPC {npcId} does not count; refused");
        _world.Send(p, answer.With(ServerMessage.SM_NPCTALKQUEST));
    }

    // ---- handing in ----

    private void Complete(PlayerEntity p, int questId, int npcId, int choice)
    {
        var code = TryComplete(p, questId, npcId, choice);
        _world.Send(p, new tagNS_CompleteQuest { QuestID = unchecked((ushort)questId), ErrorCode = code }.With(ServerMessage.SM_COMPLETEQUEST));
        // Published only for a successful hand-in and after the client's answer has been sent.
        if (code == EQuestState.Quest_AcceptSucceed) _world.Bus.Publish(new QuestHandedIn(p, questId));
    }

    /// <summary>
    /// Everything before the Grant call only checks and collects, so a refusal at any point leaves
    /// the bag, the open quests and the rewards untouched. Keep new checks above that call.
    /// </summary>
    private EQuestState TryComplete(PlayerEntity p, int questId, int npcId, int choice)
    {
        var mine = Of(p);
        if (Book.Find(questId) is not { } q || !mine.Open.TryGetValue(questId, out var o))
        {
            Log(p, $"handed in quest {questId}, which it does not have; refused");
            return EQuestState.QuestFailed_QuestNotExist;
        }
        // A quest that needs no NPC skips the reach and type checks, and npcId is then not read.
        if (q.ByNpc)
        {
            if (NpcInReach(p, npcId, out var why) is not { } npc) { Log(p, $"handed in quest {questId} at NPC {npcId}: {why}; refused"); return why; }
            if (Array.IndexOf(q.CompleteNpcs, npc.TypeID) < 0)
            {
                Log(p, $"handed in quest {questId} at NPC type {npc.TypeID}, which does not take it; refused");
                return EQuestState.QuestFailed_NPCNotExist;
            }
        }
        // A step closes together with its parent and cannot be handed in alone.
        if (q.ParentQuest != 0)
        {
            Log(p, $"handed in quest {questId}, a step of quest {q.ParentQuest}; refused");
            return EQuestState.QuestFailed_QuestNotExist;
        }
        // This one code answers for missing kills, talks and triggers alike, whether they belong
        // to the quest or to one of its open sub-quests.
        if (!Completable(q, o, mine))
        {
            Log(
            p, $"handed in quest {questId} before it is done; refused"); return EQuestState.CanCompleteQuest_FAILED_MISSING_Creature;
        }
        var takes = new List<(int, int)>();
        for (int n = 0; n < QuestDef.Items; n++)
        {
            if (q.Item[n] == 0) continue;
            if (_world.Items.BagCount(p.Info.RoleId, q.Item[n])
                < q.ItemNum[n]) { Log(p, $"handed in quest {questId} without its items; refused"); return EQuestState.CanCompleteQuest_FAILED_MISSING_ITEMS; }
            // Without DeleteItems the role must hold the items but keeps them; with it they are
            // taken in the same operation that gives the rewards.
            if (q.DeleteItems) takes.Add((q.Item[n], q.ItemNum[n]));
        }
        // The realm's reward table decides the fixed rewards where it has the quest; the quest file
        // (what the player's window shows) otherwise, and always the items to choose from.
        var reward = _world.Realm.Rules.RewardOf(questId);
        var grants = new List<(int, int)>();
        // A row in the reward table replaces the fixed items as a whole: if it lists none, none
        // are given, even where the quest file names some. In the file a count below 1 is given as
        // 1.
        if (reward is not null) foreach (var i in reward.Items) grants.Add((i.TypeId, i.Count));
        else for (int n = 0; n < QuestDef.Rewards; n++) if (q.RewItem[n] != 0) grants.Add((q.RewItem[n], Math.Max(1, q.RewItemNum[n])));
        if (!q.ChoiceRandom && q.ChoiceItem.Any(i => i != 0))
        {
            // The range is tested before the array is indexed, since choice comes straight from
            // the client; an empty slot is refused like an index out of range.
            if (choice < 0 || choice >= QuestDef.Rewards
                || q.ChoiceItem[choice] == 0)
            {
                Log(
                p, $"handed in quest {questId} choosing reward {choice}, which it does not offer; refused"); return EQuestState.CanCompleteQuest_FALIED_SCRIPT;
            }
            grants.Add((q.ChoiceItem[choice], Math.Max(1, q.ChoiceItemNum[choice])));
        }
        int exp = reward?.Exp ?? q.RewXp;
        long money = reward?.Money ?? q.RewMoney;
        int guildExp = reward?.GuildExp ?? q.RewGuildXp;
        mine.Done.TryGetValue(q.Id, out var before);
        var done = new DoneQuest { Id = q.Id, Day = Today, Date = global::Protocol.Codec.WireValues.TimeWord(_world.Now) };
        // Counts on within a day and starts over on a new one: twice today becomes 3, while any
        // count from an earlier day, or none at all, becomes 1. CanAccept compares this with the
        // quest's Times.
        done.Times = before is not null && before.Day == done.Day ? before.Times + 1 : 1;
        // The items and the quest's row go in one operation: a bag without the room changes nothing.
        var subs = Book.SubQuestsOf(q.Id).Where(s => mine.Open.ContainsKey(s.Id)).Select(s => s.Id).ToList();
        // The done row is written for the parent alone; its open sub-quests just lose their rows
        // and get no done entry.
        var rows = new List<RowChange> { QuestStore.Row(p.Info.RoleId, done) };
        foreach (int s in subs) rows.Add(QuestStore.Delete(p.Info.RoleId, s));
        // A null result means the grant was refused. The in-memory lists are changed only after
        // this, so they keep matching the stored rows. A negative money reward is raised to 0 and
        // so takes nothing from the role.
        var records = _world.Items.Grant(p.Info.RoleId, "complete quest", grants, rows, takes, Math.Max(0, money));
        if (records is null) { Log(p, $"has no room for the rewards of quest {questId}; refused"); return EQuestState.CanCompleteQuest_BAG_FULL; }
        mine.Open.Remove(q.Id);
        foreach (int s in subs) mine.Open.Remove(s);
        mine.Done[q.Id] = done;
        foreach (var r in records) _world.Send(p, r);
        if (exp > 0) _world.GrantExp(p, exp);
        // The money was already given by Grant; this only shows the player the new amount.
        // Experience, by contrast, is granted here, outside that operation.
        if (money > 0) _world.SendBaseAttrib(p);
        if (guildExp > 0) _guild.Value?.Earn(p, guildExp);
        Log(p, $"completed quest {questId} (choice {choice})");
        return EQuestState.Quest_AcceptSucceed;
    }

    private void Delete(PlayerEntity p, int questId)
    {
        var mine = Of(p);
        var answer = new tagNS_DeleteQuest { QuestID = unchecked((ushort)questId) };
        // Only an open step is refused here; one that is not open falls through to the last branch
        // and is answered as a quest the role does not have.
        if (Book.Find(questId) is { ParentQuest: not 0 } step && mine.Open.ContainsKey(questId))
        {
            answer.ErrorCode = EQuestState.QuestFailed_QuestNotExist;
            Log(p, $"gave up quest {questId}, a step of quest {step.ParentQuest}; refused");
        }
        else if (mine.Open.Remove(questId))
        {
            // Its sub-quests go with it, each answered as given up first.
            var rows = new List<RowChange> { QuestStore.Delete(p.Info.RoleId, questId) };
            // Remove doubles as the test for being open, so a row is deleted and an answer sent
            // only for sub-quests the role really held.
            foreach (var sub in Book.SubQuestsOf(questId))
                if (mine.Open.Remove(sub.Id))
                {
                    rows.Add(QuestStore.Delete(p.Info.RoleId, sub.Id));
                    _world.Send(p, new tagNS_DeleteQuest { QuestID = (ushort)sub.Id }.With(ServerMessage.SM_DELETEQUEST));
                }
            _store.Submit("give up quest", [.. rows]);
            Log(p, $"gave up quest {questId}");
        }
        else
        {
            answer.ErrorCode = EQuestState.QuestFailed_QuestNotExist;
            Log(p, $"gave up quest {questId}, which it does not have; refused");
        }
        _world.Send(p, answer.With(ServerMessage.SM_DELETEQUEST));
    }

    // ---- the NPC talk a script sends ----

    private void OnNpcTalk(PlayerEntity p, tagNC_NPCTalk c)
    {
        if (NpcInReach(p, c.dwNPCId, out var why) is not { } npc) { Log(p, $"talked to NPC {c.dwNPCId}: {why}; ignored"); return; }
        // The takers are asked in turn and the first that returns true ends the talk, so its order
        // among them matters when two could handle the same NPC. The line below is logged only
        // when none did.
        foreach (var taker in _talks.Values)
            if (taker.Talk(p, npc, c.Content ?? "")) return;
        Log(p, $"talked to NPC {c.dwNPCId}");
    }
}
