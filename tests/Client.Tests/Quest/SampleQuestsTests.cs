using Client.Data;
using Client.Map;
using Client.Message;
using Client.Quest;
using Client.Roles;
using Client.Tests.Resource;
using ContentBuilder;

namespace Client.Tests.Quest;

/// <summary>The sample realm's quests, built as shipped: every kind loads and the town's NPCs carry the marks the rules give.</summary>
public sealed class SampleQuestsTests : ClientTest, IDisposable
{
    private readonly TempData _data = new();

    public SampleQuestsTests()
    {
        var builder = new Builder();
        var bundles = builder.Collect(Path.Combine(RepoRoot(), "content"));
        Assert.Empty(builder.Errors);
        Builder.Write(bundles, Path.Combine(_data.Root, "data"));
        // As the desktop program does before start-up.
        QuestData.InstallLoadHooks();
        TableRegistry.LoadAll();
    }

    public void Dispose() => _data.Dispose();

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    private const int Elder = 10001, Smith = 10002, Mira = 10003;

    [Fact]
    public void EveryQuestLoadsWithItsTextsRelationsAndTables()
    {
        Assert.DoesNotContain(_data.LogLines,
            l => l.Contains("quest", StringComparison.OrdinalIgnoreCase) && (l.Contains("failed") || l.Contains("not a number")));
        var d = QuestData.Instance;
        foreach (var id in new[] { 101, 102, 103, 104, 105, 106 })
        {
            var q = d.GetQuestProto(id)!;
            Assert.Equal(id, q.id);
            Assert.NotEqual("", q.name);
            Assert.NotEqual("", q.over_view);
            Assert.NotNull(d.GetQuestState(id));
        }
        var kill = d.GetQuestProto(101)!;
        Assert.Equal([20001, 0, 0], kill.complete_req_creature[..3]);
        Assert.Equal(3, kill.complete_req_creature_num[0]);
        Assert.Equal((uint)QuestFlag.Quest_Flag_KILL, kill.quest_flags);
        Assert.Equal(Elder, kill.complete_quest_npc[0]);
        // The potions and one of the two pieces to choose from.
        Assert.Equal(2, d.GetQuestRewItemNum(101));
        Assert.Equal("Boar Tusk", ItemProtoData.Instance.FindItemProto(d.GetQuestProto(102)!.complete_req_item[0])!.Name);
        Assert.Equal(1, d.GetQuestRewItemNum(102));
        Assert.Equal(101, d.GetQuestProto(102)!.prev_quest_id);
        Assert.True(d.BoSubQuest(104));
        Assert.Equal(103, d.GetQuestProto(104)!.parent_quest_id);
        Assert.True(d.GetQuestProto(105) is { period: true, repeatable: true, accept_times: 1 });
        Assert.Equal(601, d.GetQuestProto(106)!.complete_req_trigger[0]);
        Assert.Equal("Windy Ridge cairn", d.GetTriggerName(601));
        Assert.Equal(new System.Numerics.Vector3(80, 0, 36), d.GetTriggerPosition("Windy Ridge cairn"));
        // A trigger link in a quest's texts names its trigger, and a click on it leads there.
        var links = Directory.GetFiles(Path.Combine(RepoRoot(), "content", "local", "zhCN", "quest"), "q*.xml")
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), @"\[url=(tgr[^\]]*)\]")
                .Select(m => (File: Path.GetFileName(f), Link: m.Groups[1].Value)))
            .ToList();
        Assert.NotEmpty(links);
        foreach (var (file, link) in links)
            Assert.True(QuestLinks.TriggerPosition(QuestLinks.Argument(link, QuestLinks.Trigger)!) != System.Numerics.Vector3.Zero,
                $"{file}: the link {link} leads to no trigger");

        Assert.Equal([101, 106], d.GetNPCAcceptQuests(Elder));
        Assert.Equal([103, 104], d.GetNPCCompleteQuests(Mira));
        Assert.Equal([104], d.GetNPCUpdateQuests(Elder));
        Assert.Equal(0x60c0ff, d.GetQuestTypeColor(105));
        Assert.Equal(2, d.GetQuestCategoryByQuestID(105));
        Assert.Equal("Daily", d.GetCategoryName()[2]);
        Assert.Equal("town", d.GetPathPointMap(Smith));
        Assert.True(d.LoadNPCScriptFile("town"));
        Assert.Equal("data/local/zhCN/script/npc_elder", d.GetNPCScriptFile(Elder));
        Assert.False(d.LoadNPCScriptFile("field"));
        Assert.Equal("", d.GetNPCScriptFile(Elder));
        Assert.NotEqual("", StringTable.Instance["eft_quest_new"]);
    }

    [Fact]
    public void TheTownsNpcsCarryTheMarksOfTheirQuests()
    {
        var map = new GameMap();
        map.LoadCSV("town");
        MapMgr.Instance.m_gameMap = map;
        RoleMgr.Instance.m_pLocalPlayer = new LocalPlayer { RoleLevel = 1 };
        var q = QuestQuery.Instance;
        q.BuildMapQuestNPCs();
        Assert.Equal(new System.Numerics.Vector3(28, 0, 30), q.GetNPCsPosition(Elder).Single());

        // Level 1, nothing done: the elder's wolves and the innkeeper's errand; the smith's quests need level 2 or the wolves first.
        q.UpdateQuest();
        Assert.Equal([Elder, Mira], q.GetAcceptQuestNPCs().Order());
        Assert.Empty(q.GetCompleteQuestNPCs());
        Assert.True(q.IsAcceptNPC(Elder));
        Assert.Equal(["Wolves at the Gate", "The Ridge Cairn"], q.GetNPCAcceptQuests(Elder).Select(QuestData.Instance.GetQuestName));

        // The wolves taken and killed, the errand and its sub-quest current: the elder takes the wolves back and is to be talked to.
        q.AddQuests(101, null);
        q.SetQuestCreatureCount(101, 0, 3);
        q.AddQuests(103, null);
        q.AddQuests(104, null);
        q.UpdateQuest();
        Assert.Equal([Elder], q.GetCompleteQuestNPCs());
        Assert.True(q.IsUpdateNPC(Elder));
        Assert.Equal([101], q.GetNPCCompleteQuests(Elder));
        Assert.False(q.IsAcceptNPC(Mira));
        Assert.Equal(["Wolves at the Gate"], q.GetNPCCompleteQuests(Elder).Select(QuestData.Instance.GetQuestName));

        // The elder talked to: the errand goes back to the innkeeper through its sub-quest.
        QuestData.Instance.GetQuestState(104)!.beTalked[0] = true;
        q.UpdateQuest();
        Assert.False(q.IsUpdateNPC(Elder));
        Assert.True(q.IsCompleteNPC(Mira));
        Assert.False(q.QuestCanComplete(104));

        // The wolves handed in at level 2: the smith's tusks open up, beside his daily.
        q.RemoveQuestTrack(101);
        q.AddDoneQuest(101, 1, Client.Common.Tools.ParseUInt(DateTime.Now));
        RoleMgr.Instance.m_pLocalPlayer.RoleLevel = 2;
        Assert.Equal([102, 105], q.GetNPCAcceptQuests(Smith));
    }
    [Fact]
    public void InTheWorldTheMarksFollowTheMapThePlayerAndHisLevel()
    {
        var world = QuestWorld.Instance;
        world.Initialize();
        var map = new GameMap();
        map.LoadCSV("town");
        MapMgr.Instance.m_gameMap = map;
        var me = new LocalPlayer { RoleLevel = 1 };
        RoleMgr.Instance.m_pLocalPlayer = me;
        var q = QuestQuery.Instance;

        // A map opening before the player is ready places the NPCs but marks nothing.
        TGameMessage.Broadcast(GameEventType.OpenMap, new tagGameEvent());
        world.Update();
        Assert.NotEmpty(q.GetNPCsPosition(Mira));
        Assert.Empty(q.GetAcceptQuestNPCs());

        TGameMessage.Broadcast(GameEventType.LPAttrInit, new tagGameEvent());
        Assert.Equal([Elder, Mira], q.GetAcceptQuestNPCs().Order());

        // The wolves done: at level 2 the smith has quests too, from the next world frame on.
        q.AddDoneQuest(101, 1, Client.Common.Tools.ParseUInt(DateTime.Now));
        TGameMessage.Broadcast(GameEventType.LPLevelUpdate, new tagUpdateLPLevel { CurLevel = 2 });
        me.RoleLevel = 2;
        Assert.False(q.IsAcceptNPC(Smith));
        world.Update();
        Assert.True(q.IsAcceptNPC(Smith));

        // Leaving the world forgets the stay's quests and listens no more.
        world.Destroy();
        Assert.Empty(q.GetAcceptQuestNPCs());
        Assert.False(q.CheckDoneQuest(101));
        TGameMessage.Broadcast(GameEventType.LPAttrInit, new tagGameEvent());
        Assert.Empty(q.GetAcceptQuestNPCs());
    }

    public static TheoryData<string> PlayerChanges => ["skill", "item", "reputation"];

    [Theory, MemberData(nameof(PlayerChanges))]
    public void ASkillItemOrReputationChangeRebuildsTheMarksAtTheNextFrame(string change)
    {
        var world = QuestWorld.Instance;
        world.Initialize();
        var map = new GameMap();
        map.LoadCSV("town");
        MapMgr.Instance.m_gameMap = map;
        RoleMgr.Instance.m_pLocalPlayer = new LocalPlayer { RoleLevel = 1 };
        var q = QuestQuery.Instance;
        TGameMessage.Broadcast(GameEventType.OpenMap, new tagGameEvent());
        TGameMessage.Broadcast(GameEventType.LPAttrInit, new tagGameEvent());
        Assert.True(q.IsAcceptNPC(Mira));

        // What the accept test reads changes (here: her quests become unavailable) and the change is announced.
        foreach (int id in q.GetNPCAcceptQuests(Mira)) q.AddDisableQuest(id);
        switch (change)
        {
            case "skill": TGameMessage.Broadcast(GameEventType.LPSkillChangeEvent, new tagUpdateLPSkillEvent()); break;
            case "item": TGameMessage.Broadcast(GameEventType.ItemEvent_Update, new tagUpdateLPItemEvent()); break;
            case "reputation": TGameMessage.Broadcast(GameEventType.ReputeChange, new tagGameEvent()); break;
        }
        Assert.True(q.IsAcceptNPC(Mira));
        world.Update();
        Assert.False(q.IsAcceptNPC(Mira));
        world.Destroy();
    }
}
