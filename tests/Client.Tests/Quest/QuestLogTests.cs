using System.Numerics;
using Client.CombatSys;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Net;
using Client.Platform;
using Client.Quest;
using Client.Roles;
using Client.Script;
using Client.Tests.GameFrame;
using Client.Tests.MainRoad;
using Client.Tests.Net;
using Client.Tests.World;
using Client.UI;
using DevServer.World.Quests;
using DevServer.World.Realm;
using DevServer.World.Service;
using DevServer.World.Simulation;
using Engine.UI;

namespace Client.Tests.Quest;

/// <summary>
/// The quest log, the tracking window and the quest NPC list against the development server's sample
/// realm: the quests the elder and the innkeeper give, their tree, descriptions and tracking entries
/// as markup, a click on a description's link walking the player, giving a quest up, the tracking
/// order and its rebuild on progress, and the NPC list's distances and refresh.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class QuestLogTests : ClientTest, IDisposable
{
    private const int Elder = 10001, Smith = 10002, Inn = 10003, Wolf = 20001, WolfQuest = 101, Cairn = 106, Errand = 103;
    private readonly MainRoadHarness _h = new();
    private WorldHost _world;
    private readonly List<string> _centre = [];

    public QuestLogTests()
    {
        var realm = RealmLoader.Load(SampleRealmTests.Asset);
        var town = realm.Maps[1];
        // The NPCs stand where the map's NPC file puts them, the places the client's quest links lead
        // to; the player enters within their talking reach.
        town.Entry = new Vector3(30, 0, 26);
        realm.Tables.Monsters[Wolf].Life = 1;
        realm.Tables.Monsters[Wolf].Aggro = 0;
        town.Spawns.Add(new RealmSpawn { TypeID = Wolf, Center = town.Entry + new Vector3(0, 0, -2.5f), Radius = 0.01f, Count = 3, Level = 3 });
        _world = new WorldHost(realm, _h.Login.Gate, _h.Roles, held: true, rules: new WorldRules { MissChance = 0, CritChance = 0 });
        _h.Host.AddFrameCallback(() => _world.World.Step());
        CreatureData.Instance.LoadFromFile();
    }

    public void Dispose()
    {
        _world.Dispose();
        _h.Dispose();
        if (_storeDir != null) try { Directory.Delete(_storeDir, true); } catch (IOException) { }
    }

    // The realm database folder of a test that keeps one.
    private string? _storeDir;

    private static QuestMainFrame Log => (QuestMainFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.QuestMainFrame)!;
    private static QuestTrackFrame Track => (QuestTrackFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.QuestTrackFrame)!;
    private static QuestNPCFrame NpcList => (QuestNPCFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.QuestNPCFrame)!;

    private void Enter()
    {
        GameScriptMgr.Instance.Initialize();
        _h.LogInToRoleSelection();
        _h.EnterWorld();
        CombatSysUtil.Instance.CenterSink = text => _centre.Add(text);
        _h.Until(() => RoleMgr.Instance.LocalPlayer is { } lp && lp.IsAttributeInited() && NpcOf(Elder) is not null && NpcOf(Inn) is not null
            && Wolves().Count == 3 && QuestQuery.Instance.IsAcceptNPC(Elder), "the NPCs, three wolves and the quest marks");
    }

    private static NPC? NpcOf(int type) => RoleMgr.Instance.m_roleMap.Values.OfType<NPC>().FirstOrDefault(n => n.TypeID == type && !n.IsMonster);
    private static List<NPC> Wolves() => [.. RoleMgr.Instance.m_roleMap.Values.OfType<NPC>().Where(n => n.IsMonster && n.TypeID == Wolf && !n.IsDead())];

    /// <summary>Takes the quest from the NPC as the quest dialogue's OK does, and waits until it is current.</summary>
    private void Take(int npcType, int quest)
    {
        TGameMessage.Broadcast(GameEventType.ChatEvent_NPCTalk, new tagStartNPCTalkEvent { globalID = NpcOf(npcType)!.ID, typeID = npcType });
        _h.Host.RunFrame();
        QuestMgr.Instance.SendAcceptQuest(quest);
        _h.Until(() => QuestQuery.Instance.QuestIsAccepted(quest) && (quest != Errand || QuestQuery.Instance.QuestIsAccepted(Errand + 1)),
            "quest " + quest + " taken");
        _h.Host.RunFrame();
    }

    /// <summary>The tracking entries' numbered headings, without their state.</summary>
    private static string[] Headings() => [.. Track.Entries.Select(e => e[..e.IndexOf("[ffffff]", StringComparison.Ordinal)])];

    private static UITreeSubItem Item(int id) => Log.m_pTreeTaskList!.GetItem(id)!;

    private void KillAWolf()
    {
        var wolf = Wolves()[0];
        int before = QuestQuery.Instance.GetQuestCreatureCount(WolfQuest, 0);
        for (int swing = 0; swing < 10 && QuestQuery.Instance.GetQuestCreatureCount(WolfQuest, 0) == before; swing++)
        {
            SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass.WINDOW_SCREEN, ClickedId = wolf.ID, OptType = 16 });
            _h.Frames(1);
        }
        Assert.Equal(before + 1, QuestQuery.Instance.GetQuestCreatureCount(WolfQuest, 0));
    }

    private const string Reply = "Report to: [ABABFF][url=npc10001]Elder Rowan[/url][-]";

    public static TheoryData<int, string, string> SampleTexts => new()
    {
        {
            WolfQuest,
            "[f6eb78]Overview[-]\n    Grey wolves prowl the meadow beyond the gate.\n \n[f6eb78]To complete[-]\n    Slay Grey Wolf(0/3)\n\n" + Reply,
            "[E08040]Wolves at the Gate[ffffff](in progress)[-]\n    [ffffff]Kill 3 [url=monsterGrey Wolf]Grey Wolves[/url].[-]\n"
                + "    [00de2a][url=monsterGrey Wolf]Grey Wolf[/url][-][dddddd](0/3)[-]\n    Report to: [ababff][url=npc10001]Elder Rowan[/url][-]"
        },
        {
            Cairn,
            "[f6eb78]Overview[-]\n    An old cairn stands on Windy Ridge.\n" + Reply,
            "[FFD060]The Ridge Cairn[ffffff](in progress)[-]\n    [ffffff]Reach the [url=tgrWindy Ridge cairn]cairn on Windy Ridge[/url].[-]\n"
                + "    [ababff]Windy Ridge cairn [-][f6eb78](not yet reached)[-]\n    Report to: [ababff][url=npc10001]Elder Rowan[/url][-]"
        },
        {
            // The errand comes with its step, a word with the elder: the log and the tracker describe the step.
            Errand,
            "[f6eb78]Overview[-]\n    Tell the elder the inn has room for the harvest hands.\nReport to: [ABABFF][url=npc10003]Mira[/url][-]",
            "[FFD060]The Innkeeper's Errand[ffffff](in progress)[-]\n    [ffffff]Speak to [url=npc10001]Elder Rowan[/url].[-]\n"
                + "    [ababff][url=npc10001]Elder Rowan[/url] [-][f6eb78](not yet spoken to)[-]\n    Report to: [ababff][url=npc10003]Mira[/url][-]"
        },
    };

    [Theory]
    [MemberData(nameof(SampleTexts))]
    public void The_log_and_the_tracking_window_describe_a_sample_quest_in_markup(int quest, string description, string entry)
    {
        Enter();
        Take(quest == Errand ? Inn : Elder, quest);
        Log.OnQuestItemClick(Item(quest));
        Assert.Equal(description, Log.DescText);
        _h.Host.RunFrame();
        Assert.Equal("1. " + entry, Track.Entries.Single());
    }

    [Fact]
    public void The_tree_groups_the_quests_by_type_and_the_tracking_window_lists_the_newest_first_and_rebuilds_on_progress()
    {
        Enter();
        Assert.Equal("You have no quests.", Log.DescText);
        Take(Elder, WolfQuest);
        Take(Elder, Cairn);
        Take(Inn, Errand);

        // Groups by type in the order they came, each quest titled as tracked.
        var groups = Log.m_pTreeTaskList!.GetAllGroup().Select(g => (g.Value.GroupTitle!.Text, g.Value.GetAllChild().Select(i => i.Title).ToArray())).ToArray();
        Assert.Equal([("Hunt", ["Wolves at the Gate (tracked)"]), ("Story", ["The Ridge Cairn (tracked)", "The Innkeeper's Errand (tracked)"])], groups);
        Assert.Equal(Errand, Log.m_pTreeTaskList.GetCurrentSelItemID());
        Assert.True(Track.IsShown);
        Assert.Equal(["1. [FFD060]The Innkeeper's Errand", "2. [FFD060]The Ridge Cairn", "3. [E08040]Wolves at the Gate"], Headings());

        // The first kill: the wolf quest on top with its count; the log's description of it follows.
        TGameMessage.Broadcast(GameEventType.QuestEvent_Open, new tagGameEvent());
        _h.Host.RunFrame();
        // It opens on the chosen quest described, with one of the two reward headings.
        Assert.Contains("Tell the elder the inn has room for the harvest hands.", Log.DescText);
        bool Shown(string name) => FrameRoot.UIRoot2D!.Transform.FindDeep(name)!.GameObject.ActiveInHierarchy;
        Assert.NotEqual(Shown("rawchoice1_Label"), Shown("rawchoice2_Label"));
        _h.Click(Item(WolfQuest).GameObject);
        Assert.Equal(WolfQuest, Log.m_pTreeTaskList.GetCurrentSelItemID());
        KillAWolf();
        Assert.StartsWith("1. [E08040]Wolves at the Gate", Track.Entries[0]);
        Assert.Contains("[00de2a][url=monsterGrey Wolf]Grey Wolf[/url][-][dddddd](1/3)[-]", Track.Entries[0]);
        Assert.Contains("    Slay Grey Wolf(1/3)\n", Log.DescText);

        // Requests within a frame cost one rebuild.
        int rebuilds = Track.RebuildCount;
        for (int i = 0; i < 3; i++) Track.UpdateQuestTrack();
        _h.Host.RunFrame();
        _h.Host.RunFrame();
        Assert.Equal(rebuilds + 1, Track.RebuildCount);

        // Ctrl+click stops tracking the quest: its entry goes, the others are numbered without a gap.
        _h.Input.Press(Engine.Inputs.KeyCode.LeftControl);
        _h.Click(Item(WolfQuest).GameObject);
        _h.Input.Release(Engine.Inputs.KeyCode.LeftControl);
        _h.Host.RunFrame();
        Assert.Equal("Wolves at the Gate", Item(WolfQuest).Title);
        Assert.Equal(["1. [FFD060]The Innkeeper's Errand", "2. [FFD060]The Ridge Cairn"], Headings());

        // To the field and back: the quests, their counts, the tracking chosen and the cairn's one marker stay as they were.
        var me = _world.World.Players().Single();
        var home = me.Pos;
        foreach (var (map, at) in new[] { (2, _world.World.Map(2)!.Def.Entry), (1, home) })
        {
            _world.World.Call(w => w.PutInto(me, w.Map(map)!, at, System.Numerics.Vector3.UnitZ));
            _h.Until(() => Client.Map.MapMgr.Instance.GetCurMapID() == map && me.State == DevServer.World.Entities.PlayerState.InWorld
                && RoleMgr.Instance.LocalPlayer is { } lp && lp.IsAttributeInited(), "the player on map " + map);
            _h.Frames(0.5);
            Assert.Equal([WolfQuest, Errand, Errand + 1, Cairn], QuestQuery.Instance.GetCurrentQuests().Keys.Order());
            Assert.Equal(1, QuestQuery.Instance.GetQuestCreatureCount(WolfQuest, 0));
            Assert.False(QuestQuery.Instance.QuestIsTracked(WolfQuest));
            Assert.Equal(["1. [FFD060]The Innkeeper's Errand", "2. [FFD060]The Ridge Cairn"], Headings());
            Assert.Equal(1, QuestQuery.Instance.m_triggers[601].refNum);
            Assert.Equal(3, Log.m_pTreeTaskList!.GetAllGroup().Sum(g => g.Value.GetAllChild().Count()));
        }
    }

    [Fact]
    public void A_log_out_and_in_again_brings_back_the_quests_as_the_server_keeps_them()
    {
        // This world keeps its roles' quests in a realm database, as the development server does.
        string dir = _storeDir = Path.Combine(Path.GetTempPath(), "quest-relog-" + Guid.NewGuid().ToString("N"));
        using var store = DevServer.Store.RealmStore.Open(dir, _ => { });
        var realm = _world.World.Realm;
        _world.Dispose();
        _world = new WorldHost(realm, _h.Login.Gate, _h.Roles, held: true, rules: new WorldRules { MissChance = 0, CritChance = 0 }, realmStore: store);
        Enter();
        // The role's own row, which the quests' rows belong to (this harness keeps its roles elsewhere).
        int role = _world.World.Players().Single().Info.RoleId;
        store.Submit(new DevServer.Store.RealmOp("role",
            DevServer.Store.RowChange.Insert("role_accounts", ["name", "safe_salt", "safe_hash", "safe_iterations", "last_choose", "pay_code", "pay_days"],
                "acc", new byte[] { 1 }, new byte[] { 1 }, 1, 0, 0, 0),
            DevServer.Store.RowChange.Insert("roles",
                ["id", "account", "name", "sex", "face", "hair", "level", "map", "has_place", "x", "y", "z", "minutes", "last_date", "personal"],
                role, "acc", "Alpha", 0, 1, 1, 1, 1, 0, 0.0, 0.0, 0.0, 0, 0, 0)));
        Take(Elder, WolfQuest);
        Take(Elder, Cairn);
        KillAWolf();
        // The cairn reached, as the server keeps it, unknown to this client until it logs in again.
        var mine = _world.World.Players().Single();
        _world.World.Call(w =>
        {
            var cairn = mine.Parts.Find<RoleQuests>()!.Open[Cairn];
            cairn.Triggered[0] = true;
            new QuestStore(store).Submit("quest trigger", QuestStore.Row(role, cairn));
        });
        _h.Frames(0.5);
        Assert.False(QuestData.Instance.BeTriggered(Cairn, 0));

        // Out through the system menu's countdown, confirmed, and in again on the same role.
        var menu = (Client.Hud.SysOptionMenuFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.SysOptionMenuFrame)!;
        menu.Logout(Client.Hud.ELogoutType.ELOT_ResumLogin);
        _h.Host.RunFrame();
        ((Client.Hud.QuitFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.QuitFrame)!).OnQuitClick();
        _h.Until(() => GameFrameMgr.Instance.GetFrame(GameFrameType.LoginFrame) is not null
            && _world.World.Players().All(p => p.State != DevServer.World.Entities.PlayerState.InWorld), "the login window");
        _h.Frames(0.5);
        // The login window remembers the account.
        _h.TypeInto("PwdEdit_Input", _h.Options.SeedPassword);
        _h.Click("Login_Button");
        _h.Until(() => GameFrameMgr.Instance.GetFrame(
            GameFrameType.SelectRoleFrame) is Client.Login.SelectRoleFrame { m_CurState: Client.Login.ESelectRoleState.ESRS_Inputing }
            && Client.Login.SeleRoleMgr.Instance.SceneLoaded, "role selection again");
        _h.EnterWorld("the town again");
        _h.Until(() => RoleMgr.Instance.LocalPlayer is { } lp && lp.IsAttributeInited()
            && _world.World.Players().Any(p => p.State == DevServer.World.Entities.PlayerState.InWorld), "the player in the world again");
        _h.Frames(0.5);
        Assert.Equal([WolfQuest, Cairn], _world.World.Players().Single().Parts.Find<RoleQuests>()!.Open.Keys.Order());

        Assert.Equal([WolfQuest, Cairn], QuestQuery.Instance.GetCurrentQuests().Keys.Order());
        Assert.Equal(1, QuestQuery.Instance.GetQuestCreatureCount(WolfQuest, 0));
        Assert.True(QuestQuery.Instance.QuestIsTracked(WolfQuest) && QuestQuery.Instance.QuestIsTracked(Cairn));
        Assert.Equal(2, Track.Entries.Count);
        Assert.Contains(Track.Entries, e => e.Contains("The Ridge Cairn", StringComparison.Ordinal));
        Assert.Contains(Track.Entries, e => e.Contains("Wolves at the Gate", StringComparison.Ordinal) && e.Contains("(1/3)", StringComparison.Ordinal));
        Assert.Equal(2, Log.m_pTreeTaskList!.GetAllGroup().Sum(g => g.Value.GetAllChild().Count()));
        // The reached cairn is told with the list: the quest can be handed in.
        Assert.True(QuestData.Instance.BeTriggered(Cairn, 0));
        Assert.True(QuestQuery.Instance.QuestCanComplete(Cairn));
    }

    [Fact]
    public void A_trigger_reached_in_one_stay_is_not_reached_in_the_next_when_the_server_does_not_say_so()
    {
        // This world keeps nothing between logins: the next stay's role has no quests at all.
        Enter();
        Take(Elder, Cairn);
        var mine = _world.World.Players().Single();
        _world.World.Call(w => mine.Parts.Find<RoleQuests>()!.Open[Cairn].Triggered[0] = true);
        _world.World.SendScripted(mine.Id, new tagNS_QuestUpdateTrigger { QuestID = Cairn, Index = 0 }.With(ServerMessage.SM_QUESTUPDATETRIGGER));
        _h.Until(() => QuestData.Instance.BeTriggered(Cairn, 0), "the cairn reached on the client");

        var menu = (Client.Hud.SysOptionMenuFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.SysOptionMenuFrame)!;
        menu.Logout(Client.Hud.ELogoutType.ELOT_ResumLogin);
        _h.Host.RunFrame();
        ((Client.Hud.QuitFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.QuitFrame)!).OnQuitClick();
        _h.Until(() => GameFrameMgr.Instance.GetFrame(GameFrameType.LoginFrame) is not null
            && _world.World.Players().All(p => p.State != DevServer.World.Entities.PlayerState.InWorld), "the login window");
        _h.Frames(0.5);
        _h.TypeInto("PwdEdit_Input", _h.Options.SeedPassword);
        _h.Click("Login_Button");
        _h.Until(() => GameFrameMgr.Instance.GetFrame(
            GameFrameType.SelectRoleFrame) is Client.Login.SelectRoleFrame { m_CurState: Client.Login.ESelectRoleState.ESRS_Inputing }
            && Client.Login.SeleRoleMgr.Instance.SceneLoaded, "role selection again");
        _h.EnterWorld("the town again");
        _h.Until(() => RoleMgr.Instance.LocalPlayer is { } lp && lp.IsAttributeInited()
            && _world.World.Players().Any(p => p.State == DevServer.World.Entities.PlayerState.InWorld), "the player in the world again");
        _h.Frames(0.5);
        Assert.Empty(_world.World.Players().Single().Parts.Find<RoleQuests>()!.Open);

        Assert.Empty(QuestQuery.Instance.GetCurrentQuests());
        Assert.False(QuestData.Instance.BeTriggered(Cairn, 0));
        // Taken anew, the cairn is still to be reached.
        Take(Elder, Cairn);
        Assert.False(QuestData.Instance.BeTriggered(Cairn, 0));
        Assert.False(QuestQuery.Instance.QuestCanComplete(Cairn));
    }

    [Fact]
    public void A_click_on_the_elders_link_walks_the_player_to_him()
    {
        Enter();
        Take(Elder, WolfQuest);
        TGameMessage.Broadcast(GameEventType.QuestEvent_Open, new tagGameEvent());
        _h.Host.RunFrame();
        Assert.True(Log.IsVisible());
        Log.OnQuestItemClick(Item(WolfQuest));
        _h.Host.RunFrame();
        var label = Log.m_pStcCondition!.TextLabel!;
        var at = label.GetUrlPosition("npc10001") ?? throw new Xunit.Sdk.XunitException("the elder's link is not shown:\n" + label.Text);

        using var walks = new EventRecorder<tagMouseMoveEvent>(GameEventType.MouseMoveEvent);
        var screen = _h.Root.UIToScreen(new Vector3(at, 0));
        _h.Input.MoveMouse(screen.X, screen.Y); _h.Host.RunFrame();
        _h.Input.PressMouse(0); _h.Host.RunFrame();
        _h.Input.ReleaseMouse(0); _h.Host.RunFrame();

        var walk = Assert.Single(walks.Seen).Payload;
        var elder = NpcOf(Elder)!;
        Assert.Equal(1.5f, walk.validDist);
        Assert.Equal((28f, 30f), (walk.end.X, walk.end.Z));
        Assert.Equal((elder.Position.X, elder.Position.Z), (walk.end.X, walk.end.Z));
        _h.Until(() => Client.Common.Tools.DistanceXZ(RoleMgr.Instance.LocalPlayer!.Position, elder.Position) < 2f, "the player beside the elder");

        // A link of a kind the log does not follow, and a link to no known place, start nothing.
        Assert.False(QuestMainFrame.FollowLink("item1001"));
        Assert.False(QuestMainFrame.FollowLink("npc99999"));
        Assert.False(QuestMainFrame.FollowLink("npcx"));
        Assert.False(QuestMainFrame.FollowLink("tgrNowhere"));
        Assert.False(QuestMainFrame.FollowLink("mapfield,0,12"));
        Assert.Single(walks.Seen);

        // The tracking window's links: an item shows its card and walks nowhere, a monster without a
        // zone-map mark on this map starts nothing, an NPC walks there.
        Assert.False(QuestTrackFrame.FollowLink("item1001", Track.m_pQuest!.GameObject));
        Assert.False(QuestTrackFrame.FollowLink("monsterGrey Wolf", null));
        Assert.True(QuestTrackFrame.FollowLink("npc10003", null));
        Assert.Equal(2, walks.Seen.Count);
    }

    [Fact]
    public void Giving_up_asks_first_and_a_yes_sends_the_delete_which_the_server_confirms()
    {
        Enter();
        Take(Elder, WolfQuest);
        TGameMessage.Broadcast(GameEventType.QuestEvent_Open, new tagGameEvent());
        _h.Host.RunFrame();
        Log.OnQuestItemClick(Item(WolfQuest));
        Assert.True(Log.m_pBtnDelQuest!.IsEnabled);

        // No: nothing goes out, the quest stays.
        _h.Click(Log.m_pBtnDelQuest.GameObject);
        Assert.Equal("Give up the quest Wolves at the Gate?", Log.ConfirmBox!.GetGameObject("Content_Label")!.GetComponent<UILabel>()!.Text);
        _h.Click(Log.ConfirmBox!.GetGameObject("cancel_Button")!);
        _h.Frames(0.5);
        Assert.True(QuestQuery.Instance.QuestIsAccepted(WolfQuest));

        // Yes: the server gives it up; the log empties and says so, the tracking window lists nothing.
        _h.Click(Log.m_pBtnDelQuest.GameObject);
        _h.Click(Log.ConfirmBox!.GetGameObject("enter_Button")!);
        _h.Until(() => !QuestQuery.Instance.QuestIsAccepted(WolfQuest), "the quest given up");
        _h.Host.RunFrame();
        Assert.Contains("Quest given up: Wolves at the Gate", _centre);
        Assert.Null(Log.m_pTreeTaskList!.GetItem(WolfQuest));
        Assert.Equal("You have no quests.", Log.DescText);
        Assert.False(Log.m_pBtnDelQuest.IsEnabled);
        Assert.Empty(Track.Entries);
        Assert.False(_world.World.Players().Single().Parts.Find<RoleQuests>()!.Open.ContainsKey(WolfQuest));
    }

    [Fact]
    public void Giving_up_the_errand_takes_its_step_along_and_empties_the_log()
    {
        Enter();
        Take(Inn, Errand);
        TGameMessage.Broadcast(GameEventType.QuestEvent_Open, new tagGameEvent());
        _h.Host.RunFrame();
        Log.OnQuestItemClick(Log.m_pTreeTaskList!.GetAllGroup().SelectMany(g => g.Value.GetAllChild()).Single());
        _h.Click(Log.m_pBtnDelQuest!.GameObject);
        _h.Click(Log.ConfirmBox!.GetGameObject("enter_Button")!);
        _h.Until(() => !QuestQuery.Instance.QuestIsAccepted(Errand) && !QuestQuery.Instance.QuestIsAccepted(Errand + 1), "the errand and its step given up");
        _h.Host.RunFrame();
        Assert.Empty(Log.m_pTreeTaskList.GetAllGroup().SelectMany(g => g.Value.GetAllChild()));
        Assert.Equal("You have no quests.", Log.DescText);
        Assert.Empty(Track.Entries);
        Assert.Empty(_world.World.Players().Single().Parts.Find<RoleQuests>()!.Open);
    }

    [Fact]
    public void Tracking_more_than_the_limit_is_refused_with_a_message_and_a_false_answer()
    {
        Enter();
        Take(Elder, WolfQuest);
        Assert.True(QuestMgr.Instance.TrackQuest(WolfQuest));
        Assert.False(QuestQuery.Instance.QuestIsTracked(WolfQuest));
        Track.m_trackCount = QuestTrackFrame.TrackLimit;
        Track.ShowWnd(false);
        Assert.False(QuestMgr.Instance.TrackQuest(WolfQuest));
        Assert.False(QuestQuery.Instance.QuestIsTracked(WolfQuest));
        Assert.Equal("No more quests can be tracked.", _centre[^1]);
        Assert.True(Track.IsShown);
        // Progress tracks it anyway, over the limit.
        KillAWolf();
        Assert.True(QuestQuery.Instance.QuestIsTracked(WolfQuest));
    }

    [Fact]
    public void The_npc_list_shows_the_quest_givers_with_distances_and_refreshes_every_seven_seconds()
    {
        Enter();
        // The map's load made a hidden row for each NPC type of the map that gives quests: the first
        // fill (in play, seven seconds after entering) shows them and makes none, and a change of the
        // NPCs hides a row rather than destroying it.
        var grid = NpcList.m_pListNPCs!.Transform;
        var made = Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i).GameObject).ToArray();
        // The elder, the smith (whose quests wait on others) and the innkeeper.
        Assert.Equal(3, made.Length);
        Assert.All(made, row => Assert.False(row.ActiveSelf));
        NpcList.UpdateNPCList();
        Assert.Equal(made, Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i).GameObject));
        Assert.Equal(["Elder Rowan(near)", "Mira(near)"], NpcList.RowTexts.Order());
        // Opened beside the log, it stays inside the screen.
        NpcList.ShowWnd(true);
        Assert.InRange(NpcList.LeftEdge, -Engine.UI.UIRoot.List[0].ActiveSize.X / 2 - 0.5f, 0);
        Take(Inn, Errand);
        // The innkeeper has nothing more to give, but the row stays until the next rebuild.
        Assert.Contains("Mira(near)", NpcList.RowTexts);
        _h.Frames(7.2);
        Assert.Equal(["Elder Rowan(near)"], NpcList.RowTexts);
        Assert.Equal(made, Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i).GameObject));
        // A rebuild of the same NPCs keeps their rows and writes a distance that changed into them.
        var row = NpcList.m_pListNPCs!.GetChildList()[0];
        _h.Frames(7.2);
        Assert.Same(row, NpcList.m_pListNPCs!.GetChildList()[0]);
        var lp = Client.Roles.RoleMgr.Instance.LocalPlayer!;
        var stood = lp.Position;
        lp.Position += new Vector3(400, 0, 0);
        NpcList.UpdateNPCList();
        var far = Assert.Single(NpcList.RowTexts);
        Assert.Matches(@"^Elder Rowan\(\d+\)$", far);
        Assert.Same(row, NpcList.m_pListNPCs!.GetChildList()[0]);
        // A walk in the field changes the distance at every refresh: nothing is made for it (the counter
        // is not exact, so a refresh that allocated is looked at once more).
        long bytes = 0;
        for (int step = 1; step <= 2; step++)
        {
            lp.Position += new Vector3(37, 0, 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            NpcList.UpdateNPCList();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) break;
        }
        Assert.Equal(0, bytes);
        Assert.NotEqual(far, Assert.Single(NpcList.RowTexts));
        lp.Position = stood;
        NpcList.UpdateNPCList();
        Assert.Equal(["Elder Rowan(near)"], NpcList.RowTexts);

        // A row click walks to the NPC.
        using var walks = new EventRecorder<tagMouseMoveEvent>(GameEventType.MouseMoveEvent);
        NpcList.OnRowClick(NpcList.m_pListNPCs!.GetChildList()[0].GameObject, false);
        Assert.Equal(1.5f, Assert.Single(walks.Seen).Payload.validDist);
        NpcList.OnRowClick(null, false);
        Assert.Single(walks.Seen);
    }

    [Fact]
    public void Texts_skip_what_the_tables_lack_and_stop_the_report_list_at_its_first_gap()
    {
        Enter();
        // A quest of the test: a creature slot whose first choice no monster table row has, and
        // hand-in NPCs with an unknown one before the innkeeper and a gap before the smith.
        var proto = new tagQuestProto { name = "Odd Jobs", over_view = "Odds.", type = 1 };
        proto.complete_req_creature[0] = 99999;
        proto.complete_req_creature[1] = Wolf;
        proto.complete_req_creature_num[0] = 2;
        int[] npcs = [Elder, 77777, Inn, 0, Smith];
        npcs.CopyTo(proto.complete_quest_npc, 0);
        QuestData.Instance.m_quests[990] = proto;
        QuestQuery.Instance.AddQuests(990, new tagQuestTrack { isTracked = true });

        Assert.Equal("[f6eb78]Overview[-]\n    Odds.\n \n[f6eb78]To complete[-]\n    Slay / Grey Wolf(0/2)\n\n"
            + "Report to: [ABABFF][url=npc10001]Elder Rowan[/url][-],[ABABFF][url=npc10003]Mira[/url][-]",
            QuestText.Description(990));
        Assert.Equal("3. [FFD060]Odd Jobs[ffffff](in progress)[-]\n[f6eb78] / [-][00de2a][url=monsterGrey Wolf]Grey Wolf[/url][-][dddddd](0/2)[-]\n"
            + "    Report to: [ababff][url=npc10001]Elder Rowan[/url][-],[ababff][url=npc10003]Mira[/url][-]", QuestText.TrackEntry(990, 3));

        // A dynamic kill target shows no reward numbers.
        proto.target_mode = EQuestTargetMode.EQTM_DYNAMIC;
        proto.rew_xp = 500;
        Log.AddQuest(990, true);
        Log.SetQuestDesc(990);
        Assert.Equal("0", Log.m_pStcBonusExp!.Text);
    }

    [Fact]
    public void The_help_book_turns_its_pages_round_and_its_switch_is_saved_at_once()
    {
        // The settings as the client's start reads them.
        Client.Login.GameSet.Instance.Initialize();
        Enter();
        var help = (QuestHelpFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.QuestHelpFrame)!;
        help.ReadRows([new tagQuestHelpInfo { dwQuestId = WolfQuest, szStartPicName = "a", szFinishPicName = "b", dwStartPicPage = 1, dwFinishPicPage = 2 },
            new tagQuestHelpInfo { dwQuestId = 500, szStartPicName = "c", szFinishPicName = "d", dwStartPicPage = 7, dwFinishPicPage = 8 }]);
        Assert.Equal((8, 1, "a"), (help.m_dwTotalPicNum, help.m_dwCurPage, help.m_strPicName));
        help.Previous();
        Assert.Equal((8, "d"), (help.m_dwCurPage, help.m_strPicName));
        help.Next();
        Assert.Equal((1, "a"), (help.m_dwCurPage, help.m_strPicName));
        help.Next();
        help.Next();
        // Page 3 has no row: its number with the picture before.
        Assert.Equal((3, "b"), (help.m_dwCurPage, help.m_strPicName));
        help.ReadRows([new tagQuestHelpInfo { dwStartPicPage = 9, dwFinishPicPage = -1 }]);
        Assert.Equal(9, help.m_dwTotalPicNum);
        help.ReadRows([new tagQuestHelpInfo { dwQuestId = WolfQuest, szStartPicName = "a", dwStartPicPage = 1, dwFinishPicPage = -1 }]);

        // On, the quest's start opens the book at its picture; switched off, it is saved at once and the next quest opens nothing.
        help.m_pShowFrame!.Value = true;
        QuestMgr.Instance.HandleAcceptQuestHelp(WolfQuest);
        Assert.True(help.IsVisible());
        help.ShowWnd(true);
        _h.Host.RunFrame();
        _h.Click(help.m_pShowFrame.GameObject);
        Assert.False(help.GetShowFrameFlag());
        var file = System.Xml.Linq.XDocument.Load(DataHost.GetPath("config/clientcfg.xml"));
        var saved = file.Root!.Elements().SingleOrDefault(e => (string?)e.Attribute("name") == "QuestHelp")
            ?? throw new Xunit.Sdk.XunitException(file.ToString());
        Assert.Equal("0", (string?)saved.Attribute("value"));
        help.ShowWnd(false);
        Take(Elder, WolfQuest);
        Assert.False(help.IsVisible());

        // The finish picture: with the switch on a completion opens the book at it; a quest without a
        // row leaves the book as it is; a page of -1, or the switch off, closes it.
        help.ReadRows([new tagQuestHelpInfo { dwQuestId = WolfQuest, szStartPicName = "a", szFinishPicName = "b", dwStartPicPage = 1, dwFinishPicPage = 2 },
            new tagQuestHelpInfo { dwQuestId = 500, dwStartPicPage = 3, dwFinishPicPage = -1 }]);
        help.m_bShowFrame = true;
        QuestMgr.Instance.HandleCompleteQuestHelp(WolfQuest);
        Assert.Equal((true, 2, "b"), (help.IsVisible(), help.m_dwCurPage, help.m_strPicName));
        QuestMgr.Instance.HandleCompleteQuestHelp(999);
        Assert.True(help.IsVisible());
        QuestMgr.Instance.HandleCompleteQuestHelp(500);
        Assert.False(help.IsVisible());
        help.ShowWnd(true);
        help.m_bShowFrame = false;
        QuestMgr.Instance.HandleCompleteQuestHelp(WolfQuest);
        Assert.False(help.IsVisible());
    }

    [Fact]
    public void The_filter_keeps_nothing_on_close_stores_on_ok_and_restores_the_defaults_at_once()
    {
        Enter();
        using var changes = new EventRecorder<tagGameEvent>(GameEventType.MBCB_QuestFilterConfig);
        QuestNPCFrame.OpenFilter();
        var filter = (QuestFilterFrame)GameFrameMgr.Instance.GetFrame(GameFrameType.QuestFilterFrame)!;
        _h.Host.RunFrame();
        Assert.All(filter.m_pPbnFilter1, t => Assert.True(t!.Value));
        Assert.Equal("Daily", filter.m_pStcFilterDesc[2]!.Text);

        _h.Click(filter.m_pPbnFilter1[0]!.GameObject);
        _h.Click(filter.GetGameObject("close_Button")!);
        Assert.Empty(QuestData.Instance.GetFilter(EQuestFilter.EF_CustomFilter1));
        Assert.Empty(changes.Seen);

        filter.ShowWnd(true);
        _h.Host.RunFrame();
        Assert.True(filter.m_pPbnFilter1[0]!.Value);
        _h.Click(filter.m_pPbnFilter1[0]!.GameObject);
        int before = NpcList.m_LastUpdateTick;
        _h.Frames(0.2);
        _h.Click(filter.GetGameObject("enter_Button")!);
        Assert.False(QuestData.Instance.GetFilter(EQuestFilter.EF_CustomFilter1)[1]);
        Assert.Single(changes.Seen);
        Assert.NotEqual(before, NpcList.m_LastUpdateTick);
        Assert.False(filter.IsVisible());

        filter.ShowWnd(true);
        _h.Host.RunFrame();
        _h.Click(filter.GetGameObject("reset_Button")!);
        Assert.True(QuestData.Instance.GetFilter(EQuestFilter.EF_CustomFilter1)[1]);
        Assert.Equal(2, changes.Seen.Count);
        Assert.True(filter.IsVisible());
    }

    [Theory]
    [InlineData(1500f, 0f, "Elder(far)")]
    [InlineData(250.5f, 0f, "Elder(250)")]
    [InlineData(251.5f, 0f, "Elder(252)")]
    [InlineData(100f, 0f, "Elder(near)")]
    [InlineData(0.5f, 50f, "Elder(near)")]
    public void A_rows_distance_is_on_the_ground_plane(float dx, float dy, string text)
    {
        var player = new Vector3(10, 0, 10);
        Assert.Equal(text, QuestNPCFrame.RowText("Elder", player + new Vector3(dx, dy, 0), player));
        Assert.Equal("Elder", QuestNPCFrame.RowText("Elder", Vector3.Zero, player));
    }
}
