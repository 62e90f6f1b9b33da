/*
 * Drives the rankings window through a scripted server session and checks both what it sends and
 * what it draws. A test opens the window, plays server records back through the harness, runs
 * frames so that they are handled, and then reads the grids' labels. Received messages are taken
 * out as they are read, so the tests drain requests in step with their actions, and a leftover
 * would show up in a later check. Two name caches sit between the records and the rows: role names
 * are preloaded or answered late, and guild names come from their own answer. The harness and the
 * event recorder live for one test.
 */
using Client.Data;
using Client.Hud;
using Client.Message;
using Client.Tests.GameFrame;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.WorldWindows;

using Client.Frames;

/// <summary>
/// The rankings window against a scripted server session: the requests its tabs and buttons send,
/// the lists drawn from the answers, and names that the name caches deliver later.
/// </summary>
public sealed class RankingFrameTests : ClientTest, IDisposable
{
    private readonly WorldWindowHarness _h = new();
    /// <summary>
    /// Records the event that a double click on a role row, or the role menu, raises to show a
    /// player. It must exist before the action under test, because only events raised while it
    /// listens can be seen.
    /// </summary>
    private readonly EventRecorder<tagDispPlayerState> _shown = new(GameEventType.DispPlayerState);

    // The world is entered well after start-up: the first request is never within 500 ms of time 0.
    public RankingFrameTests() => _h.Frames(1);

    /// <summary>
    /// Undone in the reverse order of construction: the recorder stops listening before the harness
    /// under it goes.
    /// </summary>
    public void Dispose()
    {
        _shown.Dispose();
        _h.Dispose();
    }

    /// <summary>The packed date of 2026-12-27 18:30:05.</summary>
    private const uint Date = (26u << 26) | (12u << 22) | (27u << 17) | (18u << 12) | (30u << 6) | 5u;

    /// <summary>
    /// Looked up afresh on each use, so it turns null once the window is destroyed, or if the
    /// manager holds a frame of another type.
    /// </summary>
    private static RankingFrame? Frame => GameFrameMgr.Instance.GetFrame(GameFrameType.RankingFrame) as RankingFrame;

    /// <summary>The kinds of the rank requests that have reached the server since the last call (the click queue spaces them).</summary>
    private List<int> Requests()
    {
        // Runs long enough for the queued clicks to go out. The time counts: each call moves the
        // clock by 0.3 s towards the window's 500 ms limit.
        _h.Frames(0.3);
        var clicks = _h.Received<tagNC_Click>(ClientMessage.CM_CLICK);
        // A click meant for another window fails here, so a test that expects other clicks has to
        // read them itself.
        Assert.All(clicks, c => Assert.Equal((WindowClass.WINDOW_RANK, 0), (c.Window, c.Key)));
        return clicks.Select(c => c.ClickedId).ToList();
    }

    /// <summary>
    /// The list is a snapshot of the row objects in grid order, but the objects are live: a test
    /// may keep them and read a label again after a late name has arrived.
    /// </summary>
    private static List<GameObject> Rows(string grid) =>
        Frame!.GetComponent<UIGrid>(grid)!.GetChildList().Select(t => t.GameObject).ToList();

    private static string Cell(GameObject row, string label) => row.Transform.FindDeep(label)!.GameObject.GetComponent<UILabel>()!.Text;

    private static string[] Column(string grid, string label) => Rows(grid).Select(r => Cell(r, label)).ToArray();

    /// <summary>
    /// Calls the row's handler directly, without any pointer input. A row with no handler would
    /// throw, so a double click that does nothing shows that the handler ran and declined.
    /// </summary>
    private static void DoubleClick(GameObject row) => UIEventListener.Get(row).DoubleClick!(row);

    private static bool Shown(string background) => Frame!.GetGameObject(background)!.ActiveSelf;

    /// <summary>
    /// Takes the opening request out of the received messages, so the next call of Requests reports
    /// only what the test itself caused.
    /// </summary>
    private RankingFrame Open()
    {
        var f = RankingFrame.OpenRankings()!;
        Assert.Equal([3], Requests());
        return f;
    }

    /// <summary>
    /// The condition passed on is constantly true and so proves nothing about the record's effect.
    /// Callers run frames, or wait with Until, before they look at the window.
    /// </summary>
    private void Answer(tagNetCmd record, ServerMessage id) => _h.Answer(record.With(id), () => true, id.ToString());

    private void AnswerDungeon(int type, params tagInstanceRankData[] rows)
    {
        Answer(new tagNS_InstancRanking { Type = type, DataList = [.. rows] }, ServerMessage.SM_RNDKINSTANCE);
        _h.Frames(0.1);
    }

    [Fact]
    public void Opening_asks_for_the_first_dungeon_ranking_and_every_tab_asks_for_its_kind()
    {
        var f = Open();
        Assert.True(f.IsVisible());
        Assert.Equal(3, f.m_kind);
        // The number in a tab's name is not its kind: rank_Checkbox_2 to rank_Checkbox_6 ask for
        // 4, 5, 8, 6 and 7. rank_Checkbox_1, the tab of kind 3, comes last so that it is clicked
        // soon after another request; eight clicks therefore give seven requests.
        string[] tabs =
        [
            "role_Checkbox", "guild_Checkbox", "rank_Checkbox_2", "rank_Checkbox_3", "rank_Checkbox_4", "rank_Checkbox_5", "rank_Checkbox_6",
            "rank_Checkbox_1",
        ];
        foreach (var tab in tabs)
            _h.Click(f.GetGameObject(tab)!);
        // Each within 500 ms of the one before: a tab whose kind is not on display always asks. No
        // answer has been drawn, so the first dungeon ranking is still the kind on display: going back
        // to its tab that soon redraws it from memory.
        Assert.Equal([0, 1, 4, 5, 8, 6, 7], Requests());
    }

    /// <summary>
    /// The clock is moved by the Requests calls as well as by Frames. The second click comes about
    /// 0.3 s after the first one's request and is held back; the third comes about 1.1 s after it
    /// (0.3 + 0.3 + 0.5) and is sent.
    /// </summary>
    [Fact]
    public void Update_within_500_ms_of_a_request_redraws_from_memory_and_asks_again_after()
    {
        var f = Open();
        AnswerDungeon(3, new tagInstanceRankData { Index = 0, RoleID = 0, UseTick = 5000, Level = 9, CreateDate = Date });
        var update = f.GetGameObject("update_Button")!;
        _h.Click(update);
        var first = Requests();
        Assert.Equal([3], first);
        _h.Click(update);
        Assert.Empty(Requests());
        // A single row is left after the redraw: the grid is refilled from the stored list, not
        // added to.
        Assert.Equal(["9"], Column("memberList_Grid", "instanceLevel_Label"));
        _h.Frames(0.5);
        _h.Click(update);
        Assert.Equal([3], Requests());
    }

    /// <summary>
    /// Feeds one answer of each sort in turn to the same window, so it also checks that each drawn
    /// list hides the one before it. The second role name carries colour markup, which has to come
    /// out escaped instead of colouring the label.
    /// </summary>
    [Fact]
    public void Answers_fill_their_lists_and_a_dungeon_answer_of_an_unknown_type_changes_nothing()
    {
        PlayerNameTab.Instance.AddRecord(0, 5, "Ann");
        PlayerNameTab.Instance.AddRecord(0, 6, "Bo[ff0000]b");
        var f = Open();
        AnswerDungeon(3,
            new tagInstanceRankData { Index = 0, RoleID = 5, UseTick = 60_500, Level = 12, CreateDate = Date },
            new tagInstanceRankData { Index = 1, RoleID = 6, UseTick = 61_000, Level = 11, CreateDate = Date },
            new tagInstanceRankData { Index = 2, RoleID = 5, UseTick = 125_000, Level = 10, CreateDate = 0 });
        Assert.True(Shown("memberListshowBg_Sprite") && !Shown("ageListshowBg_Sprite") && !Shown("guildListshowBg_Sprite"));
        // Index counts from 0 in the record and from 1 on screen.
        Assert.Equal(["1", "2", "3"], Column("memberList_Grid", "index_Label"));
        Assert.Equal(["Ann", ChatMarkup.EscapePlayerText("Bo[ff0000]b"), "Ann"], Column("memberList_Grid", "name_Label"));
        Assert.Equal(["12", "11", "10"], Column("memberList_Grid", "instanceLevel_Label"));
        // UseTick is in milliseconds and is cut down to whole seconds: 60,500 gives 1:00, not
        // 1:01, and 125,000 gives 2:05.
        Assert.Equal(["1:00", "1:01", "2:05"], Column("memberList_Grid", "completeTime_Label"));
        // The year is stored as an offset from 2000. An empty date has month 0 and day 0, which
        // are both raised to 1 instead of failing, so 0 reads as 2000-01-01.
        Assert.Equal(["2026-12-27", "2026-12-27", "2000-01-01"], Column("memberList_Grid", "putuptime_Label"));

        // Neither 2 nor 9 is a dungeon kind, so the three rows and the stored list stay as they
        // were.
        AnswerDungeon(2, new tagInstanceRankData { RoleID = 5 });
        AnswerDungeon(9, new tagInstanceRankData { RoleID = 5 });
        Assert.Equal(3, Rows("memberList_Grid").Count);
        Assert.Equal(3, f.m_InstanceArray1.Count);

        // An answer is drawn whenever it arrives; each dungeon kind keeps its own list.
        AnswerDungeon(8, new tagInstanceRankData { Index = 0, RoleID = 6, UseTick = 999, Level = 30 });
        // The answer of kind 8 switches the window to that kind without any tab being clicked,
        // while the list of kind 3 keeps its three entries. 999 ms is less than a full second and
        // shows as 0:00.
        Assert.Equal((8, 1, 3, "0:00"), (f.m_kind, f.m_InstanceArray4.Count, f.m_InstanceArray1.Count, Column("memberList_Grid", "completeTime_Label")[0]));

        Answer(new tagNS_UserRanking
        {
            Pages = 1,
            DataList =
            [
                new tagAgeRankData { Index = 0, RoleID = 5, Level = 40, Age = 123_456, Power = 2 },
                new tagAgeRankData { Index = 1, RoleID = 6, Level = 38, Age = 5, Power = 9 },
            ],
        }, ServerMessage.SM_RNDKUSERS);
        _h.Frames(0.1);
        Assert.True(Shown("ageListshowBg_Sprite") && !Shown("memberListshowBg_Sprite"));
        Assert.Equal(0, f.m_kind);
        Assert.Equal(["1", "2"], Column("ageList_Grid", "index_Label"));
        Assert.Equal(["40", "38"], Column("ageList_Grid", "roleLevel_Label"));
        // Age is held in hundredths: 123,456 shows as 1,234.56 and 5 as 0.05, with the leading
        // zeros kept.
        Assert.Equal(["1,234.56", "0.05"], Column("ageList_Grid", "age_Label"));
        // A Power of 9 has no title of its own and falls back to None.
        Assert.Equal(["Adept", "None"], Column("ageList_Grid", "powerLevel_Label"));

        // The name has to be in the cache before the answer is drawn, or the name cell checked
        // below would still be empty.
        GuildNameKnown(70, "Wolves");
        Answer(new tagNS_GuildRanking { DataList = [new tagGuildRankData { GuildID = 70, Sysop = 6, Level = 0, Count = 12 }] }, ServerMessage.SM_RNDKGUILD);
        _h.Frames(0.1);
        Assert.True(Shown("guildListshowBg_Sprite") && !Shown("ageListshowBg_Sprite"));
        var row = Rows("guildList_Grid").Single();
        // The guild level counts from 0 in the record, so 0 shows as 1. The Sysop id goes through
        // the role name cache and is escaped like any other player name.
        Assert.Equal(("1", "Wolves", "1", ChatMarkup.EscapePlayerText("Bo[ff0000]b"), "12"),
            (Cell(row, "index_Label"), Cell(row, "name_Label"), Cell(row, "level_Label"), Cell(row, "sysop_Label"), Cell(row, "count_Label")));
    }

    private void GuildNameKnown(int id, string name)
    {
        Answer(new tagNS_GetGuildName { SerialID = id, GuildName = name }, ServerMessage.SM_GETGUILDNAME);
        // Polling the cache for an unknown name is itself a lookup and can send a question. The
        // frame after it lets that question go out and the read after that discards it; otherwise
        // tests that expect a single question would find this one too.
        _h.Until(() => Client.Guild.GuildMgr.Instance.GetGuildName(id) == name, "the name of guild " + id);
        _h.Frame();
        _h.Received<tagNC_OutputString>(ClientMessage.CM_OUTPUTSTRING); // the lookups' own question
    }

    /// <summary>
    /// Follows rows from an empty name to a filled one. The row objects are fetched once and read
    /// again after each answer, so the names must be written into the existing rows.
    /// </summary>
    [Fact]
    public void Late_names_fill_every_row_that_waits_for_them_and_only_a_waiting_row_stays_closed()
    {
        PlayerNameTab.Instance.AddRecord(0, 5, "Ann");
        Open();
        // Role 7 stands in two rows; 8 and 7 are not known yet.
        AnswerDungeon(3,
            new tagInstanceRankData { Index = 0, RoleID = 7, UseTick = 1000 },
            new tagInstanceRankData { Index = 1, RoleID = 5, UseTick = 2000 },
            new tagInstanceRankData { Index = 2, RoleID = 7, UseTick = 3000 },
            new tagInstanceRankData { Index = 3, RoleID = 8, UseTick = 4000 });
        Assert.Equal(["", "Ann", "", ""], Column("memberList_Grid", "name_Label"));

        // One message asks for both missing roles. Role 7 is listed once although two rows wait
        // for it, and role 5 is left out because its name is known.
        var question = _h.Received<tagNC_OutputString>(ClientMessage.CM_OUTPUTSTRING).Single();
        Assert.Equal((OutputStringType.RoleNameBySerial, "7,8"), (question.byType, string.Join(",", question.dwID)));

        var rows = Rows("memberList_Grid");
        DoubleClick(rows[3]);
        Assert.Empty(_shown.Seen);
        DoubleClick(rows[1]);
        Assert.Equal([5], _shown.Seen.Select(s => s.Payload.dwSerializeID));

        // ID and SerialID differ on purpose: rows are matched by SerialID, so the answer for 7
        // fills both rows of role 7, and the event raised later carries 7, not 70.
        Answer(new tagNS_RoleGetSomeName { UserData = 0, IdName = [new tagRoleIDName { ID = 70, SerialID = 7, Name = "Cy" }] },
            ServerMessage.SM_GETROLESOMENAME);
        _h.Until(() => Cell(rows[0], "name_Label") == "Cy", "the name of role 7");
        Assert.Equal(["Cy", "Ann", "Cy", ""], Column("memberList_Grid", "name_Label"));
        DoubleClick(rows[2]);
        DoubleClick(rows[3]);
        Assert.Equal([5, 7], _shown.Seen.Select(s => s.Payload.dwSerializeID));

        Answer(new tagNS_RoleGetSomeName { UserData = 0, IdName = [new tagRoleIDName { ID = 80, SerialID = 8, Name = "[url=x]Dee" }] },
            ServerMessage.SM_GETROLESOMENAME);
        _h.Until(() => Cell(rows[3], "name_Label").Length > 0, "the name of role 8");
        Assert.Equal(ChatMarkup.EscapePlayerText("[url=x]Dee"), Cell(rows[3], "name_Label"));
        DoubleClick(rows[3]);
        Assert.Equal([5, 7, 8], _shown.Seen.Select(s => s.Payload.dwSerializeID));
    }

    /// <summary>
    /// Guild 71 is cached beforehand and guild 70 is not, which puts a ready row beside a waiting
    /// one. The leader, role 5, is known too, so the only question left to send is the one for
    /// guild 70.
    /// </summary>
    [Fact]
    public void A_guild_row_opens_once_its_guild_name_has_arrived_and_asks_for_that_guild()
    {
        PlayerNameTab.Instance.AddRecord(0, 5, "Ann");
        GuildNameKnown(71, "Owls");
        var f = Open();
        _h.Click(f.GetGameObject("guild_Checkbox")!);
        Assert.Equal([1], Requests());
        Answer(new tagNS_GuildRanking
        {
            DataList =
            [
                new tagGuildRankData { GuildID = 70, Sysop = 5, Level = 2, Count = 3 },
                new tagGuildRankData { GuildID = 71, Sysop = 5, Level = 1, Count = 9 },
            ],
        }, ServerMessage.SM_RNDKGUILD);
        _h.Frames(0.1);
        Assert.Equal(["", "Owls"], Column("guildList_Grid", "name_Label"));
        Assert.Equal(["3", "2"], Column("guildList_Grid", "level_Label"));
        var question = _h.Received<tagNC_OutputString>(ClientMessage.CM_OUTPUTSTRING).Single();
        Assert.Equal((OutputStringType.GuildName, "70"), (question.byType, string.Join(",", question.dwID)));

        var rows = Rows("guildList_Grid");
        DoubleClick(rows[0]);
        DoubleClick(rows[1]);
        // The clicks are read here directly because Requests accepts rank clicks only. The double
        // click on the waiting row sends nothing, so 71 stands alone.
        _h.Frames(0.3);
        var clicks = _h.Received<tagNC_Click>(ClientMessage.CM_CLICK);
        Assert.Equal([(WindowClass.WINDOW_REMOTEGUILD, 0, 71)], clicks.Select(c => (c.Window, c.Key, c.ClickedId)));

        Answer(new tagNS_GetGuildName { SerialID = 70, GuildName = "Wolves" }, ServerMessage.SM_GETGUILDNAME);
        _h.Until(() => Cell(rows[0], "name_Label") == "Wolves", "the guild name");
        DoubleClick(rows[0]);
        _h.Frames(0.3);
        Assert.Equal([70], _h.Received<tagNC_Click>(ClientMessage.CM_CLICK).Select(c => c.ClickedId));
    }

    /// <summary>
    /// The role id is set by hand in place of picking a row; choosing the menu's first entry must
    /// then raise the event for that id.
    /// </summary>
    [Fact]
    public void The_row_menus_act_on_their_row_and_close()
    {
        PlayerNameTab.Instance.AddRecord(0, 5, "Ann");
        var f = Open();
        f.m_RoleSeriID = 5;
        var menu = WorldWindowHarness.Find("RankingRoleMenu").GetComponentInChildren<UIPopupList>(true)!;
        Assert.Equal(["View the player"], menu.Items);
        menu.Select(0, true);
        Assert.Equal([5], _shown.Seen.Select(s => s.Payload.dwSerializeID));
        Assert.Equal(["View the guild"], WorldWindowHarness.Find("RankingGuildMenu").GetComponentInChildren<UIPopupList>(true)!.Items);
    }

    /// <summary>
    /// Both ways out must remove the frame together with its row menu and row template. The second
    /// window has to send its own request, which Open checks, and must not inherit the list of the
    /// first.
    /// </summary>
    [Theory]
    [InlineData("close")]
    [InlineData("escape")]
    public void Closing_destroys_the_window_and_a_new_one_starts_empty_and_asks_again(string how)
    {
        var f = Open();
        AnswerDungeon(3, new tagInstanceRankData { RoleID = 0, UseTick = 1 });
        if (how == "close") _h.Click(f.GetGameObject("Close_Button")!);
        else Assert.True(f.EscCancel());
        _h.Frame();
        Assert.Null(Frame);
        Assert.Throws<InvalidOperationException>(() => WorldWindowHarness.Find("RankingRoleMenu"));
        Assert.Throws<InvalidOperationException>(() => WorldWindowHarness.Find("memberlistrow_Sprite"));

        var again = Open();
        Assert.NotSame(f, again);
        Assert.Empty(again.m_InstanceArray1);
    }
}
