/*
 * Plays both partners of the guild code: Answer delivers a server record and waits until its
 * effect shows, while broadcast game events stand for NPC talks, message box answers and names
 * that arrive. Sent then returns what the client sent to the scripted server. The state lies in
 * singletons such as RoleMgr, CurrencyMgr, ItemMgr and PlayerNameTab, which the tests fill
 * directly before they act. Besides the manager, the tests cover the guild's storage, information
 * and spell design windows and the sorting of the member list.
 */
using Client.CombatSys;
using Client.Currency;
using Client.Data;
using Client.Frames;
using Client.Guild;
using Client.Item;
using Client.Message;
using Client.Roles;
using Client.Tests.WorldWindows;

namespace Client.Tests.Guild;

/// <summary>
/// The guild manager against a scripted server session: founding at the steward (its checks, the
/// name box and the record it sends), the server's naming box, a join request and its answer, the
/// guild data and member list, leaving, and what the world's close leaves behind.
/// </summary>
public sealed class GuildMgrTests : ClientTest, IDisposable
{
    private readonly WorldWindowHarness _h = new();
    /// <summary>
    /// Collects the lines shown in the centre of the screen. Refusals and announcements end up
    /// here, so an empty list also proves that nothing was said.
    /// </summary>
    private readonly List<string> _centre = [];
    /// <summary>
    /// SerializeID and ID differ on purpose: member records and the leave broadcast name the player
    /// by 1001, the dissolution broadcast by 10010.
    /// </summary>
    private readonly LocalPlayer _lp = new() { RoleLevel = 20, SerializeID = 1001, ID = 10010 };

    public GuildMgrTests()
    {
        _h.Frames(1);
        CombatSysUtil.Instance.CenterSink = _centre.Add;
        RoleMgr.Instance.m_pLocalPlayer = _lp;
    }

    public void Dispose() => _h.Dispose();

    private static GuildMgr Mgr => GuildMgr.Instance;

    /// <summary>
    /// Stamps the record with its message id, sends it and runs until done holds. The condition
    /// should be false beforehand and become true through this record, otherwise the wait proves
    /// nothing.
    /// </summary>
    private void Answer(tagNetCmd record, ServerMessage id, Func<bool> done) => _h.Answer(record.With(id), done, id.ToString());

    /// <summary>
    /// Gives the records time to reach the server side, then takes the ones of this id. Taking
    /// empties them, so each call sees what was sent since the previous one; the tests rely on this
    /// when they expect a single or no record.
    /// </summary>
    private List<T> Sent<T>(ClientMessage id) where T : tagNetCmd
    {
        _h.Frames(0.3);
        return _h.Received<T>(id);
    }

    private static string Text(string key) => StringTable.Instance[key];

    [Fact]
    public void Leaving_the_commerce_state_warns_in_it_and_says_so_outside_it()
    {
        // The player is not in the commerce state yet, so the request ends in a centre line and no
        // box opens.
        TGameMessage.Broadcast(GameEventType.QuitCommerce, new tagGameEvent());
        Assert.Equal([Text("GuildCommerceError_Code8")], _centre);
        Assert.False(GameFrameMgr.Instance.GetObj(GameMsgFrameType.QuitCommerceWarning));
        _lp.SetRoleState(ERoleState.ERS_Commerce, true);
        TGameMessage.Broadcast(GameEventType.QuitCommerce, new tagGameEvent());
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.QuitCommerceWarning));
        // Still the one line from the first request: inside the state the box replaces the
        // message.
        Assert.Single(_centre);
    }

    [Fact]
    public void Founding_checks_the_player_then_sends_a_valid_name_with_the_steward_it_was_started_at()
    {
        // Each of the first three rows breaks one condition: already in a guild, power level 4,
        // 199 silver. The last row has exactly the required 5 and 200 and passes, which fixes both
        // limits as inclusive.
        var cases = new (int Guild, int Power, long Silver, string? Refusal)[]
        {
            (5, 9, 999, "GuildError_5"), (0, 4, 999, "GuildError_4"), (0, 5, 199, "GuildError_2"), (0, 5, 200, null),
        };
        foreach (var (guild, power, silver, refusal) in cases)
        {
            _centre.Clear();
            // A box left open from an earlier row would make the check at the end of the loop
            // meaningless.
            GameFrameMgr.Instance.KillObj(GameMsgFrameType.CreateGuild);
            _lp.GuildID = guild;
            _lp.Power_Level = power;
            CurrencyMgr.Instance.BaseMoney = silver;
            // Talking to another NPC starts nothing; the steward starts the founding.
            TGameMessage.Broadcast(GameEventType.ChatEvent_NPCTalk, new tagStartNPCTalkEvent { globalID = 555, typeID = 10001 });
            // The NPC type decides. This one is not the steward's, so not even a refusal may
            // appear, although the first three rows would earn one.
            Assert.Empty(_centre);
            TGameMessage.Broadcast(GameEventType.ChatEvent_NPCTalk, new tagStartNPCTalkEvent { globalID = 777, typeID = GuildMgr.GuildNpcType });
            Assert.Equal(refusal is null ? [] : [Text(refusal)], _centre);
            Assert.Equal(refusal is null, GameFrameMgr.Instance.GetObj(GameMsgFrameType.CreateGuild));
        }

        // Cancel, a name of one letter, then a good name: only the last is sent, with the steward's id.
        TGameMessage.Broadcast(GameEventType.MBCB_CreateGuild,
            new tagMsgInputBoxEvent { eResult = MsgBoxFlag.Cancel, eInputType = MsgBoxInputType.Name, strInputName = "Oakheart" });
        // The passing row cleared the centre lines and the cancelled box added none, so the
        // refusal of this one-letter name is the sole entry. The founding stays open, and the next
        // name is accepted without another talk.
        TGameMessage.Broadcast(GameEventType.MBCB_CreateGuild,
            new tagMsgInputBoxEvent { eResult = MsgBoxFlag.OK, eInputType = MsgBoxInputType.Name, strInputName = "O" });
        Assert.Equal([Text("GuildError_1")], _centre);
        TGameMessage.Broadcast(GameEventType.MBCB_CreateGuild,
            new tagMsgInputBoxEvent { eResult = MsgBoxFlag.OK, eInputType = MsgBoxInputType.Name, strInputName = "Oakheart" });
        var create = Assert.Single(Sent<tagNC_GuildCreate>(ClientMessage.CM_GUILDCREATE));
        // The id 777 comes from the talk event that started the founding; the box's answer does
        // not carry it.
        Assert.Equal((777, "Oakheart"), (create.NPCID, create.GuildName));
    }

    [Fact]
    public void The_servers_naming_box_sends_a_name_given_with_OK_and_nothing_when_cancelled()
    {
        Answer(new tagNS_SetGuildName { GuildID = 3 }, ServerMessage.SM_GUILDNAME, () => GameFrameMgr.Instance.GetObj(GameMsgFrameType.SetGuildName));
        // A cancelled box gives no name at all, so the handler must look at the result before it
        // touches the text.
        TGameMessage.Broadcast(GameEventType.MBCB_SetGuildName, new tagMsgInputBoxEvent { eResult = MsgBoxFlag.Cancel, eInputType = MsgBoxInputType.Text });
        Assert.Empty(Sent<tagNC_InputString>(ClientMessage.CM_INPUTSTRING));
        TGameMessage.Broadcast(GameEventType.MBCB_SetGuildName,
            new tagMsgInputBoxEvent { eResult = MsgBoxFlag.OK, eInputType = MsgBoxInputType.Text, strInputName = "Oakheart" });
        var named = Assert.Single(Sent<tagNC_InputString>(ClientMessage.CM_INPUTSTRING));
        // This name goes out as a general input string whose type tells the server what it is for,
        // not as the record that founding at the steward uses.
        Assert.Equal((TInputString.INPUTSTRING_CREATEGUILDNAME, "Oakheart"), (named.dwTypeID, named.szContent));
    }

    [Fact]
    public void A_join_request_waits_for_the_inviters_name_asks_in_its_box_and_answers_once()
    {
        // Waits for the stored inviter instead of the box, because the box cannot open yet: nobody
        // has told the client the name of 2002.
        Answer(new tagNS_GuildJoinReq { SrcRoleID = 2002, GuildID = 9 }, ServerMessage.SM_GUILDJOINREQ, () => Mgr.m_dwInviterID == 2002);
        Assert.False(GameFrameMgr.Instance.GetObj(GameMsgFrameType.JoinGuildRequest));
        // The name is put into the table as well as into the event, so both sources agree
        // whichever one the handler reads.
        PlayerNameTab.Instance.m_serial2name[2002] = "Brienne";
        TGameMessage.Broadcast(GameEventType.RoleName_Get, new tagRoleGetNameEvent { bResult = true, SerializeID = 2002, RoleName = "Brienne" });
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.JoinGuildRequest));

        TGameMessage.Broadcast(GameEventType.MBCB_JoinReq, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        var answer = Assert.Single(Sent<tagNC_GuildJoinReqRes>(ClientMessage.CM_GUILDJOINREQRES));
        Assert.Equal((GuildError.Success, 2002, 9), (answer.ErrorCode, answer.DstRoleID, answer.DstGuildID));
        // After the answer both pending values are back at -1, the mark for no request.
        Assert.Equal((-1, -1), (Mgr.m_dwInviterID, Mgr.m_dwInviterGuild));

        // A box still open when the world closes is closed with it, and nothing pending is kept.
        Answer(new tagNS_GuildJoinReq { SrcRoleID = 2002, GuildID = 9 }, ServerMessage.SM_GUILDJOINREQ,
            () => GameFrameMgr.Instance.GetObj(GameMsgFrameType.JoinGuildRequest));
        // The second request opened its box at once, since the name of 2002 is in the table by
        // now. Destroy then has to close the box and reset the pending values without an answer
        // from the player.
        Mgr.Destroy();
        Assert.False(GameFrameMgr.Instance.GetObj(GameMsgFrameType.JoinGuildRequest));
        Assert.Equal((-1, -1), (Mgr.m_dwInviterID, Mgr.m_dwInviterGuild));
    }

    [Fact]
    public void Guild_data_sets_the_players_guild_opens_the_window_and_leaving_clears_everything()
    {
        var data = new GuildBaseData { ID = 9, LeaderRoleID = 1001, MemberCount = 2, MemberLimit = 50, MyPower = EGuildMemberPos.EGMP_Sysop };
        Answer(new tagNS_SyncGuildInfo { GuildInfo = data }, ServerMessage.SM_GUILDLISTDATA, () => Mgr.GetGuildInfo() is not null);
        // The player's own guild id and position are taken from the synchronised data; the
        // position comes from MyPower.
        Assert.Equal((9, EGuildMemberPos.EGMP_Sysop), (_lp.GuildID, _lp.GuildPos));
        var frame = Assert.IsType<GuildFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.GuildFrame));
        Assert.True(frame.IsVisible());
        // The new window asks for the members of a guild of two.
        var ask = Assert.Single(Sent<tagNC_Click>(ClientMessage.CM_CLICK), c => c.Window == WindowClass.WINDOW_GUILDMEMBER);
        // The request carries the member count from the guild data as its key.
        Assert.Equal(2, ask.Key);

        // The list: the own record merges into the own entry (no second one), the other is appended.
        Answer(new tagNS_GuildGetAllMembers2
        {
            byData =
            [
                new tagGuildMemberClient2 { RoleID = 2002, Position = EGuildMemberPos.EGMP_Member, Level = 3, boOnline = true },
                new tagGuildMemberClient2 { RoleID = 1001, Position = EGuildMemberPos.EGMP_Sysop, Level = 20, boOnline = true, Credit = 7 },
            ],
        }, ServerMessage.SM_GUILDUSERLIST2, () => Mgr.MembersList?.Count == 2);
        // Sorting the pairs makes the check independent of the list's order. The credit of 7 shows
        // that the received record was merged into the player's own entry, and the count of 2 that
        // no duplicate was added.
        Assert.Equal([(1001, 7), (2002, 0)], Mgr.MembersList!.m_Members.Select(m => (m.RoleID, m.Credit)).Order());
        // The flag marks a member request under way, so the arrival of the list has to clear it.
        Assert.False(Mgr.m_bSendGetAllMember);

        // An appointment for a member whose name is known shows at once; the window's rows follow.
        PlayerNameTab.Instance.m_serial2name[2002] = "Brienne";
        Answer(new tagNS_GuildAppointBroad { DstRoleID = 2002, ePos = EGuildMemberPos.EGMP_SubSysop }, ServerMessage.SM_GUILDAPPOINTBROAD,
            () => Mgr.GetMemberByID(2002)?.Position == EGuildMemberPos.EGMP_SubSysop);

        // The local player's own leave broadcast: data, members and the player's guild go; the window is closed.
        Answer(new tagNS_GuildLeaveBroad { SrcRoleID = 1001, Type = 1 }, ServerMessage.SM_GUILDLEAVEBROAD, () => Mgr.GetGuildInfo() is null);
        // The leave names serial 1001, the local player, so the whole guild state goes and not
        // just one list entry.
        Assert.Null(Mgr.MembersList);
        Assert.Equal((0, EGuildMemberPos.EGMP_Member), (_lp.GuildID, _lp.GuildPos));
        _h.Frames(0.1);
        Assert.Null(GameFrameMgr.Instance.GetFrame(GameFrameType.GuildFrame));
    }

    [Fact]
    public void The_leader_alone_has_the_dissolve_button_which_asks_first_and_the_dissolution_clears_the_guild()
    {
        // The player starts as an ordinary member, with 2002 as leader, so the button has to be
        // hidden at first.
        var data = new GuildBaseData { ID = 9, LeaderRoleID = 2002, MemberCount = 1, MemberLimit = 50, MyPower = EGuildMemberPos.EGMP_Member };
        Answer(new tagNS_GetGuildName { SerialID = 9, GuildName = "Oak[b]heart" }, ServerMessage.SM_GETGUILDNAME, () => Mgr.IsGuildNameExist(9));
        Answer(new tagNS_SyncGuildInfo { GuildInfo = data }, ServerMessage.SM_GUILDLISTDATA, () => Mgr.GetGuildInfo() is not null);
        var frame = Assert.IsType<GuildFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.GuildFrame));
        var dismiss = frame.GetComponent<Engine.UI.UIButton>("dismiss_Button")!;
        Assert.False(dismiss.GameObject.ActiveSelf);

        // The leader sees it; Cancel sends nothing, OK the dissolving click.
        data.MyPower = EGuildMemberPos.EGMP_Sysop;
        // The same data is sent again with a higher MyPower. Guild info exists already, so the
        // wait looks at the position instead. LeaderRoleID is still 2002, so the button follows
        // the player's position and not that id.
        Answer(new tagNS_SyncGuildInfo { GuildInfo = data }, ServerMessage.SM_GUILDLISTDATA, () => Mgr.LpInfo.eGuildPos == EGuildMemberPos.EGMP_Sysop);
        Assert.True(dismiss.GameObject.ActiveSelf);
        _h.Frames(0.3);
        // The result is dropped on purpose: this takes away the clicks sent so far, such as the
        // window's member request, so that the checks below see just the dissolving click.
        _h.Received<tagNC_Click>(ClientMessage.CM_CLICK);
        ((Engine.UI.IUIEventHandler)dismiss).OnClick();
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.DismissGuild));
        // Cancel comes first, so that a click sent in spite of it would be noticed before OK sends
        // the real one.
        TGameMessage.Broadcast(GameEventType.MBCB_DismissCheck, new tagMsgBoxEvent { eResult = MsgBoxFlag.Cancel });
        Assert.Empty(Sent<tagNC_Click>(ClientMessage.CM_CLICK));
        TGameMessage.Broadcast(GameEventType.MBCB_DismissCheck, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        var click = Assert.Single(Sent<tagNC_Click>(ClientMessage.CM_CLICK));
        Assert.Equal((WindowClass.WINDOW_GUILDINFO, GuildFrame.DismissKey, 0), (click.Window, click.Key, click.ClickedId));

        // Another guild's dissolution is only told; the player's own clears the guild and closes its window.
        string Told(string name) =>
            string.Format(System.Globalization.CultureInfo.InvariantCulture, Text("GuildBroad_GuildDismiss"), Client.UI.ChatMarkup.EscapePlayerText(name));
        Answer(new tagNS_GuildDismissBroad { RoleID = 30030, GuildName = "Far Oaks" }, ServerMessage.SM_GUILDDELETEBROAD,
            () => _centre.Contains(Told("Far Oaks")));
        // That broadcast names a foreign role and a foreign guild, so the announcement appears and
        // the player's guild stays.
        Assert.Equal(9, _lp.GuildID);
        // Here the role is the player's ID, 10010, and not the serial 1001 that the leave
        // broadcast uses. The guild name matches the one made known at the start.
        Answer(new tagNS_GuildDismissBroad { RoleID = _lp.ID, GuildName = "Oak[b]heart" }, ServerMessage.SM_GUILDDELETEBROAD, () => Mgr.GetGuildInfo() is null);
        Assert.Contains(Told("Oak[b]heart"), _centre);
        Assert.Equal((0, EGuildMemberPos.EGMP_Member), (_lp.GuildID, _lp.GuildPos));
        _h.Frames(0.1);
        Assert.Null(GameFrameMgr.Instance.GetFrame(GameFrameType.GuildFrame));
    }

    [Fact]
    public void The_storage_asks_for_its_content_once_and_moves_items_both_ways_refusing_a_full_page_itself()
    {
        // The storage test works on real item containers, so they are set up first, and the player
        // is given a guild and a position by hand instead of through guild data.
        ItemMgr.Instance.Initialize();
        _lp.m_bAttributeInited = true;
        _lp.GuildID = 9;
        _lp.GuildPos = EGuildMemberPos.EGMP_Sysop;
        Mgr.OpenStorage(0);
        var frame = Assert.IsType<GuildStorageFrame>(GameFrameMgr.Instance.GetFrame(GameFrameType.GuildStorageFrame));
        Assert.True(frame.IsVisible());
        Mgr.OpenStorage(0);
        // Two openings produce one content request: the second finds that the content was asked
        // for already.
        Assert.Single(Sent<tagNC_DBLClick>(ClientMessage.CM_DBLCLICK), c => c.Window == WindowClass.WINDOW_GUILDSTORAGE);

        // An item arrives at place 2; a double click takes it out, one on an empty slot sends nothing.
        Answer(new tagNS_ItemAdd { Item = new UserItemData { Serial = 77, TypeID = 1101, Count = 1, Index = 2 } }, ServerMessage.SM_GUILDITEM,
            () => frame.GetItem(2) is not null);
        // Place 3 is empty. If this call sent something, the check for a single record below would
        // fail.
        frame.TakeOut(3);
        frame.TakeOut(2);
        var take = Assert.Single(Sent<tagNC_DragDrop>(ClientMessage.CM_DRAGDROP));
        // The record names the item by its serial, 77, and its place, 2, as source key.
        Assert.Equal((WindowClass.WINDOW_GUILDSTORAGE, WindowClass.WINDOW_ITEMS, 77, (byte)2), (take.SourWindow, take.DestWindow, take.SourId, take.Sourkey));

        // A bag item dropped on the taken place goes to the first free one; with every place taken nothing goes.
        ItemMgr.Instance.Pocket.Add(new UserItem(new UserItemData { Serial = 88, TypeID = 1101, Count = 1, Index = 4 }));
        // Moves from bag place 4 to storage place 2. Taking out merely sent a request and the
        // server has not answered, so item 77 still occupies place 2; the drop is redirected to
        // place 0, the first free one.
        frame.OnItemChangeEx(EItemConType.Bag, EItemConType.GuildWare, 4, 2);
        Assert.Equal(
            (88, (byte)4, (byte)0),
            Assert.Single(Sent<tagNC_DragDrop>(ClientMessage.CM_DRAGDROP)) is var put ? (put.SourId, put.Sourkey, put.Destkey) : default);
        // Fills each index from 0 to Slots - 1, so the search for a free place has nothing left to
        // find.
        for (int i = 0; i < GuildStorageFrame.Slots; i++)
            ItemMgr.Instance.GuildStore.Add(new UserItem(new UserItemData { Serial = 1000 + i, TypeID = 1101, Count = 1, Index = (byte)i }));
        frame.OnItemChangeEx(EItemConType.Bag, EItemConType.GuildWare, 4, 2);
        // The client itself refuses; the server never hears of the drop.
        Assert.Empty(Sent<tagNC_DragDrop>(ClientMessage.CM_DRAGDROP));

        // Opened by the script of an NPC that is not near (here: not in the world), it keeps that NPC and
        // closes within a second; leaving the guild asks again next time.
        Client.Quest.QuestMgr.Instance.m_curTalkNPC.globalID = 4242;
        Client.Quest.QuestImpl.OpenGuildStorage();
        // The window takes over the id of the NPC being talked to, which it needs to check the
        // distance.
        Assert.Equal(4242, frame.m_dwNPCID);
        // Longer than the one second within which the distance check has to notice that the NPC is
        // missing.
        _h.Frames(1.5);
        Assert.False(frame.IsVisible());
        Answer(new tagNS_GuildLeaveBroad { SrcRoleID = _lp.SerializeID }, ServerMessage.SM_GUILDLEAVEBROAD, () => _lp.GuildID == 0);
        // The player is put into a guild again by hand, so that the next opening is allowed. The
        // leave has reset the memory of the earlier request, hence one new request below.
        _lp.GuildID = 9;
        Mgr.OpenStorage(0);
        Assert.Single(Sent<tagNC_DBLClick>(ClientMessage.CM_DBLCLICK));
    }

    [Fact]
    public void The_guild_information_window_fills_the_names_that_arrive_after_its_data()
    {
        var info = Assert.IsType<GuildInfoFrame>(GameFrameMgr.Instance.CreateFrame(GameFrameType.GuildInfoFrame));
        info.ShowWnd(true);
        // The record brings serials of the guild, its leader and one deputy, but no names.
        Answer(new tagNS_RemoteGuildInfo { SerialID = 31, Sysop = 3001, SubSysop0 = 3002, MemberCount = 4, X = -3, Z = 5 }, ServerMessage.SM_REMOTEGUILDDATA,
            () => info.GuildID == 31);
        string Label(string name) => info.GetComponent<Engine.UI.UILabel>(name)!.Text;
        // The names stay empty until they arrive. The position is half of each coordinate, cut
        // towards zero: -3 / 2 gives -1, where rounding down would give -2, and 5 / 2 gives 2. The
        // level label shows the member count of 4.
        Assert.Equal(("", "", "4", "-1 : 2"), (Label("name_Label"), Label("sysop_Label"), Label("level_Label"), Label("position_Label")));
        Answer(new tagNS_GetGuildName { SerialID = 31, GuildName = "Far [ff0000]Oaks" }, ServerMessage.SM_GETGUILDNAME, () => Label("name_Label").Length > 0);
        // Filled when the name comes, escaped as another player's text is.
        Assert.Equal((Client.UI.ChatMarkup.EscapePlayerText("Far [ff0000]Oaks"), Label("name_Label")), (Label("WndTitle_Label"), Label("name_Label")));
        // The raw name holds a colour tag, which would change the label's look if it were shown
        // unescaped.
        Assert.NotEqual("Far [ff0000]Oaks", Label("name_Label"));
        TGameMessage.Broadcast(GameEventType.RoleName_Get, new tagRoleGetNameEvent { bResult = true, SerializeID = 3002, RoleName = "Vice" });
        // The event names 3002, which the record lists as its first deputy, so just that label is
        // filled. The leader's name is still awaited, and a second deputy was not given.
        Assert.Equal(("", "Vice", ""), (Label("sysop_Label"), Label("subsysop1_Label"), Label("subsysop2_Label")));
    }

    /// <summary>
    /// Each value has to lie from 1 to 99, and speed with damage as well as recovery with avoid
    /// have to add up to 100. Ranges are checked before sums: 50 and 100 give the damage error, not
    /// the sum error, while 40 and 50 make 90 and fail the sum. The rows for types 2 and 5 keep
    /// these rules and are still refused, by a limit that depends on the type.
    /// </summary>
    [Theory]
    [InlineData(1, 50, 50, 50, 50, null)]
    [InlineData(1, 99, 1, 1, 99, null)]
    [InlineData(2, 98, 2, 50, 50, "Guild_Magic_Error7")]
    [InlineData(5, 92, 8, 50, 50, "Guild_Magic_Error10")]
    [InlineData(1, 0, 100, 50, 50, "Guild_Magic_Error1")]
    [InlineData(1, 50, 100, 50, 50, "Guild_Magic_Error2")]
    [InlineData(1, 50, 50, 0, 50, "Guild_Magic_Error3")]
    [InlineData(1, 50, 50, 50, 100, "Guild_Magic_Error4")]
    [InlineData(1, 40, 50, 50, 50, "Guild_Magic_Error5")]
    [InlineData(1, 50, 50, 40, 50, "Guild_Magic_Error6")]
    public void The_designer_checks_its_four_values_in_order(int type, int speed, int damage, int recovery, int avoid, string? error) =>
        Assert.Equal(error, GuildMagicFrame.CheckValues(type, speed, damage, recovery, avoid));

    [Fact]
    public void The_designers_sliders_hold_their_bounds_and_round_halves_to_even_and_OK_sends_a_paid_design()
    {
        // The slider's fraction is multiplied by 100. The halves 50.5 and 51.5 go to the even
        // neighbours 50 and 52; the ends are held at 1 and 99, and 96 is cut to 91, the highest
        // speed for type 5.
        Assert.Equal((50, 52, 1, 99, 91), (GuildMagicFrame.SliderValue(0.505f, 99), GuildMagicFrame.SliderValue(0.515f, 99),
            GuildMagicFrame.SliderValue(0f, 99), GuildMagicFrame.SliderValue(1f, 99), GuildMagicFrame.SliderValue(0.96f, GuildMagicFrame.MaxSpeed(5))));
        var f = Assert.IsType<GuildMagicFrame>(GameFrameMgr.Instance.CreateFrame(GameFrameType.GuildMagicFrame));
        string Label(string name) => f.GetComponent<Engine.UI.UILabel>(name)!.Text;
        // Without a guild: the tip says so, every value shows 50.
        f.ShowWnd(true);
        Assert.Equal((Text("Guild_Magic_NoGuild"), "50", "50"), (Label("vtip_Label"), Label("ebspeed_Input"), Label("ebvoid_Input")));

        // Type 5 with the speed slider at 96 moves it down to 91.
        var ds = f.GetComponent<Engine.UI.UISlider>("ds_slider")!;
        ds.Value = 0.96f;
        // The damage follows as the rest to 100, so moving one slider keeps the pair's sum valid:
        // 96 leaves 4, and after the cut to 91 it leaves 9.
        Assert.Equal(("96", "4"), (Label("ebspeed_Input"), Label("ebdamage_Input")));
        // The checkboxes count from zero and the types from one, so checkbox 4 selects type 5.
        f.GetComponent<Engine.UI.UIToggle>("magictype_Checkbox_4")!.Value = true;
        Assert.Equal((5, "91", "9"), (f.m_MagicType, Label("ebspeed_Input"), Label("ebdamage_Input")));

        // A guild without a spell: 199 gold is refused here, 200 sends the design.
        Answer(new tagNS_SyncGuildInfo { GuildInfo = new GuildBaseData { ID = 9, MemberCount = 1, MyPower = EGuildMemberPos.EGMP_Sysop } },
            ServerMessage.SM_GUILDLISTDATA, () => Mgr.GetGuildInfo() is not null);
        // Items of type 1401 in the bag are what the price is paid with; this stack is one short
        // of the 200 needed.
        ItemMgr.Instance.Pocket.Add(new UserItem(new UserItemData { Serial = 5, TypeID = 1401, Count = 199, Index = 0 }));
        f.OnEnsureClick();
        Assert.Equal(Text("Guild_Magic_CreatePrice"), Label("vtip_Label"));
        Assert.Empty(Sent<tagNC_CreateGuildMagic>(ClientMessage.CM_MAKEGUILDMAGIC));
        ItemMgr.Instance.Pocket.Add(new UserItem(new UserItemData { Serial = 5, TypeID = 1401, Count = 200, Index = 0 }));
        f.OnEnsureClick();
        var sent = Assert.Single(Sent<tagNC_CreateGuildMagic>(ClientMessage.CM_MAKEGUILDMAGIC));
        Assert.Equal((5, 91, 9), (sent.MagicType, sent.Speed, sent.Damage));
        // Sending the design closes the window, whereas the refusal above left it open with the
        // reason in its tip.
        Assert.False(f.IsVisible());
    }

    [Fact]
    public void Members_sort_by_each_column_in_its_own_alternating_direction()
    {
        // The list is used alone here, without a manager or a session. The three members differ in
        // position, level and grade, so each column has one clear order.
        var list = new GuildMembers();
        foreach (var (id, pos, level, grade) in new[] { (1, 0, 5, "b"), (2, 100, 3, ""), (3, 99, 9, "a") })
            list.ModifyMember(new tagGuildMemberClient2 { RoleID = id, Position = (EGuildMemberPos)pos, Level = level, Grade = grade });
        // Role 1 is in the list already, so its entry is updated and the count stays at 3.
        list.ModifyMember(new tagGuildMemberClient2 { RoleID = 1, Position = EGuildMemberPos.EGMP_Member, Level = 6, Grade = "b" });
        Assert.Equal(3, list.Count);

        int[] Ids() => [.. list.m_Members.Select(m => m.RoleID)];
        // The first sort of a column runs downwards: positions 100, 99, 0 give 2, 3, 1, and levels
        // 9, 6, 3 give 3, 1, 2.
        list.SortMember(EListColType.Pos);
        Assert.Equal([2, 3, 1], Ids());
        list.SortMember(EListColType.Level);
        Assert.Equal([3, 1, 2], Ids());
        // The second sort by position runs upwards, although a sort by level came in between: each
        // column remembers its own direction.
        list.SortMember(EListColType.Pos);
        Assert.Equal([1, 3, 2], Ids());
        list.SortMember(EListColType.Level);
        Assert.Equal([2, 1, 3], Ids());
        // Grade has not been sorted yet, so it starts downwards as well: "b", "a", then the empty
        // grade last.
        list.SortMember(EListColType.Grade);
        Assert.Equal([1, 3, 2], Ids());
        // A value that is no known column leaves the order as it was.
        list.SortMember((EListColType)9);
        Assert.Equal([1, 3, 2], Ids());

        // Removing an unknown member changes nothing, and the lookups report it with null and -1.
        list.RemoveMember(42);
        Assert.Equal((3, null, -1), (list.Count, list.FindMember(42), list.FindIndex(42)));
        Assert.False(GuildDefine.IsGuildPosValid(EGuildMemberPos.EGMP_Member));
        Assert.True(GuildDefine.IsGuildPosValid(EGuildMemberPos.EGMP_SubSysop));
    }
}
