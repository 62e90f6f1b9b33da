using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Roles;
using Client.Social;
using Client.Tests.WorldWindows;

namespace Client.Tests.Social;

/// <summary>
/// The social manager against a scripted server session: the local checks of adding, the friend
/// request box (a newer requester refuses the older), notices that wait for a name, the relation
/// list's kinds, and the delete-friend box of a friend who left meanwhile.
/// </summary>
public sealed class SocialMgrTests : ClientTest, IDisposable
{
    private readonly WorldWindowHarness _h = new();
    private readonly List<string> _notices = [];

    public SocialMgrTests()
    {
        RoleMgr.Instance.m_pLocalPlayer = new LocalPlayer { SerializeID = 1001, ID = 10010 };
        Mgr.Initialize();
        TGameMessage.AddListener<tagSocialInfoEvent>(GameEventType.SocialEvent_InfoEvent, e => _notices.Add(e.Info));
        _h.Frames(0.3);
        Assert.Equal([(0, 0)], Clicks());
    }

    public void Dispose()
    {
        Mgr.Destroy();
        _h.Dispose();
    }

    private static SocialMgr Mgr => SocialMgr.Instance;

    private List<(int Key, int Id)> Clicks()
    {
        _h.Frames(0.3);
        return [.. _h.Received<tagNC_Click>(ClientMessage.CM_CLICK).Where(c => c.Window == WindowClass.WINDOW_RELATION).Select(c => (c.Key, c.ClickedId))];
    }

    private void Answer(tagNetCmd record, ServerMessage id, Func<bool> done) => _h.Answer(record.With(id), done, id.ToString());

    private static string Text(string key) => StringTable.Instance[key];

    private void List(params (int Id, byte Type)[] entries)
    {
        var list = new tagNS_SendFriendList();
        foreach (var (id, type) in entries) list.FriendInfo.Add(new tagFriendInfo { dwFriendID = id, nType = type, nLevel = 10, bOnline = true });
        Answer(list, ServerMessage.SM_RELATIONLIST, () => Mgr.pSelfData.FriendNumber + Mgr.pSelfData.BlackNumber == entries.Length);
    }

    [Fact]
    public void Adding_is_checked_locally_and_black_listing_a_friend_asks_first()
    {
        List((7, 0), (8, 1));
        Assert.Equal([7], Mgr.pSelfData.FriendList.Select(f => f.dwFriendID));
        Assert.Equal([8], Mgr.pSelfData.BlackList);

        Mgr.AddFriend(7);
        Mgr.AddFriend(8);
        Mgr.AddBlack(8);
        Assert.Equal([Text("Social_FriendIsExist"), Text("Social_BlackNotBeFriend"), Text("Social_BlackIsExist")], _notices);
        Mgr.AddFriend(9);
        Mgr.AddBlack(10);
        Assert.Equal([(1, 9), (3, 10)], Clicks());

        // A friend goes on the black list only after OK in the box.
        Mgr.AddBlack(7);
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.SocialMoveToBlack));
        Assert.Empty(Clicks());
        TGameMessage.Broadcast(GameEventType.MBCB_AddBlack, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        Assert.Equal([(3, 7)], Clicks());

        // Full lists refuse before anything is sent.
        for (int i = 100; i < 100 + SocialData.MAX_FRIENDNUM; i++) Mgr.pSelfData.AddFriend(new tagFriendInfo { dwFriendID = i });
        for (int i = 200; Mgr.pSelfData.BlackNumber < SocialData.MAX_BLACKLIST; i++) Mgr.pSelfData.AddBlack(i);
        _notices.Clear();
        Mgr.AddFriend(999);
        Mgr.AddBlack(999);
        Assert.Equal([Text("Social_FriendListIsFull"), Text("Social_BlackListIsFull")], _notices);
        Assert.Empty(Clicks());
    }

    [Fact]
    public void A_newer_friend_request_refuses_the_older_and_the_box_answers_the_newer()
    {
        PlayerNameTab.Instance.AddRecord(20010, 2001, "Bravo");
        PlayerNameTab.Instance.AddRecord(30010, 3001, "Cato");
        // A request naming the local player itself is ignored.
        Answer(new tagNC_RoleMakeFriend { DestRoleID = 10010, SerialID = 1001 }, ServerMessage.SM_REQUESTRELATION, () => true);
        _h.Frames(0.3);
        Assert.False(GameFrameMgr.Instance.GetObj(GameMsgFrameType.FriendReq));

        Answer(new tagNC_RoleMakeFriend { DestRoleID = 20010, SerialID = 2001 }, ServerMessage.SM_REQUESTRELATION,
            () => GameFrameMgr.Instance.GetObj(GameMsgFrameType.FriendReq));
        Answer(new tagNC_RoleMakeFriend { DestRoleID = 30010, SerialID = 3001 }, ServerMessage.SM_REQUESTRELATION, () => Mgr.m_dwSerializeID == 3001);
        Assert.Equal([(5, 2001)], Clicks());
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.FriendReq));
        TGameMessage.Broadcast(GameEventType.MBCB_SocialReqCheck, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        // A second answer of the same box sends nothing more.
        TGameMessage.Broadcast(GameEventType.MBCB_SocialReqCheck, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        Assert.Equal([(2, 3001)], Clicks());
    }

    [Fact]
    public void A_login_notice_waits_for_the_name_and_the_friend_rows_follow_the_servers_changes()
    {
        List((4001, 0));
        Answer(new tagNS_LoginToFriend { RoleID = 4001 }, ServerMessage.SM_LOGINTOFRIEND, () => Mgr.m_logInDelayNames.Count == 1);
        Assert.Empty(_notices);
        Answer(new tagNS_RoleGetSomeName { IdName = { new tagRoleIDName { ID = 40010, SerialID = 4001, Name = "Dara" } } }, ServerMessage.SM_GETROLESOMENAME,
            () => _notices.Count == 1);
        Assert.Equal(string.Format(Text("Social_FriendLogIn"), "Dara"), _notices[0]);
        Assert.Empty(Mgr.m_logInDelayNames);

        Answer(new tagNS_LogoutToFriend { RoleID = 4001 }, ServerMessage.SM_LOGOUTTOFRIEND, () => _notices.Count == 2);
        Assert.False(Mgr.pSelfData.GetFriend(4001)!.bOnline);
        // An update never adds a friend not listed yet.
        var update = new tagNS_SendFriendList
        {
            FriendInfo = { new tagFriendInfo { dwFriendID = 4001, nLevel = 12, bOnline = true }, new tagFriendInfo { dwFriendID = 5001, nLevel = 3 } },
        };
        Answer(update, ServerMessage.SM_UPDATERELATION, () => Mgr.pSelfData.GetFriend(4001)!.nLevel == 12);
        Assert.Equal([4001], Mgr.pSelfData.FriendList.Select(f => f.dwFriendID));

        // The sorted view: online first, each group by level.
        var data = new SocialData();
        data.AddFriend(new tagFriendInfo { dwFriendID = 1, nLevel = 30, bOnline = false });
        data.AddFriend(new tagFriendInfo { dwFriendID = 2, nLevel = 10, bOnline = true });
        data.AddFriend(new tagFriendInfo { dwFriendID = 3, nLevel = 20, bOnline = true });
        var sorted = new List<tagFriendInfo>();
        data.SortFriendList(sorted);
        Assert.Equal([3, 2, 1], sorted.Select(f => f.dwFriendID));
    }

    [Fact]
    public void A_name_not_yet_known_is_added_once_its_id_comes_and_each_asker_takes_its_own_answer()
    {
        var chat = (Client.Chat.ChatFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.ChatFrame)!;
        var frame = (SocialFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.SocialFrame)!;
        var roleMenu = WorldWindowHarness.Find("ExpandChatRoleMenu").GetComponentInChildren<Engine.UI.UIPopupList>(true)!;
        void Id(string name, int serial) => Answer(
            new tagNS_RoleGetID { RoleNameCrc = Client.Common.Tools.CRC32(name), RoleID = serial * 10, SerialID = serial, Name = name },
            ServerMessage.SM_GETROLEID, () => PlayerNameTab.Instance.FindSerialIDByName(name) == serial);

        // The chat's menu on a name the cache lacks: nothing goes out as nobody; the id's arrival adds.
        chat.m_strMenuName = "Zed";
        roleMenu.Select(0, true);
        Assert.Empty(Clicks());
        // The friend window waits for another name at the same time: the chat's answer is not its.
        TGameMessage.Broadcast(GameEventType.MBCB_Social_AddBlack, new tagMsgInputBoxEvent { eResult = MsgBoxFlag.OK, strInputName = "Yul" });
        Id("Zed", 8801);
        Assert.Equal([(1, 8801)], Clicks());
        Id("Yul", 8802);
        Assert.Equal([(3, 8802)], Clicks());
        // Black list from the menu, the name now known: at once.
        roleMenu.Select(1, true);
        Assert.Equal([(3, 8801)], Clicks());

        // The window opened after the relation list came shows the list without a tab change.
        List((6101, 0));
        PlayerNameTab.Instance.AddRecord(61010, 6101, "Ivo");
        TGameMessage.Broadcast(GameEventType.SocialEvent_Open, new tagGameEvent());
        Assert.True(frame.IsVisible());
        Assert.NotNull(FrameRoot.UIRoot2D!.Transform.FindDeep("6101"));
    }

    [Fact]
    public void The_friend_window_deletes_a_friend_after_OK_and_nothing_when_the_friend_left_meanwhile()
    {
        List((6001, 0), (6002, 0), (7001, 1));
        var frame = (SocialFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.SocialFrame)!;
        TGameMessage.Broadcast(GameEventType.SocialEvent_Open, new tagGameEvent());
        Assert.True(frame.IsVisible());
        frame.m_SerialID = 6001;
        TGameMessage.Broadcast(GameEventType.MBCB_Social_DeleteFriend, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        Assert.Equal([(4, 6001)], Clicks());
        Answer(new tagNS_RoleCancelFriend { DestRoleID = 6001 }, ServerMessage.SM_DELETEFRIEND, () => !Mgr.pSelfData.HasFriend(6001));
        TGameMessage.Broadcast(GameEventType.MBCB_Social_DeleteFriend, new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
        Assert.Empty(Clicks());

        // The row menu of an offline friend offers only the look and the name.
        Mgr.pSelfData.FriendLogOut(6002);
        frame.BuildMenu(6002);
        var menu = WorldWindowHarness.Find(SocialFrame.MenuName).GetComponentInChildren<Engine.UI.UIPopupList>(true)!;
        Assert.Equal([Text("Social_Menu_Info"), Text("Social_Menu_CopyName")], menu.Items);
        TGameMessage.Broadcast(GameEventType.SocialEvent_CloseUI, new tagGameEvent());
        Assert.False(frame.IsVisible());
    }
}
