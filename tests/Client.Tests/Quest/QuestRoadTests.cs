/*
 * Plays whole quest conversations with a real client and a development server world running in one
 * process. The constructor loads the sample realm, moves its NPCs and wolves next to the town's
 * entry, and ties the world to the harness so that host frames step the server too. A test calls
 * Enter first, then works the UI through TalkTo, PickRow and Press, and waits with Until for the
 * server's answers. Three lists collect what happened for the assertions: centre messages, server
 * messages in order of arrival, and the server's log lines.
 */
using System.Numerics;
using System.Text;
using Client.CombatSys;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Quest;
using Client.Roles;
using Client.Script;
using Client.Tests.GameFrame;
using Client.Tests.MainRoad;
using Client.Tests.Net;
using Client.Tests.World;
using Client.UI;
using DevServer.World.Realm;
using DevServer.World.Service;
using DevServer.World.Simulation;
using Engine.Assets;
using Engine.UI;

namespace Client.Tests.Quest;

/// <summary>
/// The quest road against the development server's sample realm: the elder's script talks, its quest
/// row opens the quest's talk, OK takes the quest, three wolves killed count on both sides, and the
/// hand-in with a chosen reward gives the experience and the items. The NPCs stand by the town's
/// entry and three calm wolves of one life point beside them.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class QuestRoadTests : ClientTest, IDisposable
{
    private const int Elder = 10001, Smith = 10002, Inn = 10003, Wolf = 20001, WolfQuest = 101;
    /// <summary>
    /// The world is built on this harness's login gate and roles, so the harness has to exist first
    /// and is disposed last.
    /// </summary>
    private readonly MainRoadHarness _h = new();
    private readonly WorldHost _world;
    private readonly List<string> _centre = [];
    /// <summary>
    /// Server messages as text in the order they arrive. Only messages registered with Record
    /// appear here, so its count and order can be compared exactly.
    /// </summary>
    private readonly List<string> _session = [];
    private readonly List<string> _serverLog = [];

    public QuestRoadTests()
    {
        var realm = RealmLoader.Load(SampleRealmTests.Asset);
        var town = realm.Maps[1];
        // The offsets put the elder and the smith about 2.8 units from the entry and the other
        // NPCs 3 units from it, so the player can talk without walking.
        foreach (var npc in town.Npcs)
            npc.Pos = town.Entry + npc.TypeID switch { Elder => new Vector3(2, 0, 2), Smith => new Vector3(-2, 0, 2), _ => new Vector3(0, 0, 3) };
        // With one life point and no misses a hit is enough to kill, and with zero aggro the
        // wolves leave the player alone during the talks.
        realm.Tables.Monsters[Wolf].Life = 1;
        realm.Tables.Monsters[Wolf].Aggro = 0;
        // Three wolves stand practically on one point, 2.5 units from the entry on the side away
        // from the NPCs. The count matches the three kills that the quest asks for.
        town.Spawns.Add(new RealmSpawn { TypeID = Wolf, Center = town.Entry + new Vector3(0, 0, -2.5f), Radius = 0.01f, Count = 3, Level = 3 });
        // Miss and critical chances are zero, so the outcome of a swing does not depend on luck.
        _world = new WorldHost(realm, _h.Login.Gate, _h.Roles, held: true, rules: new WorldRules { MissChance = 0, CritChance = 0 });
        var log = _world.World.Log;
        // The earlier log is kept in a local and still called, so lines reach both places. The
        // list is filled under the same lock that the assertions take.
        _world.World.Log = line => { lock (_serverLog) _serverLog.Add(line); log(line); };
        // The world is stepped from the host's frame callback, so server time moves only while a
        // test runs frames, and a wait without frames would never end.
        _h.Host.AddFrameCallback(() => _world.World.Step());
        CreatureData.Instance.LoadFromFile();
    }

    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
    }

    /// <summary>
    /// Adds a listener that writes the message id, a space and the chosen fields, for example
    /// "SM_ADDQUEST 101". Messages that arrived before the call are not recorded.
    /// </summary>
    private void Record<T>(ServerMessage id, Func<T, string> what) where T : tagNetCmd =>
        TNetMessage.AddListener<T>(id, m => _session.Add($"{id} {what(m)}"));

    private void Enter()
    {
        // Scripts are initialized before login, so a test that swaps a script bundle has to do it
        // before it calls Enter.
        GameScriptMgr.Instance.Initialize();
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        CombatSysUtil.Instance.CenterSink = text => _centre.Add(text);
        // The listeners are added once the world is entered and before any quest is taken, so
        // _session starts empty and the first accept gives its first entry.
        Record<tagNS_AcceptQuest>(ServerMessage.SM_ACCEPTQUEST, m => $"{m.QuestID} {m.ErrorCode}");
        Record<tagNS_AddQuest>(ServerMessage.SM_ADDQUEST, m => $"{m.QuestID}");
        Record<tagNS_QuestUpdateKillCreature>(ServerMessage.SM_QUESTUPDATEKILL, m => $"{m.QuestID} slot {m.CreatureIndex} {m.NewKillNum}");
        Record<tagNS_CompleteQuest>(ServerMessage.SM_COMPLETEQUEST, m => $"{m.QuestID} {m.ErrorCode}");
        // Waits for all that the tests touch next: the player's attributes, both NPCs, all three
        // wolves, the bag's size and the elder's quest mark. Without it the null-forgiving lookups
        // below could run before the NPCs have arrived.
        _h.Until(() => RoleMgr.Instance.LocalPlayer is { } lp && lp.IsAttributeInited() && NpcOf(Elder) is not null && NpcOf(Smith) is not null
            && Wolves().Count == 3 && ItemMgr.Instance.Pocket.Size == 8 && QuestQuery.Instance.IsAcceptNPC(Elder),
            "the elder, the smith, three wolves and the quest mark");
    }

    /// <summary>
    /// Gives null while no such NPC is in the role map. Monsters are left out, so a wolf's type id
    /// finds nothing here.
    /// </summary>
    private static NPC? NpcOf(int type) => RoleMgr.Instance.m_roleMap.Values.OfType<NPC>().FirstOrDefault(n => n.TypeID == type && !n.IsMonster);
    /// <summary>
    /// Builds a new list on each call, so a loop over it is not disturbed when a kill changes the
    /// role map.
    /// </summary>
    private static List<NPC> Wolves() => [.. RoleMgr.Instance.m_roleMap.Values.OfType<NPC>().Where(n => n.IsMonster && n.TypeID == Wolf && !n.IsDead())];

    /// <summary>
    /// Looked up again on each use, since a talk can close between two steps. Null means that the
    /// frame manager holds no such frame.
    /// </summary>
    private static NPCTalkFrame? Talk => GameFrameMgr.Instance.GetFrame(GameFrameType.NPCTalkFrame) as NPCTalkFrame;
    private static QuestTalkFrame? QuestTalk => GameFrameMgr.Instance.GetFrame(GameFrameType.QuestTalkFrame) as QuestTalkFrame;

    /// <summary>What the talk state broadcasts once the player stands by the NPC.</summary>
    private void TalkTo(int type)
    {
        // The NPC must already be in the role map; the broadcast needs its live id as well as its
        // type.
        var npc = NpcOf(type)!;
        TGameMessage.Broadcast(GameEventType.ChatEvent_NPCTalk, new tagStartNPCTalkEvent { globalID = npc.ID, typeID = type });
        _h.Host.RunFrame();
    }

    /// <summary>
    /// Clicks the row whose title equals the text exactly, suffix such as "(to accept)" included.
    /// First throws when there is none, so a wrong quest state fails here.
    /// </summary>
    private void PickRow(string text)
    {
        var rows = Talk!.m_pListOptions!.GetChildList();
        var row = rows.First(r => r.GameObject.GetComponent<UITreeSubItem>()!.Title == text);
        ((IUIEventHandler)row.GameObject.GetComponent<UITreeSubItem>()!).OnClick();
        _h.Host.RunFrame();
    }

    /// <summary>
    /// Finds the button by its name anywhere below the window and clicks it through the UI's event
    /// interface, then runs a frame so that the click's effects can follow.
    /// </summary>
    private void Press(QuestTalkFrame f, string button)
    {
        ((IUIEventHandler)f.m_pWnd!.Transform.FindDeep(button)!.GameObject.GetComponent<UIButton>()!).OnClick();
        _h.Host.RunFrame();
    }

    [Fact]
    public void The_innkeepers_errand_brings_its_word_with_the_elder_and_is_handed_in_after_it()
    {
        // Taking 103 also brings 104, a step that has to be finished before 103 can be handed in.
        const int ErrandQuest = 103, WordQuest = 104;
        Enter();
        var q = QuestQuery.Instance;
        _h.Until(() => NpcOf(Inn) is not null && q.IsAcceptNPC(Inn), "the innkeeper and her quest mark");
        TalkTo(Inn);
        PickRow("The Innkeeper's Errand (to accept)");
        Press(QuestTalk!, "ok_Button");
        _h.Until(() => q.QuestIsAccepted(ErrandQuest) && q.QuestIsAccepted(WordQuest), "the errand and its step taken");
        // Not done at once: the step asks for a word with the elder first.
        Assert.False(q.QuestCanComplete(ErrandQuest));
        _h.Until(() => q.IsUpdateNPC(Elder), "the elder marked as the one to talk to");

        TalkTo(Elder);
        PickRow("A Word with the Elder");
        // The word may be said by the row alone or need an OK in the quest's talk, so the button
        // is pressed only if that frame is open.
        if (QuestTalk is { } word) Press(word, "ok_Button");
        _h.Until(() => q.QuestCanComplete(ErrandQuest) && q.IsCompleteNPC(Inn), "the word said and the innkeeper marked for the hand-in");

        TalkTo(Inn);
        PickRow("The Innkeeper's Errand (to complete)");
        Press(QuestTalk!, "ok_Button");
        // Handing in the errand must also take its step off the client's open quests, although the
        // step is never handed in by itself.
        _h.Until(() => q.QuestIsCompleted(ErrandQuest) && !q.QuestIsAccepted(WordQuest), "the errand done, its step with it");
        // The server's own list of open quests must be empty too, so neither side keeps the step.
        Assert.Empty(_world.World.Players().Single().Parts.Find<DevServer.World.Quests.RoleQuests>()!.Open);
    }

    [Fact]
    public void The_elder_gives_the_wolf_quest_three_kills_count_and_the_hand_in_gives_experience_and_the_chosen_item()
    {
        Enter();
        // Experience is recorded in this test alone. The suffix separates the 60 of a kill from
        // the quest's 120 in the list below.
        Record<tagNS_RoleExpChange>(ServerMessage.SM_CHANGELEVELEXP, m => $"{m.Change}{(m.bKill ? " for a kill" : "")}");

        // The talk: the elder's greeting, its quest row and its own row.
        TalkTo(Elder);
        Assert.True(Talk!.IsVisible());
        Assert.Equal("Elder Rowan", Talk.m_pCaption!.Text);
        Assert.StartsWith("Welcome, Alpha.", Talk.m_pStcCondition!.Text);
        Assert.Equal(["Wolves at the Gate (to accept)", "The Ridge Cairn (to accept)", "Tell me about the village."], Talk.OptionTexts);

        // The quest row opens the quest's talk with its rewards; OK takes it.
        PickRow("Wolves at the Gate (to accept)");
        // The frame is kept in a local, as the quest's talk is a separate window from the NPC's
        // talk.
        var offer = QuestTalk!;
        Assert.True(offer.IsVisible());
        Assert.Equal(("Wolves at the Gate", "120", "50"), (offer.m_pCaption!.Text, offer.m_pBonusExp!.Text, offer.m_pBonusMoney!.Text));
        Assert.Equal("Healing Potion x2", offer.m_stcBonusGoods[0]!.Text);
        // Unused choice slots are inactive, so the filter leaves the two that are offered, in slot
        // order: index 0 the hat, index 1 the gloves.
        Assert.Equal(["Felt Hat", "Hide Gloves"], offer.m_stcBonusSels.Where(c => c!.GameObject.ActiveSelf).Select(c => c!.Text));
        Press(offer, "ok_Button");
        _h.Until(() => QuestQuery.Instance.QuestIsAccepted(WolfQuest) && QuestTalk is null, "the quest taken and its talk closed");
        Assert.Contains("Quest accepted: Wolves at the Gate", _centre);

        // Three wolves: each kill counts on the server and shows on the client.
        foreach (var wolf in Wolves())
        {
            // The count before the fight is the loop's end mark: a change means that this wolf's
            // death has come back from the server.
            int before = QuestQuery.Instance.GetQuestCreatureCount(WolfQuest, 0);
            // The attack again after each swing, until the wolf falls.
            for (int swing = 0; swing < 10 && QuestQuery.Instance.GetQuestCreatureCount(WolfQuest, 0) == before; swing++)
            {
                // Sends the attack on the wolf's id straight to the server, with no click on the
                // screen.
                SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass.WINDOW_SCREEN, ClickedId = wolf.ID, OptType = 16 });
                _h.Frames(1);
            }
            // Fails both when ten swings did not kill the wolf and when one kill counted twice.
            Assert.Equal(before + 1, QuestQuery.Instance.GetQuestCreatureCount(WolfQuest, 0));
        }
        Assert.Equal(["Wolves at the Gate: Grey Wolf slain 1/3", "Wolves at the Gate: Grey Wolf slain 2/3", "Wolves at the Gate: Grey Wolf slain 3/3"],
            _centre.Where(t => t.Contains("slain")));
        _h.Until(() => QuestQuery.Instance.IsCompleteNPC(Elder), "the hand-in mark on the elder");

        // The hand-in: without a choice nothing goes out; with one the quest is done.
        TalkTo(Elder);
        Assert.Contains("Wolves at the Gate (to complete)", Talk!.OptionTexts);
        PickRow("Wolves at the Gate (to complete)");
        var handIn = QuestTalk!;
        // Two rewards are on offer and none is chosen, so OK only shows the message and the talk
        // stays open for the next click.
        Press(handIn, "ok_Button");
        Assert.Equal("Choose a reward first.", _centre[^1]);
        ((IUIEventHandler)handIn.m_stcBonusSels[1]!).OnClick();
        // Of the five slots only index 1 is set, which is the choice the server logs below and the
        // item 1104 that arrives in the bag.
        Assert.Equal([false, true, false, false, false], handIn.m_selIndex);
        // Taken before the hand-in, because the fixed reward of two potions is checked as a
        // difference and the bag may already hold some.
        int potions = ItemMgr.Instance.Pocket.GetCount(1001);
        Press(handIn, "ok_Button");
        _h.Until(() => QuestQuery.Instance.QuestIsCompleted(WolfQuest) && ItemMgr.Instance.Pocket.GetCount(1104) == 1,
            "the quest done and the gloves in the bag");
        // Kill entries end in "for a kill", so this exact text can only be the quest's own
        // experience.
        _h.Until(() => _session.Contains("SM_CHANGELEVELEXP 120"), "the quest's experience");
        Assert.Equal(potions + 2, ItemMgr.Instance.Pocket.GetCount(1001));
        Assert.False(QuestQuery.Instance.QuestIsAccepted(WolfQuest));
        Assert.Null(QuestTalk);

        // The order is part of the test: experience comes before the count for each kill and
        // before the answer to the hand-in. The hand-in's success code is the same enum value as
        // the accept's.
        Assert.Equal(
        [
            "SM_ACCEPTQUEST 101 Quest_AcceptSucceed", "SM_ADDQUEST 101",
            "SM_CHANGELEVELEXP 60 for a kill", "SM_QUESTUPDATEKILL 101 slot 0 1",
            "SM_CHANGELEVELEXP 60 for a kill", "SM_QUESTUPDATEKILL 101 slot 0 2",
            "SM_CHANGELEVELEXP 60 for a kill", "SM_QUESTUPDATEKILL 101 slot 0 3",
            "SM_CHANGELEVELEXP 120", "SM_COMPLETEQUEST 101 Quest_AcceptSucceed",
        ], _session);
        lock (_serverLog)
        {
            // Only the end of the line is compared, so whatever stands before it, such as a
            // player's name, does not matter.
            Assert.Contains(_serverLog, l => l.EndsWith("took quest 101", StringComparison.Ordinal));
            Assert.Contains(_serverLog, l => l.EndsWith("completed quest 101 (choice 1)", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_new_talk_fills_the_rows_the_last_one_showed_and_an_option_without_its_row_is_not_kept()
    {
        Enter();
        TalkTo(Elder);
        string[] elder = ["Wolves at the Gate (to accept)", "The Ridge Cairn (to accept)", "Tell me about the village."];
        Assert.Equal(elder, Talk!.OptionTexts);
        // Keeps the row objects themselves, so that the later checks can tell a reused row from a
        // new one with the same text.
        var rows = Talk.m_pListOptions!.GetChildList().Select(t => t.GameObject).ToList();
        // The third row is an ordinary option, so its colour is the one a row must return to after
        // it has shown a quest.
        var plain = rows[2].GetComponent<UITreeSubItem>()!.ItemTitle!.Color;

        // One option in the quest row's place: the same row, in the layout's colour, with the option's values.
        Talk.ClearOptions();
        // The values 7 and 1 differ from each other, so the check on the kept option would notice
        // id and step being swapped. The row it lands in last showed a quest.
        Talk.AddTalkOption("Only this.", 7, 1, EOptionType.EOT_ScenarioTalk);
        _h.Host.RunFrame();
        Assert.Equal(["Only this."], Talk.OptionTexts);
        var only = Talk.m_pListOptions.GetChildList().Single().GameObject;
        Assert.Same(rows[0], only);
        Assert.Equal(plain, only.GetComponent<UITreeSubItem>()!.ItemTitle!.Color);
        Assert.Equal((7, 1, EOptionType.EOT_ScenarioTalk), (Talk.m_optAttrs.Single().id, Talk.m_optAttrs.Single().step, Talk.m_optAttrs.Single().type));

        // The elder again: its three rows, the same objects.
        TalkTo(Elder);
        Assert.Equal(elder, Talk.OptionTexts);
        // Compares the objects in order: the two rows that were not needed for the single option
        // come back instead of being made again.
        Assert.Equal(rows, Talk.m_pListOptions.GetChildList().Select(t => t.GameObject));
        Assert.Equal([EOptionType.EOT_AcceptQuest, EOptionType.EOT_AcceptQuest, EOptionType.EOT_ScenarioTalk], Talk.m_optAttrs.Select(a => a.type));

        // A window without its option list makes no rows and keeps no options for them.
        var bare = new NPCTalkFrame();
        bare.AddTalkOption("Lost", 1, 0, EOptionType.EOT_ScenarioTalk);
        // The elder still has two quests to offer here, so an empty list shows that they were
        // dropped and not that there was nothing to add.
        bare.AddAcceptOptions(Elder);
        Assert.Empty(bare.m_optAttrs);
    }

    [Fact]
    public void A_hand_in_before_the_kills_and_a_second_accept_are_refused_by_the_server()
    {
        Enter();
        TalkTo(Elder);
        PickRow("Wolves at the Gate (to accept)");
        Press(QuestTalk!, "ok_Button");
        _h.Until(() => QuestQuery.Instance.QuestIsAccepted(WolfQuest), "the quest taken");
        // The client would not offer either; a client out of step sends them anyway.
        QuestMgr.Instance.SendAcceptQuest(WolfQuest);
        // Sent directly through the manager, past the checks of the talk window, so that the
        // refusals have to come from the server.
        QuestMgr.Instance.SendCompleteQuest(WolfQuest, 0);
        // The first accept left two entries, SM_ACCEPTQUEST and SM_ADDQUEST, so the two refusals
        // make four and start at index 2.
        _h.Until(() => _session.Count == 4, "both answers");
        Assert.Equal(["SM_ACCEPTQUEST 101 QuestAcceptFailed_AlreadyTake", "SM_COMPLETEQUEST 101 CanCompleteQuest_FAILED_MISSING_Creature"], _session[2..]);
        // Neither refusal may take away the quest that is already open.
        Assert.True(QuestQuery.Instance.QuestIsAccepted(WolfQuest));
    }

    [Fact]
    public void The_smith_opens_the_shop_and_repair_the_keeper_the_warehouse_and_walking_away_closes_the_talk()
    {
        Enter();
        var opened = new List<string>();
        // All three events write to one list, so the comparison below checks their order and that
        // none came twice.
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Open_Shop, _ => opened.Add("shop"));
        TGameMessage.AddListener<tagOpenWareEvent>(GameEventType.Open_Storage, e => opened.Add("warehouse " + e.bWalkWare));
        TGameMessage.AddListener<tagNPCcomposeEvent>(GameEventType.ComposeEvent, e => opened.Add($"{e.typeID} for {e.globalID}"));
        TalkTo(Smith);
        PickRow("Show me your wares.");
        // Opening the shop may remove the talk or only hide it; the expression gives null in both
        // cases.
        Assert.Null(Talk?.IsVisible() == true ? Talk : null);
        TalkTo(Smith);
        PickRow("Repair my gear.");
        TalkTo(Inn);
        PickRow("Open my warehouse.");
        Assert.Equal(["shop", $"RestoreEquip for {NpcOf(Smith)!.ID}", "warehouse False"], opened);

        // Walking away: out of the NPC's reach the talk closes within a second.
        TalkTo(Elder);
        Assert.True(Talk!.IsVisible());
        // Moves the client's player directly, with no walk, to a place out of the elder's reach.
        RoleMgr.Instance.LocalPlayer!.Position += new Vector3(20, 0, 0);
        _h.Frames(1.5);
        // Unlike the check after the shop, this one asks for the frame to be gone and not merely
        // hidden.
        Assert.Null(Talk);
    }

    [Fact]
    public void A_failing_script_is_logged_and_leaves_the_other_npcs_talking()
    {
        // The smith's script fails when it talks; the elder's and the keeper's are the shipped ones.
        var folder = Path.Combine(FrameHarness.RepoRoot(), "content", "local", "zhCN", "script");
        // The bundle is written as a whole, so all scripts of the folder go in and only the
        // smith's bytes are replaced. Its OnTalk reads a field of nil, which is a runtime error in
        // Lua, so the script loads and fails only when called.
        var assets = Directory.GetFiles(folder).Select(f => (Path.GetFileNameWithoutExtension(f), AssetKind.TextAsset,
            Path.GetFileName(f) == "npc_smith.lua"
                ? Encoding.UTF8.GetBytes("function OnTalk() local t = nil; return t.x end")
                : File.ReadAllBytes(f))).ToArray();
        _h.Data.WriteBundle("data/local/zhCN/script", assets);
        // Drops the entry for this bundle from the resource manager's list, so that Enter loads
        // the bundle just written.
        ResMgr.DataList.Remove(ResMgr.BundleFile("data/local/zhCN/script"));
        Enter();
        TalkTo(Smith);
        Assert.Null(Talk);
        // The log line must name both the script and the function, so that a content author can
        // find the failure.
        Assert.Contains(_h.Logs, l => l.Contains("npc_smith", StringComparison.Ordinal) && l.Contains("OnTalk", StringComparison.Ordinal));
        // A second NPC is tried in the same session, which shows that the error did not stop the
        // script manager for the others.
        TalkTo(Elder);
        Assert.True(Talk!.IsVisible());
        Assert.Contains("Wolves at the Gate (to accept)", Talk.OptionTexts);
    }
}
