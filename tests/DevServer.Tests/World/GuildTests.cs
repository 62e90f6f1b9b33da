using System.Numerics;
using DevServer.Store;
using DevServer.World.Bots;
using DevServer.World.Guild;
using DevServer.World.Power;
using DevServer.World.Quests;
using DevServer.World.Realm;

namespace DevServer.Tests.World;

/// <summary>
/// Guilds over the gate with three scripted clients: founding at the steward, inviting and answering,
/// the member list, offices, expelling, leaving, guild chat, the energy grade founding asks, the guild
/// experience the members' quests earn, and what is refused; and the guilds kept in the realm database
/// across a restart.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class GuildTests : ServerTest, IDisposable
{
    private const int Steward = 10009, Gold = 1401, Ore = 1701, Errand = 41;
    private readonly WorldHarness _h;

    public GuildTests()
    {
        var realm = WorldFixtures.Realm();
        realm.Maps[1].Npcs.Add(new RealmNpc { TypeID = Steward, Pos = WorldFixtures.Entry1 + new Vector3(2, 0, 0) });
        realm.Guilds[3] = "Silver Oaks";
        realm.Items.Add(new DevServer.World.Items.ItemFact { TypeId = 1101, Quality = 2 });
        realm.StarterKit.Add((1101, 1));
        realm.StarterKit.Add((1101, 1));
        realm.StarterSilver = 1000;
        realm.Items.Add(new DevServer.World.Items.ItemFact { TypeId = Gold, Name = "Silver Coins", Stacks = true, MaxStack = 9999 });
        realm.Items.Add(new DevServer.World.Items.ItemFact { TypeId = Ore, Name = "Iron Ore", Stacks = true, MaxStack = 99 });
        realm.GuildLevels[1] = new GuildLevel { Id = 1, MemberLimit = 20 };
        realm.GuildLevels[2] = new GuildLevel { Id = 2, Cash = 30, MaterialType = Ore, MaterialCount = 2, MemberLimit = 30 };
        realm.GuildLevels[3] = new GuildLevel { Id = 3, Exp = 500, MemberLimit = 40 };
        // Five grades, and points enough for all of them from the start: the ball's clicks choose the grade.
        realm.Power = PowerTable.Load(System.Xml.Linq.XDocument.Parse("""
            <root><power id="1" low="0" high="10"/><power id="2" low="10" high="30"/><power id="3" low="30" high="60"/>
            <power id="4" low="60" high="100"/><power id="5" low="100" high="150"/></root>
            """), _ => { });
        realm.Power.StartPoints = 100;
        // An errand at the steward whose reward is guild experience.
        var errand = new QuestDef { Id = Errand, RewGuildXp = 600 };
        errand.AcceptNpcs[0] = Steward;
        errand.CompleteNpcs[0] = Steward;
        realm.Quests.Add(errand);
        _h = new WorldHarness(realm);
    }

    public void Dispose() => _h.Dispose();

    private GuildArea Area => _h.World.Areas.OfType<GuildArea>().Single();
    private int StewardId => _h.World.Map(1)!.Creatures.First(c => c.Npc?.TypeID == Steward).Id;
    private int Id(int account) => _h.RoleIds[WorldHarness.Accounts[account].Account];

    /// <summary>Three players in view of each other, each at the fifth energy grade unless <paramref name="raised"/> is false (the first grade).</summary>
    private (BotClient A, BotClient B, BotClient C) Three(bool raised = true)
    {
        var bots = (_h.Entered(0), _h.Entered(1), _h.Entered(2));
        _h.Steps(_h.World.Rules.ViewRefreshTicks + 1);
        foreach (var b in new[] { bots.Item1, bots.Item2, bots.Item3 })
        {
            if (raised) Raise(b, 4);
            _h.Sync(b);
        }
        return bots;
    }

    private void Raise(BotClient bot, int times)
    {
        for (int n = 0; n < times; n++) Click(bot, WindowClass.WINDOW_CLIMAX, PowerArea.RaiseKey, 0);
    }

    private void Send(BotClient bot, tagNetCmd record)
    {
        bot.Send(record.WithCommand());
        _h.StepAfter(1);
    }

    private void Click(BotClient bot, WindowClass window, int key, int id) => Send(bot, new tagNC_Click { Window = window, Key = key, ClickedId = id });

    private void Guild(BotClient bot, int key, int id = 0) => Click(bot, WindowClass.WINDOW_GUILDINFO, key, id);

    private List<T> Got<T>(BotClient bot, ServerMessage id) where T : tagNetCmd =>
        [.. _h.Sync(bot).Where(p => p.Command == (ushort)id).Select(p => p.Read<T>())];

    private void Join(BotClient leader, BotClient bot, int account, int guild)
    {
        Guild(leader, GuildArea.KeyInvite, Id(account));
        var invite = Assert.Single(Got<tagNS_GuildJoinReq>(bot, ServerMessage.SM_GUILDJOINREQ));
        Assert.Equal(guild, invite.GuildID);
        Send(bot, new tagNC_GuildJoinReqRes { ErrorCode = GuildError.Success, DstRoleID = invite.SrcRoleID, DstGuildID = invite.GuildID });
    }

    [Fact]
    public void A_guild_is_founded_joined_ordered_and_left_and_its_chat_reaches_its_members_only()
    {
        var (a, b, c) = Three();
        int aId = Id(0), bId = Id(1), cId = Id(2);

        Send(a, new tagNC_GuildCreate { NPCID = StewardId, GuildName = "Oakheart" });
        var toA = _h.Sync(a);
        var broad = Assert.Single(toA, p => p.Command == (ushort)ServerMessage.SM_GUILDCREATEBROAD).Read<tagNS_GuildCreateBroad>();
        Assert.Equal((aId, "Oakheart"), (broad.RoleID, broad.Name));
        int guild = broad.GuildID;
        // The founder's client answers the broadcast by asking for the guild part of its state: the guild's data.
        Assert.DoesNotContain(toA, p => p.Command == (ushort)ServerMessage.SM_GUILDLISTDATA);
        Send(a, new tagNC_GetRoleInitState { eType = ERoleInitType.ERIT_Guild });
        var data = Assert.Single(Got<tagNS_SyncGuildInfo>(a, ServerMessage.SM_GUILDLISTDATA)).GuildInfo;
        Assert.Equal((guild, aId / 10, 1, EGuildMemberPos.EGMP_Sysop), (data.ID, data.LeaderRoleID, data.MemberCount, data.MyPower));
        // A role in no guild, or another part of the state, gets nothing.
        Send(c, new tagNC_GetRoleInitState { eType = ERoleInitType.ERIT_Guild });
        Send(a, new tagNC_GetRoleInitState { eType = ERoleInitType.ERIT_Att });
        Assert.Empty(Got<tagNS_SyncGuildInfo>(c, ServerMessage.SM_GUILDLISTDATA));
        Assert.Empty(Got<tagNS_SyncGuildInfo>(a, ServerMessage.SM_GUILDLISTDATA));
        // Everyone hears of it; those who see the founder see its guild over its head.
        var toB = _h.Sync(b);
        Assert.Contains(toB, p => p.Command == (ushort)ServerMessage.SM_GUILDCREATEBROAD);
        var seen = Assert.Single(toB, p => p.Command == (ushort)ServerMessage.SM_REMOTEROLEGUILDINFOCHANGE).Read<tagNS_RemoteRoleGuildInfoChange>();
        Assert.Equal((aId, guild, EGuildMemberPos.EGMP_Sysop), (seen.RoleID, seen.GuildID, seen.GuildPos));
        _h.Sync(c);
        // Its name is answered like the realm's own guilds'.
        Send(b, new tagNC_OutputString { byType = 1, dwID = { guild } });
        Assert.Equal("Oakheart", Assert.Single(Got<tagNS_GetGuildName>(b, ServerMessage.SM_GETGUILDNAME)).GuildName);

        // b joins; both are told, and b gets its guild.
        Join(a, b, 1, guild);
        Assert.Equal(EGuildMemberPos.EGMP_Member, Assert.Single(Got<tagNS_SyncGuildInfo>(b, ServerMessage.SM_GUILDLISTDATA)).GuildInfo.MyPower);
        Assert.Equal(bId / 10, Assert.Single(Got<tagNS_GuildJoinBroad>(a, ServerMessage.SM_GUILDJOINBROAD)).RoleID);
        Assert.Equal(guild, _h.World.Player(bId)!.GuildID);

        // Names by the batch, with the caller's tag; an unknown id is left out.
        Send(c, new tagNC_GetSomeGuildName { UserData = 7, dwAllID = { guild, 999 } });
        var names = Assert.Single(Got<tagNS_GetSomeGuildName>(c, ServerMessage.SM_GETSOMEGUILDNAME));
        Assert.Equal(7, names.UserData);
        Assert.Equal([(guild, "Oakheart")], names.IdName.Select(n => (n.ID, n.Name)));

        // Another player looks the guild up (the guild information window).
        Click(c, WindowClass.WINDOW_REMOTEGUILD, 0, guild);
        var remote = Assert.Single(Got<tagNS_RemoteGuildInfo>(c, ServerMessage.SM_REMOTEGUILDDATA));
        Assert.Equal((guild, aId / 10, 2), (remote.SerialID, remote.Sysop, remote.MemberCount));

        // The member list: the leader first.
        Click(a, WindowClass.WINDOW_GUILDMEMBER, GuildArea.MemberKeyAll, 0);
        var list = Assert.Single(Got<tagNS_GuildGetAllMembers2>(a, ServerMessage.SM_GUILDUSERLIST2)).byData;
        Assert.Equal([(aId / 10, EGuildMemberPos.EGMP_Sysop, true), (bId / 10, EGuildMemberPos.EGMP_Member, true)],
            list.Select(m => (m.RoleID, m.Position, m.boOnline)));

        // Offices: appointed, demoted; a plain member may appoint no one.
        Guild(b, GuildArea.KeyAppoint, aId / 10);
        Assert.Empty(Got<tagNS_GuildAppointBroad>(a, ServerMessage.SM_GUILDAPPOINTBROAD));
        Guild(a, GuildArea.KeyAppoint, bId / 10);
        Assert.Equal((bId / 10, EGuildMemberPos.EGMP_SubSysop),
            Assert.Single(Got<tagNS_GuildAppointBroad>(b, ServerMessage.SM_GUILDAPPOINTBROAD)) is var ap ? (ap.DstRoleID, ap.ePos) : default);
        Guild(a, GuildArea.KeyDemote, bId / 10);
        Assert.Equal(bId / 10, Assert.Single(Got<tagNS_GuildDemissBroad>(b, ServerMessage.SM_GUILDDEMISSBROAD)).RoleID);

        // c joins and is expelled: not by a plain member, by the leader; all three are told.
        Join(a, c, 2, guild);
        foreach (var bot in new[] { a, b, c }) _h.Sync(bot);
        Guild(b, GuildArea.KeyKick, cId / 10);
        Assert.Empty(Got<tagNS_GuildLeaveBroad>(c, ServerMessage.SM_GUILDLEAVEBROAD));
        Guild(a, GuildArea.KeyKick, cId / 10);
        foreach (var bot in new[] { a, b, c })
            Assert.Equal((cId / 10, 1), Assert.Single(Got<tagNS_GuildLeaveBroad>(bot, ServerMessage.SM_GUILDLEAVEBROAD)) is var l ? (l.SrcRoleID, l.Type)
                : default);
        Assert.Equal(0, _h.World.Player(cId)!.GuildID);

        // Guild chat reaches the two members, not the one expelled.
        Send(a, new tagNC_Say { Message = "!!to the hall" });
        foreach (var bot in new[] { a, b })
            Assert.Contains("to the hall", Assert.Single(Got<tagNS_RoleChat>(bot, ServerMessage.SM_CHATMESSAGE)).Content, StringComparison.Ordinal);
        Assert.Empty(Got<tagNS_RoleChat>(c, ServerMessage.SM_CHATMESSAGE));

        // The leader may not leave; a member may.
        Guild(a, GuildArea.KeyLeave);
        Assert.Empty(Got<tagNS_GuildLeaveBroad>(a, ServerMessage.SM_GUILDLEAVEBROAD));
        Guild(b, GuildArea.KeyLeave);
        Assert.Equal((bId / 10, 0), Assert.Single(Got<tagNS_GuildLeaveBroad>(a, ServerMessage.SM_GUILDLEAVEBROAD)) is var left ? (left.SrcRoleID, left.Type)
            : default);
        Assert.Equal([aId], Area.Guilds[guild].Members.Keys);
    }

    [Fact]
    public void A_member_back_in_the_world_learns_its_guild_and_the_others_hear_it_go_and_come()
    {
        var (a, b, _) = Three();
        Send(a, new tagNC_GuildCreate { NPCID = StewardId, GuildName = "Oakheart" });
        int guild = Area.Guilds.Keys.Single();
        Join(a, b, 1, guild);
        foreach (var bot in new[] { a, b }) _h.Sync(bot);

        // A map change is neither: the guild hears nothing, the member keeps its guild.
        _h.ChangeMap(b, WorldFixtures.ToField, new Vector3(6, 0, 6));
        Assert.DoesNotContain(_h.Sync(a), p => p.Command is (ushort)ServerMessage.SM_GUILDROLEONLINE or (ushort)ServerMessage.SM_GUILDROLEOUTLINE);
        Assert.Equal(guild, _h.World.Player(Id(1))!.GuildID);

        Send(b, new tagNC_ReturnRoleSelect().WithCommand());
        Assert.Equal(Id(1) / 10, Assert.Single(Got<tagNS_GuildRoleOutLine>(a, ServerMessage.SM_GUILDROLEOUTLINE)).RoleID);
        Send(b, new tagNC_SelectRole { RoleID = Id(1) }.WithCommand());
        Assert.NotNull(b.Expect(ServerMessage.SM_NEWMAP));
        b.EnterScene();
        _h.StepAfter(1);
        // Its own client is told its guild (no guild data until its guild window asks), the others that it is back.
        var own = _h.Sync(b);
        Assert.Contains(own, p => p.Command == (ushort)ServerMessage.SM_REMOTEROLEGUILDINFOCHANGE && p.Read<tagNS_RemoteRoleGuildInfoChange>() is { } c
            && c.RoleID == Id(1) && c.GuildID == guild);
        Assert.DoesNotContain(own, p => p.Command == (ushort)ServerMessage.SM_GUILDLISTDATA);
        Assert.Equal(Id(1) / 10, Assert.Single(Got<tagNS_GuildRoleOnLine>(a, ServerMessage.SM_GUILDROLEONLINE)).RoleID);
        Guild(b, GuildArea.KeySync);
        Assert.Equal(guild, Assert.Single(Got<tagNS_SyncGuildInfo>(b, ServerMessage.SM_GUILDLISTDATA)).GuildInfo.ID);
    }

    private int BagCount(int account, int type) => _h.World.Items.BagCount(Id(account), type);

    private void GiveBag(int account, int type, int count) =>
        Assert.NotNull(_h.World.Items.Grant(Id(account), "test grant", [(type, count)], []));

    [Fact]
    public void The_founding_cost_the_fund_the_tenet_the_upgrade_and_the_guild_spell_are_paid_and_kept()
    {
        var (a, b, c) = Three();
        // The founding takes the founder's silver: short of it, no guild.
        _h.World.Items.Of(Id(0)).Silver = 199;
        Send(a, new tagNC_GuildCreate { NPCID = StewardId, GuildName = "Oakheart" });
        Assert.Empty(Area.Guilds);
        _h.World.Items.Of(Id(0)).Silver = 1000;
        Send(a, new tagNC_GuildCreate { NPCID = StewardId, GuildName = "Oakheart" });
        var g = Area.Guilds.Values.Single();
        Assert.Equal(800, _h.World.Items.SilverOf(Id(0)));
        Join(a, b, 1, g.Id);
        foreach (var bot in new[] { a, b, c }) _h.Sync(bot);

        // Gold coins from the bag go to the fund, all or nothing.
        GiveBag(0, Gold, 40);
        Guild(a, GuildArea.KeyGive, 50);
        Assert.Equal((0L, 40), (g.Fund, BagCount(0, Gold)));
        GiveBag(0, Gold, 260);
        Guild(a, GuildArea.KeyGive, 50);
        Assert.Equal((50L, 250), (g.Fund, BagCount(0, Gold)));

        // The tenet comes with the click's id and its text; an officer's is told to every member, a plain member's refused.
        Send(b, new tagNC_GuildTitle { Window = (int)WindowClass.WINDOW_GUILDTITLE, Content = "Not mine" });
        Send(a, new tagNC_GuildTitle { Window = (int)WindowClass.WINDOW_GUILDTITLE, Content = new string('x', 401) });
        Assert.Equal("", g.Tenet);
        Send(a, new tagNC_GuildTitle { Window = (int)WindowClass.WINDOW_GUILDTITLE, Content = "Stand together" });
        Assert.Equal("Stand together", g.Tenet);
        foreach (var bot in new[] { a, b })
            Assert.Equal("Stand together", Assert.Single(Got<tagNS_GuildTenetChangeBroad>(bot, ServerMessage.SM_GUILDTENETCHANGEBROAD)).Tenet);
        Assert.Empty(Got<tagNS_GuildTenetChangeBroad>(c, ServerMessage.SM_GUILDTENETCHANGEBROAD));

        // Upgrades by the level table: the first level asks nothing; the next its cash from the fund and ore from the bag.
        Guild(b, GuildArea.KeyUpgrade);
        Assert.Equal(0, g.Level);
        Guild(a, GuildArea.KeyUpgrade);
        Assert.Equal(1, g.Level);
        Guild(a, GuildArea.KeyUpgrade);
        Assert.Equal((1, 50L), (g.Level, g.Fund));
        GiveBag(0, Ore, 3);
        Guild(a, GuildArea.KeyUpgrade);
        Assert.Equal((2, 20L, 1), (g.Level, g.Fund, BagCount(0, Ore)));
        Assert.Equal(2, Got<tagNS_SyncGuildInfo>(b, ServerMessage.SM_GUILDLISTDATA).Last().GuildInfo.GuildLevel);
        Guild(a, GuildArea.KeyUpgrade);
        Assert.Equal(2, g.Level);

        // The guild spell: the leader's only, checked as the designer checks it, paid in gold.
        var design = new tagNC_CreateGuildMagic { szName = "Oak Fist", MagicType = 3, Speed = 60, Damage = 40, Recovery = 30, Avoid = 70, DamageType = 2 };
        Send(b, design);
        foreach (var bad in new[] { Change(design, d => d.Speed = 96), Change(design, d => d.Damage = 41), Change(design, d => d.Avoid = 69),
                     Change(design, d => d.MagicType = 6), Change(design, d => d.DamageType = 6), Change(design, d => d.szName = "") })
            Send(a, bad);
        Assert.Equal((0, 250), (g.MagicId, BagCount(0, Gold)));
        Send(a, design);
        Assert.Equal((GuildSpell.IdOf(g.Id), 50), (g.MagicId, BagCount(0, Gold)));
        foreach (var bot in new[] { a, b })
        {
            var spell = Assert.Single(Got<tagNS_GuildMagic>(bot, ServerMessage.SM_GUILDTMAGIC));
            Assert.Equal((g.MagicId, "Oak Fist", 60, 40f, 30, 70, 2, g.Id),
                (spell.ID, spell.Name, spell.Speed, spell.Damage, spell.Recovery, spell.Avoid, spell.DamageType, spell.GuildID));
        }
        // A change costs less and keeps the name; anyone may ask for the definition by its id.
        Send(a, Change(design, d => { d.Speed = 50; d.Damage = 50; d.szName = "Other"; }));
        Assert.Equal(30, BagCount(0, Gold));
        Send(c, new tagNC_OutputString { byType = GuildArea.SpellNames, dwID = { g.MagicId, 12345 } });
        var asked = Assert.Single(Got<tagNS_GuildMagic>(c, ServerMessage.SM_GUILDTMAGIC));
        Assert.Equal(("Oak Fist", 50), (asked.Name, asked.Speed));
    }

    private static tagNC_CreateGuildMagic Change(tagNC_CreateGuildMagic d, Action<tagNC_CreateGuildMagic> change)
    {
        var copy = new tagNC_CreateGuildMagic
        {
            szName = d.szName, MagicType = d.MagicType, Speed = d.Speed, Damage = d.Damage, Recovery = d.Recovery,
            Avoid = d.Avoid, DamageType = d.DamageType
        };
        change(copy);
        return copy;
    }

    [Fact]
    public void Founding_asks_the_fifth_energy_grade_chosen_with_the_ball_and_each_grade_is_shown_to_those_in_view()
    {
        var (a, b, _) = Three(raised: false);
        int aId = Id(0);
        Assert.Equal(1, _h.World.Player(aId)!.PowerLevel);
        Send(a, new tagNC_GuildCreate { NPCID = StewardId, GuildName = "Oakheart" });
        Assert.Contains(Got<tagNS_RoleChat>(a, ServerMessage.SM_CHATMESSAGE), l => l.Content.Contains("energy level 5", StringComparison.Ordinal));
        Raise(a, 3);
        // Each grade chosen is shown to the role itself and to those who see it, in order.
        Assert.Equal([2, 3, 4], Got<tagNS_ShowPowerEffect>(a, ServerMessage.SM_SHOWPOWEREFFECT).Select(e => e.PowerLevel));
        Assert.Equal([(aId, 2), (aId, 3), (aId, 4)], Got<tagNS_ShowPowerEffect>(b, ServerMessage.SM_SHOWPOWEREFFECT).Select(e => (e.RoleID, e.PowerLevel)));
        Send(a, new tagNC_GuildCreate { NPCID = StewardId, GuildName = "Oakheart" });
        Assert.Empty(Area.Guilds);
        Raise(a, 2);
        // Past the highest grade the points reach, nothing changes and nothing is shown.
        Assert.Equal([5], Got<tagNS_ShowPowerEffect>(b, ServerMessage.SM_SHOWPOWEREFFECT).Select(e => e.PowerLevel));
        Send(a, new tagNC_GuildCreate { NPCID = StewardId, GuildName = "Oakheart" });
        Assert.Single(Area.Guilds);
        lock (_h.Logs) Assert.Contains(_h.Logs, l => l.Contains(nameof(GuildError.Create_LevelLimit), StringComparison.Ordinal));

        // Back in the world, the role is shown its grade again.
        Send(a, new tagNC_ReturnRoleSelect().WithCommand());
        Send(a, new tagNC_SelectRole { RoleID = aId }.WithCommand());
        Assert.NotNull(a.Expect(ServerMessage.SM_NEWMAP));
        a.EnterScene();
        _h.StepAfter(1);
        Assert.Equal(5, Assert.Single(Got<tagNS_ShowPowerEffect>(a, ServerMessage.SM_SHOWPOWEREFFECT)).PowerLevel);
    }

    private void Quest(BotClient bot, byte opt, int quest) =>
        Send(bot, new tagNC_DBLClick { Window = WindowClass.WINDOW_QUESTLIST, OptType = opt, Key = quest, ClickedId = StewardId, Param1 = -1 });

    [Fact]
    public void A_members_quest_earns_its_guild_experience_which_the_next_level_asks_and_a_role_in_no_guild_earns_none()
    {
        var (a, _, c) = Three();
        Send(a, new tagNC_GuildCreate { NPCID = StewardId, GuildName = "Oakheart" });
        var g = Area.Guilds.Values.Single();
        // As though risen to its second level: the third asks 500 experience.
        g.Level = 2;
        Guild(a, GuildArea.KeyUpgrade);
        Assert.Equal(2, g.Level);
        Assert.Contains(Got<tagNS_RoleChat>(a, ServerMessage.SM_CHATMESSAGE), l => l.Content.Contains("lacks the experience", StringComparison.Ordinal));

        foreach (var bot in new[] { a, c })
        {
            Quest(bot, 1, Errand);
            Quest(bot, 3, Errand);
            Assert.Equal(EQuestState.Quest_AcceptSucceed, Assert.Single(Got<tagNS_CompleteQuest>(bot, ServerMessage.SM_COMPLETEQUEST)).ErrorCode);
        }
        Assert.Equal(600, g.Exp);
        Guild(a, GuildArea.KeySync);
        Assert.Equal((600, 500), Assert.Single(Got<tagNS_SyncGuildInfo>(a, ServerMessage.SM_GUILDLISTDATA)).GuildInfo is var d ? (d.GuildExp, d.GuildNextExp)
            : default);
        Guild(a, GuildArea.KeyUpgrade);
        Assert.Equal(3, g.Level);
    }

    [Fact]
    public void Founding_and_joining_refuse_what_they_should_and_send_nothing_for_it()
    {
        var (a, b, c) = Three();
        // Not at the steward (an unknown id, or another NPC), or a name that may not be used.
        Send(a, new tagNC_GuildCreate { NPCID = 12345, GuildName = "Oakheart" });
        foreach (var name in new[] { "", "O", new string('x', 21), " Oakheart", "Oak\u0001heart", "[url=x]Oak", "Silver Oaks".ToUpperInvariant() })
            Send(a, new tagNC_GuildCreate { NPCID = StewardId, GuildName = name });
        Assert.DoesNotContain(_h.Sync(a), p => p.Command == (ushort)ServerMessage.SM_GUILDCREATEBROAD);
        Assert.Empty(Area.Guilds);

        // The first founds; the name is then taken (in any case), and a second guild for the founder is refused.
        Send(a, new tagNC_GuildCreate { NPCID = StewardId, GuildName = "Oakheart" });
        Send(b, new tagNC_GuildCreate { NPCID = StewardId, GuildName = "OAKHEART" });
        Send(a, new tagNC_GuildCreate { NPCID = StewardId, GuildName = "Second" });
        Assert.Single(Area.Guilds.Values);
        int guild = Area.Guilds.Keys.Single();

        // Answers that were never asked, or that name another inviter or guild, join nothing.
        Send(b, new tagNC_GuildJoinReqRes { ErrorCode = GuildError.Success, DstRoleID = Id(0) / 10, DstGuildID = guild });
        Guild(c, GuildArea.KeyInvite, Id(1));
        Assert.Empty(Got<tagNS_GuildJoinReq>(b, ServerMessage.SM_GUILDJOINREQ));
        Guild(a, GuildArea.KeyInvite, Id(1));
        Assert.Single(Got<tagNS_GuildJoinReq>(b, ServerMessage.SM_GUILDJOINREQ));
        Send(b, new tagNC_GuildJoinReqRes { ErrorCode = GuildError.Success, DstRoleID = Id(0) / 10, DstGuildID = guild + 1 });
        Send(b, new tagNC_GuildJoinReqRes { ErrorCode = GuildError.Join_BeRefused, DstRoleID = Id(0) / 10, DstGuildID = guild });
        Send(b, new tagNC_GuildJoinReqRes { ErrorCode = GuildError.Success, DstRoleID = Id(0) / 10, DstGuildID = guild });
        Assert.Equal([Id(0)], Area.Guilds[guild].Members.Keys);
        Assert.Contains(Got<tagNS_RoleChat>(a, ServerMessage.SM_CHATMESSAGE), l => l.Content.Contains("declined", StringComparison.Ordinal));
        lock (_h.Logs) Assert.Contains(_h.Logs, l => l.Contains("not sent", StringComparison.Ordinal));
    }

    [Fact]
    public void Officers_move_items_into_the_guild_storage_and_out_again_and_plain_members_may_not()
    {
        var (a, b, _) = Three();
        Send(a, new tagNC_GuildCreate { NPCID = StewardId, GuildName = "Oakheart" });
        int guild = Area.Guilds.Keys.Single();
        Join(a, b, 1, guild);
        var kit = _h.World.Items.Of(Id(0)).In(EItemConType.Bag).ToList();
        Assert.Equal(2, kit.Count);
        foreach (var bot in new[] { a, b }) _h.Sync(bot);

        static tagNC_DragDrop Put(OwnedItemRef i, int dest) =>
            new()
            {
                SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_GUILDSTORAGE, SourId = i.Serial, Sourkey = (byte)i.Slot,
                Destkey = (byte)dest
            };
        // Into place 5; the second into the taken place 5 goes to the first free one (0).
        Send(a, Put(new(kit[0].Serial, kit[0].Slot), 5));
        Send(a, Put(new(kit[1].Serial, kit[1].Slot), 5));
        Assert.Equal([(0, kit[1].Serial), (5, kit[0].Serial)], Area.Storage(guild).OrderBy(x => x.Key).Select(x => (x.Key, x.Value.Serial)));
        Assert.Empty(_h.World.Items.Of(Id(0)).In(EItemConType.Bag));
        // The mover's bag places are emptied; every member online sees the storage places.
        Assert.Equal(2, Got<tagNS_ItemAdd>(a, ServerMessage.SM_HAVEITEM).Count(r => r.Item.Serial == 0));
        Assert.Equal([5, 0], Got<tagNS_ItemAdd>(b, ServerMessage.SM_GUILDITEM).Select(r => (int)r.Item.Index));

        // Opening the storage shows its capacity and content.
        Send(b, new tagNC_DBLClick { Window = WindowClass.WINDOW_GUILDSTORAGE });
        Assert.Equal(60, Assert.Single(Got<tagNS_GuildStorageWindow>(b, ServerMessage.SM_GUILDSTORAGEWINDOW)).MaxNum);

        // A plain member takes nothing out; the leader does, into its bag.
        var take = new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_GUILDSTORAGE, DestWindow = WindowClass.WINDOW_ITEMS, SourId = kit[0].Serial,
            Sourkey = 5
        };
        Send(b, take);
        Assert.Equal(2, Area.Storage(guild).Count);
        Send(a, take);
        Assert.Equal([0], Area.Storage(guild).Keys);
        Assert.Equal(kit[0].Serial, Assert.Single(_h.World.Items.Of(Id(0)).In(EItemConType.Bag)).Serial);
        Assert.Contains(Got<tagNS_ItemAdd>(a, ServerMessage.SM_HAVEITEM), r => r.Item.Serial == kit[0].Serial);
        // Twice is once: the place is empty now.
        Send(a, take);
        Assert.Single(_h.World.Items.Of(Id(0)).In(EItemConType.Bag));
    }

    [Fact]
    public void Only_the_leader_dissolves_the_guild_once_its_storage_is_empty_and_every_member_is_out_of_it()
    {
        var (a, b, c) = Three();
        Send(a, new tagNC_GuildCreate { NPCID = StewardId, GuildName = "Oakheart" });
        int guild = Area.Guilds.Keys.Single();
        Join(a, b, 1, guild);
        var sword = _h.World.Items.Of(Id(0)).In(EItemConType.Bag).First();
        Send(a, new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_GUILDSTORAGE, SourId = sword.Serial,
            Sourkey = (byte)sword.Slot
        });
        foreach (var bot in new[] { a, b, c }) _h.Sync(bot);

        // A plain member may not; the leader may not while the storage holds an item, and is told why.
        Guild(b, GuildArea.KeyDissolve);
        Guild(a, GuildArea.KeyDissolve);
        Assert.Contains(Got<tagNS_RoleChat>(a, ServerMessage.SM_CHATMESSAGE), l => l.Content.Contains("storage still holds items", StringComparison.Ordinal));
        foreach (var bot in new[] { a, b, c }) Assert.Empty(Got<tagNS_GuildDismissBroad>(bot, ServerMessage.SM_GUILDDELETEBROAD));
        Assert.Equal([Id(0), Id(1)], Area.Guilds[guild].Members.Keys.Order());

        // The item taken out, it is dissolved: each member's broadcast names its own role, the others' the leader's.
        Send(a, new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_GUILDSTORAGE, DestWindow = WindowClass.WINDOW_ITEMS, SourId = sword.Serial,
            Sourkey = (byte)Area.Storage(guild).Keys.Single()
        });
        Assert.Contains(_h.World.Items.Of(Id(0)).In(EItemConType.Bag), i => i.Serial == sword.Serial);
        _h.Sync(a);
        Guild(a, GuildArea.KeyDissolve);
        foreach (var (bot, account, named) in new[] { (a, 0, 0), (b, 1, 1), (c, 2, 0) })
        {
            var broad = Assert.Single(Got<tagNS_GuildDismissBroad>(bot, ServerMessage.SM_GUILDDELETEBROAD));
            Assert.Equal((Id(named), "Oakheart"), (broad.RoleID, broad.GuildName));
            Assert.Equal(0, _h.World.Player(Id(account))!.GuildID);
        }
        Assert.Empty(Area.Guilds);
        Assert.Null(Area.GuildOf(Id(1)));
        // Nothing of it answers any more; its name founds a new guild, and its former member may be invited.
        Guild(a, GuildArea.KeySync);
        Assert.Empty(Got<tagNS_SyncGuildInfo>(a, ServerMessage.SM_GUILDLISTDATA));
        Send(b, new tagNC_GuildCreate { NPCID = StewardId, GuildName = "Oakheart" });
        int again = Assert.Single(Area.Guilds.Keys);
        Assert.NotEqual(guild, again);
        Join(b, a, 0, again);
        Assert.Equal([Id(0), Id(1)], Area.Guilds[again].Members.Keys.Order());
    }

    private readonly record struct OwnedItemRef(int Serial, int Slot);

    [Fact]
    public void Guilds_and_their_members_are_kept_in_the_realm_database()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gc-guild-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var s = RealmStore.Open(dir))
            {
                s.Submit(new RealmOp("roles",
                    RowChange.Upsert("role_accounts", ["name", "safe_salt", "safe_hash", "safe_iterations", "last_choose", "pay_code", "pay_days"], "a",
                        new byte[1], new byte[1], 1, 0, 0, 0),
                    RowChange.Insert("roles", ["id", "account", "name", "sex", "face", "hair", "level", "map", "has_place", "x", "y", "z", "minutes",
                        "last_date"], 10, "a", "Ann", 1, 1, 1, 1, 1, 0, 0.0, 0.0, 0.0, 0, 0),
                    RowChange.Insert("roles", ["id", "account", "name", "sex", "face", "hair", "level", "map", "has_place", "x", "y", "z", "minutes",
                        "last_date"], 20, "a", "Bo", 0, 1, 1, 1, 1, 0, 0.0, 0.0, 0.0, 0, 0)));
                var store = new RealmGuildStore(s);
                var g = new GuildData { Id = 7, Name = "Oakheart", Made = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc) };
                var ann = new GuildMember { RoleId = 10, GuildId = 7, Pos = EGuildMemberPos.EGMP_Sysop, Name = "Ann", Level = 5, Sex = ERoleSex.ERS_Man };
                store.Founded(g, ann);
                store.Member(new GuildMember { RoleId = 20, GuildId = 7, Name = "Bo", Sex = ERoleSex.ERS_Woman });
                store.Member(new GuildMember
                {
                    RoleId = 20, GuildId = 7, Pos = EGuildMemberPos.EGMP_SubSysop, Name = "Bo", Level = 3,
                    Sex = ERoleSex.ERS_Woman
                });
                g.Fund = 250;
                g.Exp = 640;
                g.Tenet = "Stand together";
                store.Changed(g);
                // An item goes from Ann's bag into the storage in one operation: in exactly one of the two.
                var items = new DevServer.World.Items.RealmInventoryStore(s);
                var sword = new DevServer.World.Items.OwnedItem { Serial = 900, Container = EItemConType.Bag, Slot = 3, TypeId = 1101, Count = 1 };
                items.Save("grant", 10, [sword]);
                var stored = sword.Copy();
                stored.Container = EItemConType.GuildWare;
                stored.Slot = 8;
                items.Save("into guild storage", 10, [], store.Stored(7, stored));
                s.Flush();
            }
            using (var s = RealmStore.Open(dir))
            {
                var g = Assert.Single(new RealmGuildStore(s).Load());
                Assert.Equal((7, "Oakheart", 250L, 640, "Stand together", new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc)),
                    (g.Id, g.Name, g.Fund, g.Exp, g.Tenet, g.Made));
                Assert.Equal([(10, EGuildMemberPos.EGMP_Sysop, 5), (20, EGuildMemberPos.EGMP_SubSysop, 3)],
                    g.Members.Values.OrderBy(m => m.RoleId).Select(m => (m.RoleId, m.Pos, m.Level)));
                Assert.Equal((7, 900, 8), Assert.Single(new RealmGuildStore(s).LoadStorage()) is var (gid, it) ? (gid, it.Serial, it.Slot) : default);
                Assert.Empty(new DevServer.World.Items.RealmInventoryStore(s).Load(10) ?? []);
                // A world started on it answers the members' names before any of them enters.
                var realm = WorldFixtures.Realm();
                realm.Guilds[7] = "Oakheart";
                var world = new DevServer.World.Simulation.GameWorld(realm, store: s);
                Assert.Equal(("Ann", "Bo"), (world.NameOf(10), world.NameOf(20)));
                new RealmGuildStore(s).Left(20);
                s.Flush();
                var kept = Assert.Single(new RealmGuildStore(s).Load());
                Assert.Equal([10], kept.Members.Keys);
                // Dissolved (its storage emptied first): nothing of it is left for the next start.
                s.Submit(new RealmOp("out of guild storage", [.. new RealmGuildStore(s).Unstored(900)]));
                new RealmGuildStore(s).Dissolved(kept, hasSpell: false);
                s.Flush();
            }
            using (var s = RealmStore.Open(dir))
            {
                var store = new RealmGuildStore(s);
                Assert.Empty(store.Load());
                Assert.Empty(store.LoadStorage());
                int members = 0;
                s.Read("SELECT role FROM guild_members", _ => members++);
                Assert.Equal(0, members);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
